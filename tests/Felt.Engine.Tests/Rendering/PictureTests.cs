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
        Assert.Equal(Color.Red, picture.At(0, 1));
        Assert.Equal(Color.Blue, picture.At(2, 0));
        Assert.Equal(Color.Red, picture.ToTexture().GetPixel(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => picture.At(3, 0));
    }
}
