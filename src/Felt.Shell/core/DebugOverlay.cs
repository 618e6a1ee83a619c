namespace Framework;

/// <summary>
/// Seam for the in-app debug overlay of debug builds; the overlay itself comes with its own
/// issue. Until then opening it does nothing.
/// </summary>
public static class DebugOverlay
{
    public static bool IsOpen { get; private set; }

    public static void Open() => IsOpen = true;
}
