using Felt.Desktop.Gallery;
using Felt.Engine;

namespace Felt.UI.Tests;

/// <summary>The gallery drawn by the real backend in a window on a virtual display, checked pixel by pixel at known places.</summary>
[Collection(WindowTestCollection.Name)]
public class GalleryWindowTests : UiTest
{
    static readonly Color Background = new(0.12f, 0.12f, 0.14f);

    [Fact]
    public void The_gallery_window_shows_each_widget_kind_where_it_belongs()
    {
        Root.SceneObject.SetActive(false);
        using var window = new TestWindow();
        GalleryScene.Build();
        FrameLoop.RunFrames(3);
        var path = Path.Combine(ShotFolder.For("gallery"), "gallery.png");
        var shot = window.Shot();
        shot.Save(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // Pixels are named by design units: x right of the center, y above it.
        Color At(float x, float y) => shot.At((int)(640 + x), (int)(359 - y));

        // A sliced frame: its middle is the atlas blue, its border white.
        Near(new Color(0x2E / 255f, 0x7D / 255f, 0xD2 / 255f), At(-540, 230), "sliced middle");
        Assert.True(At(-627, 230).R > 0.9f, "sliced white border, " + path);
        // A horizontal fill of 0.6: yellow on the left, the dim back disc on the right.
        Assert.True(At(-400, 230).G > 0.7f && At(-400, 230).B < 0.2f, "filled part");
        Assert.True(At(-355, 230).G < 0.45f, "unfilled part, " + path);
        // Flips: the red notch of the arrow sits top-left, then top-right when mirrored across.
        Assert.True(IsRed(At(-612, 132)) && !IsRed(At(-568, 132)), "unflipped notch, " + path);
        Assert.True(IsRed(At(-488, 132)) && !IsRed(At(-532, 132)), "horizontal flip, " + path);
        Assert.True(IsRed(At(-452, 88)), "vertical flip moves the notch down, " + path);
        // Gradient: red at the top, blue at the bottom.
        Assert.True(At(-230, 140).R > 0.8f && At(-230, 80).B > 0.8f, "gradient, " + path);
        // Soft clip: nothing outside the region, the picture inside it.
        Near(Background, At(340, 220), "outside the soft clip");
        Assert.True(Distance(Background, At(480, 220)) > 0.2f, "inside the soft clip, " + path);
        // Mask: the stripes of the mask cut the fill.
        Near(new Color(0.3f, 0.8f, 1f), At(370, 50), "under an opaque stripe of the mask");
        Near(Background, At(403, 50), "under a clear stripe of the mask");
        // Render target: its backdrop in a corner of the texture widget, the star in its middle.
        Near(new Color(0.2f, 0.35f, 0.2f), At(385, -265), "render target background");
        Near(new Color(0xE9 / 255f, 0x1E / 255f, 0x63 / 255f), At(480, -150), "render target star");
        // The line: colored along its first segment, nothing beside it.
        Assert.True(Distance(Background, At(180, 110)) > 0.3f, "on the line, " + path);
        Near(Background, At(180, 130), "beside the line");
        // Labels: each boot text leaves bright glyph pixels on its row.
        for (var i = 0; i < 5; i++)
            Assert.True(shot.Count(20, 360 + 215 + i * 30 - 10, 180, 360 + 215 + i * 30 + 10, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) > 0, "boot text " + i + ", " + path);
    }

    static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;

    static float Distance(Color a, Color b) => Picture.Distance(a, b);

    static void Near(Color expected, Color actual, string what) =>
        Assert.True(Distance(expected, actual) < 0.06f, what + ": expected " + expected + ", got " + actual);
}
