/*
 * Checks felt publish from both ends: bad arguments must fail without output, and a good run must
 * yield an archive that plays by itself. The long test creates a game, publishes it, unpacks the
 * archive into another folder and starts its launcher on a virtual display with a stripped
 * environment. It follows the game through its output lines, then inspects the window's title and
 * pixels. The game process is ended in a finally block, whatever the checks found.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using Felt.Desktop.Tests.Window;

namespace Felt.Desktop.Tests.Run;

/// <summary>
/// felt publish makes what players download: unpacked into a fresh folder, on a PATH without
/// dotnet, its launcher opens the game's window, titled with the game's name, at its first view.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class PublishCommandTests : IDisposable
{
    readonly TempFolder _temp = new("felt-publish-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Exit code 2 goes with missing arguments or a missing content folder, 1 with a bad game.json
    /// or source folder. Words in capitals stand for paths under the temporary folder.
    /// </summary>
    [Theory]
    [InlineData("publish", 2, "felt publish CONTENT_DIR --out DIR")]
    [InlineData("publish GAME", 2, "felt publish CONTENT_DIR --out DIR")]
    [InlineData("publish MISSING --out OUT", 2, "there is no content folder")]
    [InlineData("publish BADNAME --out OUT", 1, "game.json: \"name\" must be a text of 1 to 64 characters")]
    [InlineData("publish GAME --out OUT --source MISSING", 1, "has no src/Felt.Desktop")]
    public async Task Wrong_arguments_are_refused_before_anything_is_built(string args, int code, string expected)
    {
        var game = _temp.Folder("Game");
        // A number where a text is required, for the BADNAME row.
        _temp.Write("BadName/game.json", "{ \"name\": 7 }");
        // Paths replace the words after the split, so a space in the temporary path cannot break
        // an argument. "publish MISSING --out OUT" becomes four arguments, the second and fourth
        // being full paths.
        var run = await FeltProcess.RunAsync(args.Split(' ').Select(a => a switch
        {
            "GAME" => game,
            "BADNAME" => _temp["BadName"],
            "MISSING" => _temp["missing"],
            "OUT" => _temp["out"],
            _ => a,
        }));
        Assert.True(code == run.ExitCode, run.All);
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_temp["out"]), "something was written");
    }

    [Fact]
    public async Task A_published_game_starts_from_its_archive_without_dotnet_and_reaches_its_first_view()
    {
        var game = _temp["Tapper"];
        Assert.Equal(0, (await FeltProcess.RunAsync(["new", game])).ExitCode);
        // The space matters: the title must stay "Tap Tap" while file and folder names become
        // "Tap-Tap".
        await File.WriteAllTextAsync(Path.Combine(game, "game.json"), "{ \"name\": \"Tap Tap\" }\n");
        var published = await FeltProcess.RunAsync(["publish", game, "--out", _temp["out"]], TimeSpan.FromMinutes(5));
        Assert.True(published.ExitCode == 0, published.All);
        foreach (var file in (string[])["Tap-Tap/Tap-Tap", "Tap-Tap/Tap-Tap.desktop", "Tap-Tap/icon.png", "Tap-Tap/app/felt", "Tap-Tap/app/package/data_v2.data", "Tap-Tap/app/package/game.json", "Tap-Tap.tar.gz"])
            Assert.True(File.Exists(Path.Combine(_temp["out"], file)), file + " was not written");
        Assert.Contains("Name=Tap Tap", await File.ReadAllTextAsync(Path.Combine(_temp["out"], "Tap-Tap", "Tap-Tap.desktop")), StringComparison.Ordinal);

        // A player's machine: the archive unpacked elsewhere, no dotnet on PATH, only a shell's tools.
        var player = _temp.Folder("player");
        await using (var archive = File.OpenRead(Path.Combine(_temp["out"], "Tap-Tap.tar.gz")))
        await using (var gzip = new GZipStream(archive, CompressionMode.Decompress))
            await TarFile.ExtractToDirectoryAsync(gzip, player, overwriteFiles: false);
        // PATH will hold these three links and nothing else, so a launcher that needs another
        // tool, or dotnet, fails here.
        var tools = _temp.Folder("tools");
        foreach (var tool in (string[])["sh", "dirname", "readlink"])
            File.CreateSymbolicLink(Path.Combine(tools, tool), "/usr/bin/" + tool);

        using var display = new VirtualDisplay();
        var info = new ProcessStartInfo(Path.Combine(player, "Tap-Tap", "Tap-Tap")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--debug");
        info.Environment["PATH"] = tools;
        info.Environment["XDG_DATA_HOME"] = _temp.Folder("home");
        // PATH alone is not enough, since a .NET program also looks for its runtime through this
        // variable.
        info.Environment.Remove("DOTNET_ROOT");
        info.Environment["DISPLAY"] = display.Name;
        using var felt = Process.Start(info)!;
        // The two output handlers run on other threads while the loop below reads, hence a
        // concurrent queue. A null Data marks the end of a stream and is dropped.
        var lines = new ConcurrentQueue<string>();
        felt.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        felt.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        felt.BeginOutputReadLine();
        felt.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (!lines.Any(l => l.Contains("MainView is on screen", StringComparison.Ordinal)))
            {
                // Fails at once if the game has exited, or after 30 seconds, and shows its output
                // so far.
                Assert.False(felt.HasExited || clock.Elapsed > TimeSpan.FromSeconds(30), "the published game did not reach its first view:\n" + string.Join('\n', lines));
                Thread.Sleep(50);
            }
            var window = display.WaitForWindow(felt);
            Assert.Equal("Tap Tap", display.Run("xdotool", "getwindowname", window).Trim());
            Thread.Sleep(300);
            // Take can give null, so it gets a second try before the test fails.
            var shot = WindowCapture.Take(display, window) ?? WindowCapture.Take(display, window);
            Assert.NotNull(shot);
            // Saved before the colour check, so a failure leaves a picture to look at.
            shot.Save(Path.Combine(ShotFolder.For("publish"), "first-view.png"));
            // The button's orange is on screen: the view, not the loading screen.
            Assert.True(shot.Count(520, 420, 760, 500, c => c.R > 0.7f && c.G > 0.4f && c.B < 0.35f) > 5000, "the first view is not on screen; see " + ShotFolder.For("publish"));
            Assert.True(Directory.Exists(Path.Combine(_temp["home"], "Felt", "Tap-Tap")), "the player's data is not under the game's name");
        }
        finally
        {
            // Also reached when a check above failed, so no game is left running on the display.
            if (!felt.HasExited)
            {
                // An interrupt lets the game shut down by itself; it is killed only if it is still
                // running after 10 seconds.
                using (var interrupt = Process.Start("kill", ["-INT", felt.Id.ToString(CultureInfo.InvariantCulture)]))
                    interrupt.WaitForExit();
                if (!felt.WaitForExit(10_000))
                    felt.Kill();
            }
        }
    }
}
