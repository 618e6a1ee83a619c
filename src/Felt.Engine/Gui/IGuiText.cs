using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// Measures and draws text for <see cref="ImmediateGui"/>. The engine has no fonts of its own, so
/// the layer that has them (the UI toolkit) installs one; without it text takes space but is not drawn.
/// Implementations cache by the text's reference so that an unchanged text costs nothing per frame.
/// </summary>
public interface IGuiText
{
    /// <summary>Size in pixels of <paramref name="text"/> at <paramref name="fontSize"/>, broken into lines no wider than <paramref name="wrapWidth"/>.</summary>
    Vector2 Measure(string text, int fontSize, float wrapWidth);

    /// <summary>Draws <paramref name="text"/> into <paramref name="area"/> (top-left pixels) through <see cref="ImmediateGui.AddQuad"/>.</summary>
    void Draw(string text, int fontSize, Rect area, Color color, bool wrap);
}
