using Felt.Engine;

namespace Extension;

public static partial class XUtils
{
    /// <summary>
    /// The color of color text: "#" (optional) and 3, 4, 6 or 8 hexadecimal digits, or a basic
    /// color name; nil, empty or unparsable text gives white.
    /// </summary>
    public static Color GetColorByString(string? text) =>
        !string.IsNullOrEmpty(text) && Color.TryParse(text, out var color) ? color : Color.White;
}
