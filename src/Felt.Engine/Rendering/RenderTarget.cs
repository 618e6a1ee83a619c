namespace Felt.Engine;

/// <summary>
/// A texture a camera draws into (<see cref="Camera.TargetTexture"/>). It lives on the GPU only;
/// widgets and materials sample it like any texture, and <see cref="ReadPixels"/> copies it back.
/// </summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(int width, int height) : base(width, height, gpuOnly: true)
    {
    }

    /// <summary>The color the target is cleared to when created.</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    /// <summary>Copies what was last drawn into this target into a new memory texture (RGB drops alpha).</summary>
    public Texture ReadPixels(TextureFormat format = TextureFormat.Rgba32)
    {
        var pixels = Graphics.Device.ReadPixels(this);
        return format == TextureFormat.Rgba32 ? pixels : pixels.Convert(format);
    }
}
