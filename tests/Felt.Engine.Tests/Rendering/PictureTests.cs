/*
 * Checks the picture helpers that other rendering tests can lean on: the row order between
 * textures and pictures, and the comparison with stored reference images. The first class sends a
 * texture through a PNG file and back. The second writes its references into a temporary folder
 * and passes a path in that folder as the caller, so the check looks there.
 */
namespace Felt.Engine.Tests.Rendering;

/// <summary>The tests' one pixel convention: a picture counts from its top left, a texture from its bottom left.</summary>
public sealed class PictureTests
{
    [Fact]
    public void A_textures_bottom_row_is_a_pictures_last_and_survives_a_png()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, Color.Red);   // bottom left
        texture.SetPixel(2, 1, Color.Blue);  // top right
        texture.Apply();

        using var temp = new TempFolder();
        var path = temp["shot.png"];
        Picture.Of(texture).Save(path);
        var picture = Picture.Load(path);

        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // The picture is 2 high, so texture row 0 becomes picture row 2 - 1 - 0 = 1, and texture
        // row 1 becomes row 0.
        Assert.Equal(Color.Red, picture.At(0, 1));
        Assert.Equal(Color.Blue, picture.At(2, 0));
        Assert.Equal(Color.Red, picture.ToTexture().GetPixel(0, 0));
        // Columns run from 0 to 2, so 3 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => picture.At(3, 0));
    }
}

/// <summary>Comparing with a reference: small differences pass, real ones fail with a diff image, a missing reference says how to make one.</summary>
public sealed class ReferencePictureTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    static Picture Grey(int width = 40, int height = 30)
    {
        var picture = Picture.Blank(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                picture.Set(x, y, 100, 100, 100);
        }
        return picture;
    }

    /// <summary>
    /// Only the folder of this path matters: references are looked up in "References" beside it. No
    /// source file of that name is created.
    /// </summary>
    string Caller => _temp["PictureTests.cs"];

    [Fact]
    public void Differences_within_the_tolerance_pass_and_larger_ones_fail_with_a_diff_image()
    {
        Grey().Save(_temp["References/card.png"]);

        var close = Grey();
        close.Set(3, 4, 110, 95, 100); // within 12 of every channel
        ReferencePicture.Check(close, "card", caller: Caller);

        // Ten pixels of row 7 get a red of 255 against 100, a gap of 155 and far beyond the
        // tolerance of 12.
        var off = Grey();
        for (var x = 0; x < 10; x++)
            off.Set(x, 7, 255, 100, 100);
        var e = Assert.Throws<PictureMismatchException>(() => ReferencePicture.Check(off, "card", caller: Caller));
        Assert.Contains("10 pixels differ", e.Message, StringComparison.Ordinal);
        // The diff's path is only given inside the message, so it is cut out as the word ending in
        // ".diff.png"; this needs a path without spaces.
        var diffPath = e.Message.Split(' ').Select(w => w.TrimEnd(',')).First(w => w.EndsWith(".diff.png", StringComparison.Ordinal));
        var diff = Picture.Load(diffPath);
        Assert.Equal(Color.Red, diff.At(5, 7));
        // Row 8 was left alone, so the diff must mark only what really differs.
        Assert.NotEqual(Color.Red, diff.At(5, 8));

        var resized = Assert.Throws<PictureMismatchException>(() => ReferencePicture.Check(Grey(41, 30), "card", caller: Caller));
        Assert.Contains("41×30", resized.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_reference_fails_and_says_how_to_make_it()
    {
        var e = Assert.Throws<PictureMismatchException>(() => ReferencePicture.Check(Grey(), "new-page", caller: Caller));
        Assert.Contains("scripts/update-pictures.sh", e.Message, StringComparison.Ordinal);
        // A failed check must not write the reference itself, or the next run would pass against
        // an unreviewed picture.
        Assert.False(File.Exists(_temp["References/new-page.png"]));
    }
}
