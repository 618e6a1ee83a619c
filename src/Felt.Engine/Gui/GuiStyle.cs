namespace Felt.Engine;

/// <summary>How a GUI control draws its text and background.</summary>
public readonly record struct GuiStyle(int FontSize, bool Wrap, Color TextColor, Color Background)
{
    public static readonly GuiStyle Button = new(18, false, Color.White, new Color(0.18f, 0.18f, 0.2f, 0.85f));
    public static readonly GuiStyle Text = new(18, false, Color.White, Color.Clear);
    public static readonly GuiStyle Area = new(18, true, Color.White, new Color(0, 0, 0, 0.6f));

    /// <summary>Background of a button while it is held down.</summary>
    public Color Pressed => new(Background.R + 0.2f, Background.G + 0.2f, Background.B + 0.25f, Background.A);
}
