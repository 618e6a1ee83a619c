/*
 * Runs the built program headless with FELT_FRAME_REPORT set, unset or invalid, and reads the
 * "felt-report " lines from its standard output. The tests fix both the wording and the word
 * positions of those lines, so a change to the report format has to be made here too.
 */
using System.Globalization;

namespace Felt.Desktop.Tests;

/// <summary>FELT_FRAME_REPORT, which the LÖVE comparison reads felt's timings from.</summary>
public sealed class FrameReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own empty folder.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("felt-report-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task The_game_reports_its_first_frame_then_ready_then_every_n_frames()
    {
        // Unpaced headless frames take microseconds: enough of them to see the boot through.
        var run = await FeltProcess.RunAsync(["--headless", "--frames", "60001", "--data-dir", _data], environment: new Dictionary<string, string> { ["FELT_FRAME_REPORT"] = "20000" });
        Assert.True(run.ExitCode == 0, run.All);
        // Keeps what follows the prefix; TrimEnd also drops a carriage return left by splitting on
        // the newline.
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("felt-report ", StringComparison.Ordinal)).Select(l => l["felt-report ".Length..].TrimEnd()).ToList();
        Assert.Equal("first-frame", lines[0]);
        // Unpacking runs on worker threads: on a busy machine the game can be ready after the first count of frames.
        Assert.Equal(1, lines.Count(l => l == "ready"));
        // "ready" is filtered out by value, since it may fall between any two counts.
        var frames = lines.Skip(1).Where(l => l != "ready").ToList();
        // 60001 frames hold three full counts of 20000, with one frame left over.
        Assert.Equal(3, frames.Count);
        foreach (var line in frames)
        {
            var words = line.Split(' ');
            Assert.Equal(["frames", "20000", "wall-ms", "cpu-ms"], [words[0], words[1], words[2], words[4]]);
            // Wall time must have passed, while CPU time may be reported as zero.
            Assert.True(double.Parse(words[3], CultureInfo.InvariantCulture) > 0, line);
            Assert.True(double.Parse(words[5], CultureInfo.InvariantCulture) >= 0, line);
        }
    }

    [Fact]
    public async Task Without_the_variable_nothing_is_reported_and_a_bad_value_is_refused()
    {
        var quiet = await FeltProcess.RunAsync(["--headless", "--frames", "3", "--scene", "testcard"]);
        Assert.DoesNotContain("felt-report", quiet.All, StringComparison.Ordinal);
        // Zero is just below the smallest accepted count: the complaint goes to standard error and
        // no report line is written.
        var bad = await FeltProcess.RunAsync(["--headless", "--frames", "3", "--scene", "testcard"], environment: new Dictionary<string, string> { ["FELT_FRAME_REPORT"] = "0" });
        Assert.Contains("FELT_FRAME_REPORT takes a number of frames of at least 1, not \"0\"", bad.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("felt-report", bad.Output, StringComparison.Ordinal);
    }
}
