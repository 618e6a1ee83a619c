namespace Framework;

/// <summary>
/// Steps of the entry sequence: crash reporting, the activation report and the tween library's sizing.
/// </summary>
internal static class EntrySeams
{
    public static void StartCrashReporting() => CrashReports.Start();

    public static void ReportActivation() => NativeCall.LogActiveApp();

    /// <summary>Sizes the tween pools and hooks the library into the frame.</summary>
    public static void SizeTweenLibrary(int tweens, int sequences) => Felt.Tween.Tweens.SetCapacity(tweens, sequences);
}
