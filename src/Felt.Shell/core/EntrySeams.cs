namespace Framework;

/// <summary>
/// Steps of the entry sequence whose components arrive with later work (crash reporting and
/// the activation report are named no-ops until their services exist; none pretends to have
/// done anything), and the tween library's sizing.
/// </summary>
internal static class EntrySeams
{
    public static void StartCrashReporting()
    {
    }

    public static void ReportActivation()
    {
    }

    /// <summary>Sizes the tween pools and hooks the library into the frame.</summary>
    public static void SizeTweenLibrary(int tweens, int sequences) => Felt.Tween.Tweens.SetCapacity(tweens, sequences);
}
