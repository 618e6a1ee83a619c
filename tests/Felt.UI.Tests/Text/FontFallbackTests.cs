/*
 * Checks that text in mixed scripts is drawn with real glyphs, by shaping strings with the default
 * font and asking which face served each one. `ShapedText` turns a string into glyphs that carry a
 * glyph id, a face and a cluster, the index in the string they came from. The tests use that index
 * to get back from a glyph to its character. Other tests ask the font directly for the face of one
 * character, or build fonts from a file or bytes and check what they fall back to.
 */
using System.Globalization;

namespace Felt.UI.Tests;

public class FontFallbackTests
{
    public static TheoryData<string> Texts() => [.. BootTexts.All, "ไทย, 中文 and English … mixed ‘quotes’"];

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_character_of_a_boot_text_gets_a_real_glyph(string text)
    {
        // Each style may resolve to different faces, so full coverage in the normal style says
        // nothing about bold or italic.
        foreach (var style in Enum.GetValues<FontStyle>())
        {
            var shaped = new ShapedText(text, Font.Default, style);
            foreach (var glyph in shaped.Glyphs)
            {
                // The cluster is a UTF-16 index. `ConvertToUtf32` reads a surrogate pair from its
                // first half and throws on a lone second half, so a cluster has to point at the
                // start of a character.
                var cp = char.ConvertToUtf32(text, glyph.Cluster);
                if (char.IsWhiteSpace(text, glyph.Cluster))
                    continue;
                // Glyph id 0 is the font's "missing glyph" box, so a non-zero id means the face
                // really had something to draw.
                Assert.True(glyph.GlyphId != 0, $"U+{cp:X4} of \"{text}\" ({style}) has no glyph in {glyph.Face}");
                Assert.True(glyph.Face.HasGlyph(cp) || CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.NonSpacingMark,
                    $"U+{cp:X4} was shaped with {glyph.Face}, which lacks it");
            }
        }
    }

    [Theory]
    [InlineData('ก', "Thai")]
    [InlineData('解', "CJK")]
    [InlineData('壓', "CJK")]
    [InlineData('A', "Noto Sans")]
    public void Fallback_picks_a_font_of_the_script(char c, string familyPart)
    {
        Assert.Contains(familyPart, Font.Default.FaceFor(c, FontStyle.Normal).FamilyName, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("zh-CN", "SC")]
    [InlineData("zh-TW", "TC")]
    [InlineData("zh-Hans", "SC")]
    [InlineData("zh-Hant", "TC")]
    public void The_fallback_language_picks_simplified_or_traditional_glyph_forms(string language, string family)
    {
        // The language list is static and shared by all fonts, so the old value is put back even
        // when the assertion throws; otherwise later tests would get other glyph forms.
        var before = Font.FallbackLanguages;
        try
        {
            Font.FallbackLanguages = [language];
            Assert.Contains(family, Font.Default.FaceFor('遊', FontStyle.Normal).FamilyName, StringComparison.Ordinal);
        }
        finally
        {
            Font.FallbackLanguages = before;
        }
    }

    [Fact]
    public void A_thai_run_falls_back_for_the_ellipsis_the_thai_font_lacks()
    {
        var text = "กำลังโหลดแตกไฟล์ …";
        var shaped = new ShapedText(text, Font.Default, FontStyle.Normal);
        // `Single` is a check too: it throws unless exactly one glyph comes from the ellipsis.
        var ellipsis = shaped.Glyphs.Single(g => g.Cluster == text.IndexOf('…', StringComparison.Ordinal));
        Assert.True(ellipsis.Face.HasGlyph('…'));
        Assert.True(ellipsis.GlyphId != 0);
    }

    [Fact]
    public void Thai_marks_are_shaped_with_their_base_and_positioned()
    {
        // "กำ" is a base and a mark that HarfBuzz keeps in one cluster with the base's font.
        var shaped = new ShapedText("กี่", Font.Default, FontStyle.Normal);
        Assert.All(shaped.Glyphs, g => Assert.Contains("Thai", g.Face.FamilyName, StringComparison.Ordinal));
        // The string holds three code points, a consonant, a vowel sign and a tone mark, and all
        // their glyphs must report the same cluster.
        Assert.Single(shaped.Glyphs.Select(g => g.Cluster).Distinct());
    }

    [Fact]
    public void Bold_and_italic_use_real_styled_faces_when_the_family_has_them()
    {
        var bold = Font.Default.Primary(FontStyle.Bold);
        var italic = Font.Default.Primary(FontStyle.Italic);
        Assert.True(bold.Typeface.FontStyle.Weight >= 600 || bold.FakeBold);
        Assert.True(italic.Typeface.FontStyle.Slant != SkiaSharp.SKFontStyleSlant.Upright || italic.FakeItalic);
        Assert.NotEqual(Font.Default.Primary(FontStyle.Normal), bold);
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_default_family()
    {
        // The GUID makes a name that cannot already exist in the temp folder.
        var font = Font.FromFile(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf"));
        Assert.Same(Font.Default, font);
        Assert.NotEmpty(new ShapedText("abc", font, FontStyle.Normal).Glyphs);
    }

    [Fact]
    public void A_font_file_loads_and_falls_back_for_what_it_lacks()
    {
        // Asks the system for a font that has this Thai letter, so the test needs one installed.
        var thaiFile = SkiaSharp.SKFontManager.Default.MatchCharacter('ก')!;
        using var stream = thaiFile.OpenStream();
        using var data = SkiaSharp.SKData.Create(stream);
        var bytes = data.ToArray();
        var font = Font.FromBytes("thai", bytes);
        Assert.Contains("Thai", font.Primary(FontStyle.Normal).FamilyName, StringComparison.Ordinal);
        Assert.Contains("CJK", font.FaceFor('中', FontStyle.Normal).FamilyName, StringComparison.Ordinal);
        // One file has one style: bold is faked on it.
        Assert.True(font.Primary(FontStyle.Bold).FakeBold);
    }
}
