/*
 * Runs the built felt as a child process and judges the new command by exit code, output and the
 * files on disk. The first test also feeds the generated folder to felt run, so the template is
 * shown to work and not just to exist.
 */
namespace Felt.Desktop.Tests.Run;

/// <summary>felt new NAME writes a first game that felt run shows at once; it never writes over a folder in use.</summary>
public sealed class NewCommandTests : IDisposable
{
    readonly TempFolder _temp = new("felt-new-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Keeps the child's saved data inside the temporary folder, away from the data of whoever runs
    /// the tests.
    /// </summary>
    Dictionary<string, string> Environment => new() { ["XDG_DATA_HOME"] = _temp.Folder("xdg") };

    [Fact]
    public async Task A_new_game_runs_at_once_and_opens_its_first_view()
    {
        var game = _temp["Solitaire"];
        var made = await FeltProcess.RunAsync(["new", game]);
        Assert.True(made.ExitCode == 0, made.All);
        foreach (var file in (string[])["lua/Version.lua", "lua/MainView.lua", "bundles/MainView/MainView.template", "bundles/MainView/Button.png", "language/en.txt", "README.md", ".luarc.json", "game.json", "icon.png"])
            Assert.True(File.Exists(Path.Combine(game, file)), file + " was not written");
        // The editor settings must name the stubs by full path, because the game folder can lie
        // anywhere.
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, "lua-api"), await File.ReadAllTextAsync(Path.Combine(game, ".luarc.json")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "lua-api", "Felt.Shell.lua")), "felt's stubs are not beside it");

        // Thirty headless frames must be enough for the first view to log its line.
        var run = await FeltProcess.RunAsync(["run", game, "--headless", "--frames", "30", "--debug"], environment: Environment);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("MainView is on screen", run.All, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", run.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_with_files_is_left_alone()
    {
        var game = _temp.Folder("Taken");
        var mine = _temp.Write("Taken/notes.txt", "mine");
        var run = await FeltProcess.RunAsync(["new", game]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("already exists and is not empty", run.Error, StringComparison.Ordinal);
        // The exact listing shows that nothing was added beside the user's file, and the next
        // check that its text is unchanged.
        Assert.Equal(["notes.txt"], Directory.EnumerateFileSystemEntries(game).Select(Path.GetFileName));
        Assert.Equal("mine", await File.ReadAllTextAsync(mine));
    }

    [Fact]
    public async Task Without_a_name_it_says_what_it_needs()
    {
        var run = await FeltProcess.RunAsync(["new"]);
        // Exit code 2 marks wrong usage, while the refused folder above gives 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("felt new NAME", run.Error, StringComparison.Ordinal);
    }
}
