using System.Globalization;
using Felt.Engine;
using SkiaSharp;

namespace Felt.UI;

/// <summary>
/// A label font: a family of the system or a font file (or bytes from a bundle), its bold and
/// italic styles, and a fallback per character through the system's fonts (fontconfig), so a
/// text mixing scripts shows real glyphs from whichever installed font has them. Each font
/// keeps one dynamic glyph atlas per pixel size and style.
/// </summary>
public sealed class Font
{
    /// <summary>The family used when none is given or a font cannot be loaded.</summary>
    public const string DefaultFamily = "Noto Sans";

    static readonly Dictionary<string, Font> Families = [];
    static readonly List<Font> Loaded = [];
    static string[] _languages = ["zh-CN"];

    readonly SKTypeface?[] _styled = new SKTypeface?[4];
    readonly Dictionary<int, FontFace>[] _fallback = [[], [], [], []];
    readonly Dictionary<long, GlyphAtlas> _atlases = [];
    readonly string _keyPrefix;
    readonly bool _fromFile;

    Font(string name, SKTypeface regular, bool fromFile, string keyPrefix)
    {
        Name = name;
        _styled[0] = regular;
        _fromFile = fromFile;
        _keyPrefix = keyPrefix;
        lock (Loaded)
            Loaded.Add(this);
    }

    public string Name { get; }

    /// <summary>
    /// Language tags (BCP 47) that pick among fonts covering the same characters: "zh-CN" (the
    /// default) for simplified Chinese glyph forms, "zh-TW" for traditional ones. Script tags
    /// ("zh-Hans", "zh-Hant") are read as those regions, which is what fontconfig matches.
    /// </summary>
    public static IReadOnlyList<string> FallbackLanguages
    {
        get => _languages;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _languages = [.. value.Select(ForFontconfig)];
            lock (Loaded)
            {
                foreach (var font in Loaded)
                    font.ForgetFallbacks();
            }
        }
    }

    /// <summary>The system's default family.</summary>
    public static Font Default => FromFamily(DefaultFamily);

    /// <summary>An installed family by name; a family the system lacks gives its closest match.</summary>
    public static Font FromFamily(string family)
    {
        ArgumentNullException.ThrowIfNull(family);
        lock (Families)
        {
            if (Families.TryGetValue(family, out var font))
                return font;
            var typeface = SKTypeface.FromFamilyName(family) ?? SKTypeface.Default;
            font = new Font(family, typeface, false, "sys:");
            Families.Add(family, font);
            return font;
        }
    }

    /// <summary>A font file (TrueType or OpenType); a missing or broken file logs and falls back to the default family.</summary>
    public static Font FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var typeface = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        if (typeface is null)
        {
            Log.Error("Font.FromFile: cannot load the font file \"" + path + "\"; using " + DefaultFamily);
            return Default;
        }
        return new Font(Path.GetFileNameWithoutExtension(path), typeface, true, "file:" + Path.GetFullPath(path) + ":");
    }

    /// <summary>A font from the bytes of a font file (bundles); broken bytes log and fall back to the default family.</summary>
    public static Font FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        using var skData = SKData.CreateCopy(data);
        var typeface = SKTypeface.FromData(skData);
        if (typeface is null)
        {
            Log.Error("Font.FromBytes: \"" + name + "\" is not a font; using " + DefaultFamily);
            return Default;
        }
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data).AsSpan(0, 8));
        return new Font(name, typeface, true, "data:" + digest + ":");
    }

    /// <summary>The face that draws <paramref name="codepoint"/> in <paramref name="style"/>: this font's own when it has the glyph, else the system's best match.</summary>
    public FontFace FaceFor(int codepoint, FontStyle style)
    {
        var primary = Primary(style);
        if (primary.HasGlyph(codepoint) || IsInvisible(codepoint))
            return primary;
        var cache = _fallback[(int)style];
        lock (cache)
        {
            if (cache.TryGetValue(codepoint, out var face))
                return face;
            face = MatchFallback(codepoint, style) ?? primary;
            cache[codepoint] = face;
            return face;
        }
    }

    /// <summary>This font's own face for <paramref name="style"/>.</summary>
    public FontFace Primary(FontStyle style)
    {
        var typeface = Styled(style);
        var key = _fromFile ? _keyPrefix + Name : FontFace.SystemKey(typeface);
        return FontFace.For(typeface, style, key);
    }

    /// <summary>The glyph atlas of this font at <paramref name="pixelSize"/> and <paramref name="style"/>.</summary>
    public GlyphAtlas AtlasFor(int pixelSize, FontStyle style)
    {
        pixelSize = Math.Clamp(pixelSize, 1, GlyphAtlas.MaxPixelSize);
        var key = (long)pixelSize << 8 | (long)style;
        lock (_atlases)
        {
            if (!_atlases.TryGetValue(key, out var atlas))
            {
                atlas = new GlyphAtlas(this, pixelSize, style);
                _atlases.Add(key, atlas);
            }
            return atlas;
        }
    }

    SKTypeface Styled(FontStyle style)
    {
        var i = (int)style;
        if (_styled[i] is { } known)
            return known;
        var regular = _styled[0]!;
        SKTypeface? typeface = null;
        if (!_fromFile)
        {
            var skStyle = ToSkia(style);
            typeface = SKFontManager.Default.MatchFamily(regular.FamilyName, skStyle);
        }
        // A single file is one style; the rasterizer fakes the others.
        typeface ??= regular;
        _styled[i] = typeface;
        return typeface;
    }

    FontFace? MatchFallback(int codepoint, FontStyle style)
    {
        var typeface = SKFontManager.Default.MatchCharacter(Styled(style).FamilyName, ToSkia(style), _languages, codepoint)
            ?? SKFontManager.Default.MatchCharacter(null, ToSkia(style), _languages, codepoint);
        if (typeface is null)
            return null;
        var face = FontFace.For(typeface, style, FontFace.SystemKey(typeface));
        return face.HasGlyph(codepoint) ? face : null;
    }

    void ForgetFallbacks()
    {
        foreach (var cache in _fallback)
        {
            lock (cache)
                cache.Clear();
        }
    }

    static string ForFontconfig(string tag) => tag switch
    {
        _ when tag.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase) => "zh-CN",
        _ when tag.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) => "zh-TW",
        _ => tag,
    };

    static SKFontStyle ToSkia(FontStyle style) => style switch
    {
        FontStyle.Bold => SKFontStyle.Bold,
        FontStyle.Italic => SKFontStyle.Italic,
        FontStyle.BoldAndItalic => SKFontStyle.BoldItalic,
        _ => SKFontStyle.Normal,
    };

    /// <summary>Characters that draw nothing never need a fallback font.</summary>
    internal static bool IsInvisible(int codepoint) =>
        codepoint is '\n' or '\r' or '\t' or 0x200B or 0x200C or 0x200D or 0xFEFF
        || (codepoint < 0x10000 && CharUnicodeInfo.GetUnicodeCategory((char)codepoint) == UnicodeCategory.Control);

    public override string ToString() => Name;
}
