namespace Framework;

/// <summary>
/// Steps of the entry sequence whose components arrive with later work: crash reporting,
/// the activation report and the tween library's capacity. Each is a named no-op until its
/// component exists; none pretends to have done anything.
/// </summary>
internal static class EntrySeams
{
    public static void StartCrashReporting()
    {
    }

    public static void ReportActivation()
    {
    }

    public static void SizeTweenLibrary(int tweens, int sequences)
    {
        _ = tweens;
        _ = sequences;
    }
}
