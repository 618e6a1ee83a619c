using Felt.Engine;
using Felt.UI;

/// <summary>
/// A grid mask over a panel: cells of a rows × columns grid are hidden and shown one by one by
/// writing the alpha of the mask texture the panel clips with. Row 1 is the top row.
/// </summary>
public sealed class UITextureMask : Component
{
    public int rowNum;
    public int columnNum;
    public int width;
    public int height;
    bool isChanged;
    Texture? maskTexture;
    Panel? panel;

    /// <summary>The texture the panel clips with; null when the size given was not usable.</summary>
    public Texture? MaskTexture => maskTexture;

    /// <summary>True when some cell may be hidden.</summary>
    public bool IsChanged => isChanged;

    protected override void OnCreate()
    {
        panel = GetComponent<Panel>();
        if (width <= 0 || height <= 0)
        {
            Log.Error("UITextureMask on \"" + Name + "\": the mask size " + width + " × " + height + " has no pixels; nothing is masked");
            return;
        }
        maskTexture = new Texture(width, height) { Name = Name + " mask", Filter = TextureFilter.Point };
        if (panel is not null)
            panel.ClipTexture = maskTexture;
        isChanged = true;
        Reset();
    }

    /// <summary>Shows the whole panel again.</summary>
    public void Reset()
    {
        if (!isChanged || maskTexture is null)
            return;
        var pixels = maskTexture.RawPixels;
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] |= OpaqueBits;
        isChanged = false;
        maskTexture.Apply();
    }

    /// <summary>Hides or shows one cell; rows and columns count from 1.</summary>
    public void UpdateMaskTexture(int row, int column, bool isShow)
    {
        if (row < 1 || column < 1 || row > rowNum || column > columnNum)
        {
            Log.Error("Illegal row or column");
            return;
        }
        if (maskTexture is null)
            return;
        // Single precision as the grid was laid out; y counts from the bottom row of the texture.
        var x0 = (int)((column - 1) / (float)columnNum * width);
        var x1 = (int)(column / (float)columnNum * width);
        var y0 = (int)((rowNum - row) / (float)rowNum * height);
        var y1 = (int)((rowNum - row + 1) / (float)rowNum * height);
        var pixels = maskTexture.RawPixels;
        var stride = maskTexture.Width;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                ref var p = ref pixels[y * stride + x];
                p = isShow ? p | OpaqueBits : p & ~OpaqueBits;
            }
        }
        isChanged = true;
        maskTexture.Apply();
    }

    protected override void OnDestroy()
    {
        maskTexture?.Destroy();
        maskTexture = null;
    }

    /// <summary>The alpha byte of a pixel (red sits in the low byte).</summary>
    const uint OpaqueBits = 0xFF000000u;
}
