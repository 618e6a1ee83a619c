/*
 * Checks how textures are decoded, encoded, converted, sampled and marked as changed, and how
 * materials copy their properties. The PNG input comes straight from Skia rather than from the
 * texture's own encoder, so a mistake shared by encoder and decoder, such as a flipped row order,
 * cannot hide. Textures count rows from the bottom, while Skia counts from the top.
 */
using System.Numerics;
using SkiaSharp;

namespace Felt.Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>A 3×2 image encoded by Skia itself: red at the top left, blue at the bottom right, a half-transparent green.</summary>
    static byte[] SkiaPng()
    {
        // Unpremultiplied alpha keeps the green at full strength beside its alpha of 128;
        // premultiplied pixels would store it darkened.
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0, 255));
        bitmap.SetPixel(1, 0, new SKColor(0, 255, 0, 128));
        bitmap.SetPixel(2, 1, new SKColor(0, 0, 255, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void Png_decodes_bottom_row_first_and_round_trips_exactly()
    {
        var texture = Texture.Decode(SkiaPng(), "t");
        Assert.Equal((3, 2, TextureFormat.Rgba32), (texture.Width, texture.Height, texture.Format));
        // Skia's top row 0 is texture row 1 in an image 2 high.
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 0));
        // Pixels lie row by row, so row 1, column 1 is at 1 × 3 + 1 = 4; alpha is the top byte.
        Assert.Equal(128, (int)(texture.RawPixels[1 * 3 + 1] >> 24));

        var again = Texture.Decode(texture.ToPng());
        Assert.Equal(texture.RawPixels.ToArray(), again.RawPixels.ToArray());
    }

    [Fact]
    public void Jpeg_is_24_bit_opaque_and_keeps_colors_roughly()
    {
        var texture = new Texture(16, 16);
        for (var y = 0; y < 16; y++)
        {
            // The lower half gets an alpha of 0.3 that JPEG cannot store, which is why it must
            // come back as 1.
            for (var x = 0; x < 16; x++)
                texture.SetPixel(x, y, y < 8 ? new Color(0.8f, 0.2f, 0.1f, 0.3f) : new Color(0.1f, 0.3f, 0.9f));
        }
        var decoded = Texture.Decode(texture.ToJpeg(95));
        Assert.Equal(TextureFormat.Rgb24, decoded.Format);
        // Both samples lie well away from the colour edge at row 8, where lossy compression blurs
        // most; the ranges allow 0.06 either way.
        var bottom = decoded.GetPixel(4, 2);
        var top = decoded.GetPixel(4, 13);
        Assert.Equal(1f, bottom.A);
        Assert.InRange(bottom.R, 0.74f, 0.86f);
        Assert.InRange(top.B, 0.84f, 0.96f);
    }

    [Fact]
    public void Bad_data_and_bad_sizes_fail_with_what_went_wrong()
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode("not an image"u8, "icon"));
        Assert.Contains("icon", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(-1, 4));
        // An empty texture may be created, to be filled later, but there is nothing in it to
        // encode.
        Assert.Throws<InvalidOperationException>(() => new Texture(0, 0).ToPng());
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(2, 2).GetPixel(2, 0));
    }

    [Fact]
    public void A_blank_texture_takes_a_decoded_image_and_a_failed_decode_leaves_it_as_it_was()
    {
        var blank = new Texture(0, 0, TextureFormat.Rgb24);
        // This path reports bad data by returning false, where Decode throws, and must not touch
        // the size.
        Assert.False(blank.TryLoadEncoded("junk"u8));
        Assert.Equal((0, 0), (blank.Width, blank.Height));
        Assert.True(blank.TryLoadEncoded(SkiaPng()));
        Assert.Equal((3, 2), (blank.Width, blank.Height));

        var rgb = blank.Convert(TextureFormat.Rgb24);
        Assert.Equal(TextureFormat.Rgb24, rgb.Format);
        Assert.Equal(1f, rgb.GetPixel(1, 1).A);
        // The conversion returns a separate texture, so the source keeps its alpha of 128 / 255 ≈
        // 0.50. It holds alpha even though it was created as Rgb24: loading replaced the format
        // too.
        Assert.Equal(0.5f, blank.GetPixel(1, 1).A, 2);
    }

    [Fact]
    public void Apply_marks_changed_rows_and_sampling_honors_wrap()
    {
        var t = new Texture(4, 8);
        // Starts with no changed rows, so that only the two calls below count.
        t.DirtyRows = (0, 0);
        t.Apply(1, 2, 1, 1);
        t.Apply(0, 5, 4, 2);
        // The pair is first row and row count. Row 2 joined with rows 5 and 6 gives one span from
        // 2 to 6, five rows, with the untouched rows 3 and 4 included.
        Assert.Equal((2, 5), t.DirtyRows);

        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(3, 0, Color.Green);
        // Clamping holds 1.1 at the right edge, column 3. Repeating turns it into 0.1, and 0.1 × 4
        // falls in column 0.
        Assert.Equal(Color.Green, t.Sample(new Vector2(1.1f, 0)));
        t.Wrap = TextureWrap.Repeat;
        Assert.Equal(Color.Red, t.Sample(new Vector2(1.1f, 0)));
    }

    [Fact]
    public void A_copied_material_has_its_own_properties_and_the_queue_falls_back_to_the_shader()
    {
        var shared = new Material(Shader.Find("Test/FlowLight"));
        var tex = new Texture(1, 1);
        shared.SetFloat("_Angle", 10);
        shared.MainTexture = tex;
        var copy = new Material(shared);
        // Changes made after copying stay in the copy, but the texture itself is shared, not
        // duplicated.
        copy.SetFloat("_Angle", 20);
        copy.SetColor("_FlowLightColor", Color.Red);

        Assert.Equal(10f, shared.GetFloat("_Angle"));
        Assert.False(shared.HasProperty("_FlowLightColor"));
        Assert.Equal(20f, copy.GetFloat("_Angle"));
        Assert.Same(tex, copy.MainTexture);
        Assert.Same(Shader.Find("Test/FlowLight"), copy.Shader);

        Assert.Equal(3000, copy.RenderQueue);
        copy.RenderQueue = 3100;
        Assert.Equal(3100, copy.RenderQueue);
        Assert.Equal(3000, shared.RenderQueue);
        // -1 removes the material's own queue, so the shader's 3000 shows through again.
        copy.RenderQueue = -1;
        Assert.Equal(3000, copy.RenderQueue);
        Assert.Equal(BlendMode.Additive, Shader.Find(Shader.ClipRendererAdditiveName).Blend);
    }
}
