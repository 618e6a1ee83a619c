using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// A widget that draws text: shaped with its font (falling back per character to the system's
/// fonts), wrapped into its rectangle by the overflow mode, aligned, with optional shadow or
/// outline copies under the glyphs and a top-to-bottom gradient.
/// </summary>
public sealed class Label : Widget
{
    static readonly GeometryBuffer Scratch = new();

    readonly TextLayout _layout = new();
    string _text = "";
    Font _font = Font.Default;
    int _fontSize = 20;
    FontStyle _style;
    LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    int _maxLines;
    int _spacingX;
    int _spacingY;
    TextAlignment _alignment;
    LabelEffect _effect;
    Color _effectColor = Color.Black;
    Vector2 _effectDistance = Vector2.One;
    bool _gradient;
    Color _gradientTop = Color.White;
    Color _gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    ShapedText? _shaped;
    bool _layoutDirty = true;
    bool _inLayout;
    int _finalSize;
    GlyphAtlas? _atlas;
    float _seenAdjustment = -1;
    int _atlasForSize;
    int _seenAtlasVersion = -1;

    /// <summary>Every text assigned to a label passes through this first (the language table plugs in here).</summary>
    public static Func<string, string>? TextHook { get; set; }

    static Label() => EngineState.Register(nameof(Label), () => TextHook = null);

    /// <summary>The text shown; assigning runs it through <see cref="TextHook"/>. Null counts as empty.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            var hook = TextHook;
            if (hook is not null)
                value = hook(value) ?? "";
            if (_text == value)
                return;
            _text = value;
            Relayout();
        }
    }

    /// <summary>The font; null goes back to the default family.</summary>
    public Font Font
    {
        get => _font;
        set => Set(ref _font, value ?? Font.Default);
    }

    /// <summary>The font size in UI units (at least 1).</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 1, GlyphAtlas.MaxPixelSize));
    }

    public FontStyle FontStyle
    {
        get => _style;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), (int)value, "a font style code is 0 to 3");
            Set(ref _style, value);
        }
    }

    public LabelOverflow Overflow
    {
        get => _overflow;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), (int)value, "an overflow code is 0 to 3");
            Set(ref _overflow, value);
        }
    }

    /// <summary>The most lines drawn; 0: no limit.</summary>
    public int MaxLines
    {
        get => _maxLines;
        set => Set(ref _maxLines, Math.Max(0, value));
    }

    /// <summary>Extra space after each character.</summary>
    public int LetterSpacing
    {
        get => _spacingX;
        set => Set(ref _spacingX, value);
    }

    /// <summary>Extra space between lines.</summary>
    public int LineSpacing
    {
        get => _spacingY;
        set => Set(ref _spacingY, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public LabelEffect EffectStyle
    {
        get => _effect;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), (int)value, "an effect code is 0 to 3");
            SetLook(ref _effect, value);
        }
    }

    public Color DecorationColor
    {
        get => _effectColor;
        set => SetLook(ref _effectColor, value);
    }

    /// <summary>How far shadow and outline copies sit from the glyphs, in UI units.</summary>
    public Vector2 DecorationOffset
    {
        get => _effectDistance;
        set => SetLook(ref _effectDistance, value);
    }

    public bool VerticalShade
    {
        get => _gradient;
        set => SetLook(ref _gradient, value);
    }

    public Color ShadeTop
    {
        get => _gradientTop;
        set => SetLook(ref _gradientTop, value);
    }

    public Color ShadeBottom
    {
        get => _gradientBottom;
        set => SetLook(ref _gradientBottom, value);
    }

    /// <summary>The size of the printed text in UI units.</summary>
    public Vector2 TextSize
    {
        get
        {
            LayOutNow();
            return _layout.TextSize;
        }
    }

    /// <summary>The size the glyphs are drawn at: the font size, or less when shrunk to fit.</summary>
    public int FinalFontSize
    {
        get
        {
            LayOutNow();
            return _finalSize;
        }
    }

    /// <summary>Whether the whole text is drawn.</summary>
    public bool AllFits
    {
        get
        {
            LayOutNow();
            return _layout.Fits;
        }
    }

    /// <summary>The lines as laid out now.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            LayOutNow();
            return _layout.Lines;
        }
    }

    public override Texture? MainTexture
    {
        get
        {
            LayOutNow();
            return _atlas?.Texture;
        }
    }

    /// <summary>
    /// Wraps <paramref name="text"/> into this label's width, height and line limit at its font
    /// size: true when all of it fits; <paramref name="fitting"/> is the part that does.
    /// </summary>
    public bool Wrap(string text, out string fitting)
    {
        ArgumentNullException.ThrowIfNull(text);
        var layout = new TextLayout();
        var height = _overflow is LabelOverflow.ResizeFreely or LabelOverflow.ResizeHeight ? float.PositiveInfinity : Height;
        var width = _overflow is LabelOverflow.ResizeFreely ? float.PositiveInfinity : Width;
        layout.Run(new ShapedText(text, _font, _style), Settings(_fontSize, width, height));
        fitting = TextLayout.FittingPart(text, layout.FittingLength);
        return layout.Fits;
    }

    /// <summary>The text's own size: the printed size at the font size, without wrapping.</summary>
    public override void SnapToPixelSize()
    {
        var layout = new TextLayout();
        layout.Run(Shaped(), Settings(_fontSize, float.PositiveInfinity, float.PositiveInfinity));
        SetSize((int)MathF.Ceiling(layout.TextSize.X), Math.Max((int)MathF.Ceiling(layout.TextSize.Y), _fontSize));
    }

    /// <summary>Lays the text out now if anything changed (it happens by itself before drawing).</summary>
    public void LayOutNow()
    {
        if (!_layoutDirty || _inLayout)
            return;
        _inLayout = true;
        try
        {
            Layout();
        }
        finally
        {
            _inLayout = false;
            _layoutDirty = false;
        }
    }

    void Layout()
    {
        var shaped = Shaped();
        switch (_overflow)
        {
            case LabelOverflow.ResizeFreely:
                _finalSize = _fontSize;
                _layout.Run(shaped, Settings(_fontSize, float.PositiveInfinity, float.PositiveInfinity));
                SetSize((int)MathF.Ceiling(_layout.TextSize.X), Math.Max((int)MathF.Ceiling(_layout.TextSize.Y), _fontSize));
                break;
            case LabelOverflow.ResizeHeight:
                _finalSize = _fontSize;
                _layout.Run(shaped, Settings(_fontSize, Width, float.PositiveInfinity));
                SetSize(Width, Math.Max((int)MathF.Ceiling(_layout.TextSize.Y), _fontSize));
                break;
            case LabelOverflow.ClampContent:
                _finalSize = _fontSize;
                _layout.Run(shaped, Settings(_fontSize, Width, Height));
                break;
            default:
                _finalSize = _fontSize;
                _layout.Run(shaped, Settings(_fontSize, Width, Height));
                if (!_layout.Fits)
                {
                    // The largest size that fits (fitting only gets easier as the size drops).
                    int low = 1, high = _fontSize - 1;
                    while (low < high)
                    {
                        var mid = (low + high + 1) / 2;
                        _layout.Run(shaped, Settings(mid, Width, Height));
                        if (_layout.Fits)
                            low = mid;
                        else
                            high = mid - 1;
                    }
                    _finalSize = Math.Max(1, low);
                    _layout.Run(shaped, Settings(_finalSize, Width, Height));
                }
                break;
        }
        // Font, style or size may have changed: pick the atlas again.
        _seenAdjustment = -1;
        ChooseAtlas();
        QueueRefill();
    }

    /// <summary>
    /// Glyphs are rasterized at the size they cover on screen, so text stays sharp when the
    /// window is larger or smaller than the design resolution.
    /// </summary>
    bool ChooseAtlas()
    {
        var adjustment = ScreenRoot.CurrentAdjustment;
        if (adjustment == _seenAdjustment && _atlas is not null && _atlasForSize == _finalSize)
            return false;
        _seenAdjustment = adjustment;
        _atlasForSize = _finalSize;
        var pixels = adjustment > 0 ? (int)MathF.Round(_finalSize / adjustment) : _finalSize;
        var atlas = _font.AtlasFor(Math.Max(1, pixels), _style);
        if (atlas == _atlas)
            return false;
        _atlas = atlas;
        _seenAtlasVersion = -1;
        Panel?.StructureChanged();
        return true;
    }

    protected override void OnRectChanged()
    {
        if (!_inLayout)
            _layoutDirty = true;
    }

    protected override void BeforeRefresh()
    {
        LayOutNow();
        if (ChooseAtlas() || _atlas is not null && _atlas.Version != _seenAtlasVersion)
            QueueRefill();
    }

    protected override void Fill(GeometryBuffer buffer)
    {
        LayOutNow();
        var atlas = _atlas;
        if (atlas is null || _layout.Glyphs.Count == 0 || Width <= 0 || Height <= 0)
            return;
        // Rasterizing new glyphs can grow the atlas and move the ones placed before; then fill again.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var before = atlas.Version;
            FillGlyphs(Scratch, atlas);
            if (atlas.Version == before)
                break;
        }
        _seenAtlasVersion = atlas.Version;
        atlas.Upload();

        var count = Scratch.Count;
        if (_effect != LabelEffect.None)
        {
            var effectColor = _effectColor with { A = _effectColor.A * Color.A };
            var d = _effectDistance;
            buffer.EnsureCapacity(buffer.Count + count * (_effect == LabelEffect.Outline8 ? 9 : _effect == LabelEffect.Outline ? 5 : 2));
            CopyEffect(buffer, new Vector2(d.X, -d.Y), effectColor);
            if (_effect is LabelEffect.Outline or LabelEffect.Outline8)
            {
                CopyEffect(buffer, new Vector2(-d.X, d.Y), effectColor);
                CopyEffect(buffer, new Vector2(d.X, d.Y), effectColor);
                CopyEffect(buffer, new Vector2(-d.X, -d.Y), effectColor);
            }
            if (_effect == LabelEffect.Outline8)
            {
                CopyEffect(buffer, new Vector2(-d.X, 0), effectColor);
                CopyEffect(buffer, new Vector2(d.X, 0), effectColor);
                CopyEffect(buffer, new Vector2(0, d.Y), effectColor);
                CopyEffect(buffer, new Vector2(0, -d.Y), effectColor);
            }
        }
        var positions = Scratch.Positions;
        var uvs = Scratch.Uvs;
        var colors = Scratch.Colors;
        for (var i = 0; i < count; i++)
            buffer.Add(positions[i], uvs[i], colors[i]);
    }

    static void CopyEffect(GeometryBuffer buffer, Vector2 offset, Color color)
    {
        var positions = Scratch.Positions;
        var uvs = Scratch.Uvs;
        for (var i = 0; i < positions.Length; i++)
            buffer.Add(positions[i] + new Vector3(offset, 0), uvs[i], color);
    }

    void FillGlyphs(GeometryBuffer buffer, GlyphAtlas atlas)
    {
        buffer.Clear();
        var rect = Rect;
        var printed = _layout.TextSize;
        var pivot = PivotOffset;
        // Lines are laid out across the label's width; vertically the block sits by the pivot's row.
        var top = rect.Y1 - (rect.Height - printed.Y) * (1 - pivot.Y);
        var left = rect.X0;
        var size = (float)_finalSize;
        var lineStep = size + _spacingY;
        // UI units per atlas pixel.
        var unit = size / atlas.PixelSize;
        var color = Color;
        foreach (var glyph in _layout.Glyphs)
        {
            var info = atlas.Get(glyph.Face, glyph.GlyphId);
            if (info.IsEmpty)
                continue;
            var x0 = left + glyph.X + info.Left * unit;
            var y1 = top - glyph.Baseline + info.Top * unit;
            var x1 = x0 + info.Width * unit;
            var y0 = y1 - info.Height * unit;
            var uv = UvRect.FromPixels(info.X, info.Y, info.Width, info.Height, atlas.Width, atlas.Height);
            if (_gradient)
            {
                // One gradient per line, so all glyphs of a line share it.
                var lineTop = top - glyph.Line * lineStep;
                var bottomShare = Math.Clamp((y0 - (lineTop - size)) / size, 0, 1);
                var topShare = Math.Clamp((y1 - (lineTop - size)) / size, 0, 1);
                var cb = color * Color.Lerp(_gradientBottom, _gradientTop, bottomShare);
                var ct = color * Color.Lerp(_gradientBottom, _gradientTop, topShare);
                buffer.Add(new Vector2(x0, y0), new Vector2(uv.Left, uv.Bottom), cb);
                buffer.Add(new Vector2(x0, y1), new Vector2(uv.Left, uv.Top), ct);
                buffer.Add(new Vector2(x1, y1), new Vector2(uv.Right, uv.Top), ct);
                buffer.Add(new Vector2(x1, y0), new Vector2(uv.Right, uv.Bottom), cb);
            }
            else
            {
                buffer.AddQuad(x0, y0, x1, y1, uv, color);
            }
        }
    }

    ShapedText Shaped()
    {
        if (_shaped is null || !ReferenceEquals(_shaped.Text, _text) && _shaped.Text != _text || _shaped.Font != _font || _shaped.Style != _style)
            _shaped = new ShapedText(_text, _font, _style);
        return _shaped;
    }

    TextLayoutSettings Settings(int size, float width, float height)
    {
        var alignment = _alignment == TextAlignment.Automatic ? Pivot.Column() : _alignment;
        return new TextLayoutSettings(size, width, height, _maxLines, _spacingX, _spacingY, alignment);
    }

    void Relayout()
    {
        _layoutDirty = true;
        QueueRefill();
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Relayout();
    }

    void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        QueueRefill();
    }
}
