using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Gives the engine's immediate-mode GUI real text: shaped and laid out with the toolkit's fonts,
/// glyphs from the font's atlas. Layouts are kept per text (by reference), size and wrap width, so
/// a GUI that shows the same strings every frame shapes them once and allocates nothing after.
/// </summary>
public sealed class GuiFontText : IGuiText
{
    const int CacheSize = 48;

    readonly Font _font;
    readonly Entry[] _cache = new Entry[CacheSize];
    int _clock;

    public GuiFontText(Font? font = null) => _font = font ?? Font.Default;

    /// <summary>Installs a painter with the default font unless one is there.</summary>
    public static void Install()
    {
        ImmediateGui.Text ??= new GuiFontText();
    }

    public Vector2 Measure(string text, int fontSize, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text))
            return Vector2.Zero;
        return LayoutOf(text, fontSize, wrapWidth).TextSize;
    }

    public void Draw(string text, int fontSize, Rect area, Color color, bool wrap)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var size = Math.Clamp(fontSize, 1, GlyphAtlas.MaxPixelSize);
        var layout = LayoutOf(text, size, wrap ? area.Width : float.PositiveInfinity);
        var atlas = _font.AtlasFor(size, FontStyle.Normal);
        var glyphs = layout.Glyphs;
        // Glyphs come line by line from the top: a long scrolled text costs only what is in view.
        var visible = ImmediateGui.VisibleArea;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var baseline = area.Y + glyph.Baseline;
            if (baseline - size > visible.YMax)
                break;
            if (baseline + size < visible.Y)
                continue;
            var info = atlas.Get(glyph.Face, glyph.GlyphId);
            if (info.IsEmpty)
                continue;
            var top = baseline - info.Top;
            var uv = UvRect.FromPixels(info.X, info.Y, info.Width, info.Height, atlas.Width, atlas.Height);
            ImmediateGui.AddQuad(atlas.Texture, new Rect(area.X + glyph.X + info.Left, top, info.Width, info.Height),
                new UvQuad(uv.Left, uv.Bottom, uv.Right, uv.Top), color);
        }
        atlas.Upload();
    }

    TextLayout LayoutOf(string text, int size, float wrapWidth)
    {
        var oldest = 0;
        for (var i = 0; i < CacheSize; i++)
        {
            ref var entry = ref _cache[i];
            if (entry.Layout is not null && entry.Size == size && entry.Wrap.Equals(wrapWidth) && ReferenceEquals(entry.Text, text))
            {
                entry.LastUse = ++_clock;
                return entry.Layout;
            }
            if (entry.LastUse < _cache[oldest].LastUse)
                oldest = i;
        }
        ref var slot = ref _cache[oldest];
        slot.Layout ??= new TextLayout();
        slot.Layout.Run(new ShapedText(text, _font, FontStyle.Normal), new TextLayoutSettings(size, wrapWidth));
        slot.Text = text;
        slot.Size = size;
        slot.Wrap = wrapWidth;
        slot.LastUse = ++_clock;
        return slot.Layout;
    }

    struct Entry
    {
        public string? Text;
        public int Size;
        public float Wrap;
        public TextLayout? Layout;
        public int LastUse;
    }
}
