using System.Globalization;

namespace Felt.Testing;

/// <summary>
/// Where tests leave the pictures they took, for a person to look at: one folder per run
/// (felt-shots/RUN/ under the temporary folder), one inside it per group of tests, so a run never
/// mixes its pictures with an earlier one's. ./test.sh names the run (FELT_SHOTS_RUN) and keeps the
/// last few; on its own a test process names its run by the time it started.
/// </summary>
public static class ShotFolder
{
    public const string RunVariable = "FELT_SHOTS_RUN";

    static readonly Lazy<string> RunFolder = new(() =>
    {
        var run = Environment.GetEnvironmentVariable(RunVariable);
        if (string.IsNullOrWhiteSpace(run) || run.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || run.Contains("..", StringComparison.Ordinal))
            run = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        return Path.Combine(Root, run);
    });

    /// <summary>felt-shots/ under the temporary folder.</summary>
    public static string Root => Path.Combine(Path.GetTempPath(), "felt-shots");

    /// <summary>This run's folder for <paramref name="group"/>, made if missing.</summary>
    public static string For(string group) => Directory.CreateDirectory(Path.Combine(RunFolder.Value, group)).FullName;
}
