namespace Felt.Engine;

/// <summary>
/// Places controls left to right from a starting point, in top-left screen pixels: each
/// <see cref="Next"/> returns the next rectangle of a row, <see cref="NewRow"/> starts a row below.
/// </summary>
public struct GuiLayout(float left, float top, float spacing = 0)
{
    readonly float _left = left;
    float _x = left;
    float _y = top;
    float _rowHeight;

    public readonly float Top => _y;

    public Rect Next(float width, float height)
    {
        var rect = new Rect(_x, _y, width, height);
        _x += width + spacing;
        _rowHeight = MathF.Max(_rowHeight, height);
        return rect;
    }

    public void NewRow()
    {
        _y += _rowHeight + spacing;
        _x = _left;
        _rowHeight = 0;
    }

    /// <summary>Moves the row up or down by <paramref name="dy"/> pixels.</summary>
    public void Shift(float dy) => _y += dy;
}
