/*
 * Starts felt as a separate process and judges it from outside, by its exit code, its printed text
 * and the folders it leaves. Most runs go through Run, which ends felt after five headless frames
 * and points its user data folder into the test's temporary folder; the other tests call
 * FeltProcess directly. What one start leaves on disk decides how the next behaves, so the order
 * of runs within a test matters. xUnit makes a new instance for each test case, so no case sees
 * another's folders.
 */
using Felt.Desktop.Tests.Boot;

namespace Felt.Desktop.Tests.Run;

/// <summary>
/// felt run CONTENT_DIR: a game runs straight from its content folder, an edit shows on the next
/// run, and a player's build that keeps its installed tree over a changed archive says so.
/// </summary>
public sealed class RunCommandTests : IDisposable
{
    readonly TempFolder _temp = new("felt-run-");

    public void Dispose() => _temp.Dispose();

    /// <summary>The development folders go below this test's own user data folder.</summary>
    Dictionary<string, string> Environment => new() { ["XDG_DATA_HOME"] = _temp.Folder("xdg") };

    /// <summary>
    /// Lua joins the two strings only when OnVersion runs, so "greeting one" is nowhere in the
    /// script's own text and finding it in the output proves the call. The word goes into a Lua
    /// string unescaped and must hold no quote or backslash.
    /// </summary>
    static string Greeting(string word) => "Version = {}\nfunction Version.OnVersion() print(\"greeting \" .. \"" + word + "\") end\n";

    Task<FeltResult> Run(params string[] args) => FeltProcess.RunAsync(["run", .. args, "--headless", "--frames", "5", "--debug"], environment: Environment);

    [Fact]
    public async Task A_content_folder_runs_at_once_and_an_edit_shows_on_the_next_run()
    {
        var game = _temp.Folder("MyGame");
        var script = _temp.Write("MyGame/lua/Version.lua", Greeting("one"));

        var first = await Run(game);
        Assert.True(first.ExitCode == 0, first.All);
        Assert.Contains("greeting one", first.All, StringComparison.Ordinal);

        // Only the content folder changes here. The tree installed by the first run still prints
        // "one", so the next run passes only if it packs and unpacks again.
        await File.WriteAllTextAsync(script, Greeting("two"));
        var edited = await Run(game);
        Assert.True(edited.ExitCode == 0, edited.All);
        Assert.Contains("greeting two", edited.All, StringComparison.Ordinal);
        Assert.Contains("the package's archive changed; unpacking it again", edited.All, StringComparison.Ordinal);

        // Unchanged content packs to the same archive: the installed tree is kept, nothing unpacked.
        var again = await Run(game);
        Assert.True(again.ExitCode == 0, again.All);
        Assert.Contains("greeting two", again.All, StringComparison.Ordinal);
        Assert.DoesNotContain("unpacking it again", again.All, StringComparison.Ordinal);
        Assert.DoesNotContain("update_message: Extract", again.All, StringComparison.Ordinal);

        // Its data folder is its own, in the user's data folder, not the player's.
        var dev = Directory.GetDirectories(Path.Combine(Environment["XDG_DATA_HOME"], "Felt", "dev"));
        // Three runs with two different contents must share one folder, so its name cannot depend
        // on what the scripts hold.
        Assert.Single(dev);
        Assert.StartsWith("MyGame-", Path.GetFileName(dev[0]), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dev[0], "data", "felt.log")));
    }

    /// <summary>Errors at boot, in the entry script or a module it requires, point at the files the author edits.</summary>
    [Theory]
    [InlineData("Version = {}\nrequire \"Lobby\"\nfunction Version.OnVersion()\n  Lobby.Open()\nend\n",
        "Lobby = {}\nfunction Lobby.Open()\n  error(\"no tables yet\")\nend\n", "Lobby.lua:3: no tables yet", "Version.lua:4")]
    [InlineData("Version = {}\nrequire \"Lobby\"\n", "Lobby = {}\nlocal seats = nil\nseats.count = 9\n", "Lobby.lua:3: attempt to index", "Version.lua:2")]
    public async Task Script_errors_name_the_content_folders_files(string entry, string module, string error, string caller)
    {
        var game = _temp.Folder("Broken");
        _temp.Write("Broken/lua/Version.lua", entry);
        _temp.Write("Broken/lua/Lobby.lua", module);
        var run = await Run(game);
        var lua = Path.Combine(game, "lua") + Path.DirectorySeparatorChar;
        Assert.Contains(lua + error, run.All, StringComparison.Ordinal);
        Assert.Contains(lua + caller, run.All, StringComparison.Ordinal);
        Assert.DoesNotContain("GameFramework/lua/", run.All, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("lua/Lobby.lua", "Lobby = {}\n", "has no lua/Version.lua")]
    [InlineData("lua/Version.lua", "Version = {\n  code = ,\n}\n", "lua/Version.lua:2: unexpected symbol")]
    public async Task Content_the_packer_refuses_stops_felt_with_the_packers_reason(string file, string text, string reason)
    {
        var game = _temp.Folder("Refused");
        _temp.Write("Refused/" + file, text);
        var run = await Run(game);
        // A content fault ends with 1, while the wrong arguments below end with 2.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(reason, run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("run", "name the content folder")]
    [InlineData("run --headless", "name the content folder")]
    [InlineData("run MISSING", "--content: there is no folder")]
    [InlineData("--content GAME --scene props", "cannot be used with --package-dir or --scene")]
    [InlineData("--content GAME --package-dir GAME", "cannot be used with --package-dir or --scene")]
    public async Task Wrong_arguments_are_refused_before_anything_runs(string args, string expected)
    {
        var game = _temp.Folder("Game");
        // Attribute arguments must be constants, so the words GAME and MISSING are swapped for
        // real paths here. The split comes first, which keeps a path with spaces as one argument.
        var run = await FeltProcess.RunAsync(args.Split(' ').Select(a => a switch
        {
            "GAME" => game,
            "MISSING" => _temp["missing"],
            _ => a,
        }), environment: Environment);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Environment["XDG_DATA_HOME"], "Felt")), "something was packed");
    }

    [Fact]
    public async Task A_players_build_keeps_its_tree_over_a_changed_archive_and_says_so_once()
    {
        var data = _temp.Folder("data");
        string[] args = ["--headless", "--frames", "5", "--debug", "--data-dir", data, "--package-dir", ""];
        var package = TestPackage.Make(_temp.Path, new Dictionary<string, string> { ["Version.lua"] = Greeting("shipped") });
        // Fills the last slot, the value of --package-dir. Both starts use this one array, and so
        // the same data folder and package path.
        args[^1] = package;
        var first = await FeltProcess.RunAsync(args);
        Assert.True(first.ExitCode == 0, first.All);
        Assert.Contains("greeting shipped", first.All, StringComparison.Ordinal);
        Assert.DoesNotContain("keeping the installed resources", first.All, StringComparison.Ordinal);

        // Same version code, other archive: the player's gate keeps what is installed.
        TestPackage.Make(_temp.Path, new Dictionary<string, string> { ["Version.lua"] = Greeting("rebuilt") });
        // The path returned by the second Make is not used: this start sees the new archive only
        // because it is written where the first one was.
        var second = await FeltProcess.RunAsync(args);
        Assert.True(second.ExitCode == 0, second.All);
        Assert.Contains("greeting shipped", second.All, StringComparison.Ordinal);
        var notice = "keeping the installed resources of version 115: the package's archive differs";
        Assert.Equal(1, Count(second.All, notice));
    }

    /// <summary>
    /// The search moves on by one character after a hit, so overlapping hits count too: "aa" is
    /// found twice in "aaa". The part must not be empty, or the search would run past the end of
    /// the text and throw.
    /// </summary>
    static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
            n++;
        return n;
    }
}
