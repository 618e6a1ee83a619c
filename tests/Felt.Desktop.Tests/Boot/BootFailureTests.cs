using Felt.Desktop.Tests.Window;
using Felt.Engine;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// Boots that a script error stops, and the launch after a first one: the player sees why and
/// can quit, a bounded run says it failed, and a relaunch that unpacks nothing logs nothing wrong.
/// The screenshot stays in felt-boot-failure/ under the temporary folder for looking at.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class BootFailureTests : IDisposable
{
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "felt-boot-failure");

    readonly string _folder = Directory.CreateTempSubdirectory("felt-boot-failure-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_failing_Version_script_shows_the_error_box_and_the_run_fails()
    {
        var package = TestPackage.Make(_folder, new Dictionary<string, string> { ["Version.lua"] = "Version = {}\nlocal lobby = nil\nlobby.Open()\n" });
        Directory.CreateDirectory(Shots);
        var shot = Path.Combine(Shots, "version-error.png");
        using var display = new VirtualDisplay();
        var run = await FeltProcess.RunAsync(["--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"), "--package-dir", package],
            environment: new Dictionary<string, string> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 1, "felt ended with " + run.ExitCode + ": " + run.All);
        Assert.Contains("Version.lua:3", run.Error, StringComparison.Ordinal);
        var picture = Texture.Decode(File.ReadAllBytes(shot));
        // The box's frame over the dimmed start screen, and its light button below the text.
        Assert.True(IsDark(picture.GetPixel(picture.Width / 2 - 300, picture.Height / 2 + 60)), "no error box; see " + shot);
        Assert.True(IsLight(picture.GetPixel(picture.Width / 2, picture.Height / 2 - 117)), "no quit button; see " + shot);
    }

    [Fact]
    public async Task An_uncaught_script_error_in_a_later_frame_fails_a_bounded_run()
    {
        var package = TestPackage.Make(_folder, new Dictionary<string, string>
        {
            ["Version.lua"] = """
                Version = {}
                function Version.OnVersion()
                  coroutine.start(function()
                    coroutine.step(5)
                    error("later, in a routine")
                  end)
                end
                """,
        });
        var run = await FeltProcess.RunAsync(["--headless", "--frames", "60", "--data-dir", Path.Combine(_folder, "data"), "--package-dir", package]);
        Assert.True(run.ExitCode == 1, "felt ended with " + run.ExitCode + ": " + run.All);
        Assert.Contains("later, in a routine", run.Error, StringComparison.Ordinal);
    }

    /// <summary>The first launch unpacks, the second starts from the installed tree: neither logs an error.</summary>
    [Fact]
    public async Task A_relaunch_that_unpacks_nothing_logs_no_error()
    {
        var data = Path.Combine(_folder, "data");
        var package = Path.Combine(AppContext.BaseDirectory, "package");
        foreach (var launch in new[] { "first", "second" })
        {
            var run = await FeltProcess.RunAsync(["--headless", "--frames", "30", "--data-dir", data, "--package-dir", package]);
            Assert.True(run.ExitCode == 0, launch + " launch: " + run.All);
            Assert.DoesNotContain("[error]", run.All, StringComparison.Ordinal);
        }
        Assert.DoesNotContain("[error]", await File.ReadAllTextAsync(Path.Combine(data, Felt.Desktop.Boot.LogFileName)), StringComparison.Ordinal);
    }

    static bool IsDark(Color c) => c.R < 0.25f && c.G < 0.25f && c.B < 0.3f;

    static bool IsLight(Color c) => c.R > 0.6f && c.G > 0.5f;
}
