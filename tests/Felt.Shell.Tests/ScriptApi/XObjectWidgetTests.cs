/*
 * Checks the Lua X functions that change sprites, labels and texture widgets. SpriteOn and With
 * create an object with a widget and make it reachable from Lua by name; the script acts on it,
 * and C# then reads the widget's properties. Sprites come from one shared Atlas holding "wide"
 * (300 by 150), "tall" (50 by 100) and "square" (64 by 64), and the expected sizes follow from
 * these. Failures are covered as well: some raise a Lua error, some return false, and some only
 * write to the log.
 */
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>Widget geometry and color, sprites, textures and labels, from Lua.</summary>
public sealed class XObjectWidgetTests : XObjectTest
{
    [Fact]
    public void Color_text_gives_the_color_or_white()
    {
        SpriteOn("Tinted");
        // The widget is set to transparent black before each case, so a color left from the case
        // before can't pass for a result. The hash is optional, three digits are doubled, and a
        // fourth pair is alpha: 80 in hex is 128, hence 128 / 255. Text that can't be read gives
        // white, both through SetColor and through GetColorByString.
        Run("""
            local U = Extension.XUtils
            local red, white = Color.New(1, 0, 0, 1), Color.New(1, 1, 1, 1)
            local cases = {
              {"ff0000", red}, {"#ff0000", red}, {"#f00", red}, {"#FF000080", Color.New(1, 0, 0, 128 / 255)},
              {"red", red}, {"", white}, {"zz", white}, {"#ff00zz", white},
            }
            for _, case in ipairs(cases) do
              X.SetColor(Tinted, Color.New(0, 0, 0, 0))
              X.SetColor(Tinted, case[1])
              assert(Tinted:GetComponent("Widget").Color == case[2], case[1])
              assert(U.GetColorByString(case[1]) == case[2], case[1])
            end
            assert(U.GetColorByString(nil) == white)
            """);
    }

    [Fact]
    public void Geometry_depth_alpha_and_children_colors()
    {
        var parent = SpriteOn("Parent");
        var shown = SpriteOn("Shown", parent: parent.SceneObject);
        var off = SpriteOn("Off", parent: parent.SceneObject);
        // A disabled widget and one on an inactive object are the two kinds that
        // SetColorsInChildren must skip.
        off.Enabled = false;
        var hidden = SpriteOn("Hidden", parent: parent.SceneObject);
        hidden.SceneObject.SetActiveLocally(false);
        // SetWidget comes last because a widget already switched off would be skipped by the
        // coloring. SetAlpha's 0.5 doesn't survive either, as the coloring that follows writes
        // alpha 1.
        Run("""
            X.SetSize(Parent, 120, 80)
            assert(X.GetSize(Parent) == Vector2.New(120, 80))
            X.SetWidth(Parent, 10) X.SetHeight(Parent, 20)
            assert(X.GetSize(Parent) == Vector2.New(10, 20))
            X.SetDepth(Parent, 7) assert(X.GetDepth(Parent) == 7)
            X.SetPivot(Parent, 6)
            X.SetAlpha(Parent, 0.5)
            local ok, e = pcall(X.SetPivot, Parent, 9)
            assert(not ok and e:find("a pivot code is 0 to 8, not 9", 1, true), e)
            X.SetColorsInChildren(Parent, Color.New(0, 1, 0, 1))
            X.SetWidget(Shown, false)
            """);
        // Code 6 is the bottom left, and the rejected code 9 left it in place.
        Assert.Equal(Pivot.BottomLeft, parent.Pivot);
        // The coloring includes the object it is called on, not just its children.
        Assert.Equal(new Color(0, 1, 0, 1), parent.Color);
        Assert.Equal(new Color(0, 1, 0, 1), shown.Color);
        Assert.Equal(Color.White, off.Color);
        Assert.Equal(Color.White, hidden.Color);
        Assert.False(shown.Enabled);
    }

    /// <summary>
    /// SetSizeByRange fits the sprite inside the square, SetSizeByFilled covers it. For "wide" at
    /// 300 by 150 and a side of 100, fitting divides by 3 and gives 100 by 50, while covering
    /// divides by 1.5 and gives 200 by 100.
    /// </summary>
    [Theory]
    [InlineData("wide", "SetSizeByRange", 100, 100, 50)]
    [InlineData("wide", "SetSizeByFilled", 100, 200, 100)]
    [InlineData("tall", "SetSizeByRange", 80, 40, 80)]
    [InlineData("tall", "SetSizeByFilled", 80, 80, 160)]
    // Single-precision steps, truncated: 64 ÷ (64 ÷ 30) is 29.999998.
    [InlineData("square", "SetSizeByRange", 30, 29, 29)]
    [InlineData("square", "SetSizeByFilled", 32, 32, 32)]
    public void Fit_and_cover_a_square_from_the_native_size(string sprite, string operation, int side, int width, int height)
    {
        var s = SpriteOn("Pic", sprite);
        // A current size of 1 by 1 would give a square result, so the expected proportions can
        // only come from the sprite's native size.
        s.SetSize(1, 1);
        Run($"X.{operation}(Pic, {side})");
        Assert.Equal((width, height), (s.Width, s.Height));
    }

    [Fact]
    public void Sprites_by_name_with_or_without_native_size()
    {
        var s = SpriteOn("Pic", "square");
        s.SetSize(10, 10);
        // SetSprite and TrySetSprite take the native size unless the last argument is false. A
        // name the atlas doesn't hold makes TrySetSprite return false and keep the old sprite.
        // With an unknown atlas name in front, SetSprite changes neither atlas nor sprite.
        Run("""
            X.SetSprite(Pic, "wide", false)
            assert(X.GetSprite(Pic) == "wide" and X.GetSize(Pic) == Vector2.New(10, 10))
            X.SetSprite(Pic, "tall")
            assert(X.GetSize(Pic) == Vector2.New(50, 100))
            assert(X.TrySetSprite(Pic, "nothing") == false and X.GetSprite(Pic) == "tall")
            assert(X.TrySetSprite(Pic, "square", false) == true and X.GetSize(Pic) == Vector2.New(50, 100))
            assert(X.TrySetSprite(Pic, "wide") == true and X.GetSize(Pic) == Vector2.New(300, 150))
            X.SetFillAmount(Pic, 0.25) X.SetFillAmount(Pic, 1.5) X.SetFillAmount(Pic, -1)
            X.SetSpriteFlip(Pic, 3)
            X.SetSpriteSize(Pic, 33, 44)
            -- Already on that atlas, or no atlas of that name: the atlas stays.
            X.SetSpriteAtlas(Pic, "Shapes")
            X.SetSpriteAtlas(Pic, "NoSuchAtlas")
            X.SetSprite(Pic, "NoSuchAtlas", "square")
            assert(X.GetSprite(Pic) == "wide")
            """);
        // Out-of-range fill amounts are ignored, not clamped: clamping 1.5 and then -1 would have
        // ended at 0 instead of 0.25.
        Assert.Equal(0.25f, s.FillFraction);
        Assert.Equal(SpriteFlip.Both, s.Flip);
        Assert.Equal((33, 44), (s.Width, s.Height));
        Assert.Same(Atlas, s.Atlas);

        // This sprite is made without an atlas. Here TrySetSprite raises an error naming the
        // object instead of returning false, so false means only that the name wasn't found.
        var bare = With<Sprite>("NoAtlas");
        Run("""
            local ok, e = pcall(X.TrySetSprite, NoAtlas, "wide")
            assert(not ok and e:find('XObject.TrySetSprite: "NoAtlas" has no atlas on its sprite', 1, true), e)
            """);
        Assert.Equal("", bare.SpriteName);
    }

    [Fact]
    public void Labels_text_effects_and_gradients()
    {
        var label = With<Label>("Text");
        var sprite = SpriteOn("Icon");
        // SetOutlineColor runs after SetLabelEffect and replaces the green given there as third
        // color, so the decoration ends as cyan.
        Run("""
            X.SetLabel(Text, "hello") assert(X.GetLabel(Text) == "hello")
            X.SetFontSize(Text, 30) X.SetFontType(Text, 3) X.SetLabelOverFlowMethod(Text, 2)
            X.SetLabelEffect(Text, Color.New(1, 0, 0, 1), Color.New(0, 0, 1, 1), Color.New(0, 1, 0, 1))
            X.SetOutlineColor(Text, "#00ffff")
            X.SetMaxLineCount(Text, 2)
            local size = X.GetLabelPrintSize(Text)
            assert(size.x > 30 and size.y >= 30, tostring(size))
            X.SetGradientColor(Icon, "ff0000", "0000ff")
            """);
        // The script passes numeric codes: font type 3 is bold and italic, overflow method 2 is
        // resize freely.
        Assert.Equal((30, FontStyle.BoldAndItalic, LabelOverflow.ResizeFreely, 2), (label.FontSize, label.FontStyle, label.Overflow, label.MaxLines));
        Assert.Equal((Color.Red, Color.Blue, new Color(0, 1, 1, 1)), (label.ShadeTop, label.ShadeBottom, label.DecorationColor));
        // The gradient switch is left alone by these two.
        Assert.False(label.VerticalShade);
        Assert.Equal((false, Color.Red, Color.Blue), (sprite.VerticalShade, sprite.ShadeTop, sprite.ShadeBottom));
    }

    [Fact]
    public void Sprite_or_label_effects_by_color_text()
    {
        // One function serves both widget kinds. The first two colors are the gradient's top and
        // bottom and the third is the widget's own color; the effect code, its color and its
        // offset are checked on the label only.
        var sprite = SpriteOn("Icon");
        var label = With<Label>("Text");
        // Plain gets the same arguments that fail on the label, empty bottom color included.
        // Without a sprite or label the call ends before that check.
        Obj("Plain");
        Run("""
            X.SetSpriteOrColorEffect(Icon, "ff0000", "#0000ff", "00ff00", 2, "ffffff", Vector2.New(3, 3))
            X.SetSpriteOrColorEffect(Text, "ff0000", "0000ff", "", 2, "ffff00", Vector2.New(2, 1))
            local ok, e = pcall(X.SetSpriteOrColorEffect, Text, "00ff00", "", "000000", 1, "000000", Vector2.New(1, 1))
            assert(not ok and e:find("needs a bottom color", 1, true), e)
            X.SetSpriteOrColorEffect(Plain, "00ff00", "", "000000", 1, "000000", Vector2.New(1, 1)) -- neither widget: nothing
            """);
        Assert.Equal((true, Color.Red, Color.Blue, Color.Green), (sprite.VerticalShade, sprite.ShadeTop, sprite.ShadeBottom, sprite.Color));
        // An empty own color leaves the label white. The rejected call asked for a green top, yet
        // the top is still red, so the bottom color is checked before anything is written.
        Assert.Equal((true, Color.Red, Color.Blue, Color.White), (label.VerticalShade, label.ShadeTop, label.ShadeBottom, label.Color));
        Assert.Equal((LabelEffect.Outline, new Color(1, 1, 0, 1), new System.Numerics.Vector2(2, 1)), (label.EffectStyle, label.DecorationColor, label.DecorationOffset));
    }

    [Fact]
    public void Clamped_labels_end_in_dots_when_the_text_does_not_fit()
    {
        var label = With<Label>("Line");
        label.FontSize = 20;
        label.Overflow = LabelOverflow.ClampContent;
        // A height of 24 at font size 20 leaves room for one line, so the long text can't fit and
        // the short one can.
        label.SetSize(200, 24);
        var text = "a fairly long sentence that needs two lines or more on this label";
        Lua.SetGlobal("long", text);
        Run("""X.SetClampLabel(Line, "short")""");
        Assert.Equal("short", label.Text);
        Run("X.SetClampLabel(Line, long)");
        Assert.False(label.Wrap(text, out var fitting));
        // The expected text comes from the label's own Wrap: the part that fits loses its last
        // character and gains three dots. If "a fairly long" fitted, the label would read "a
        // fairly lon...".
        Assert.Equal(fitting[..^1] + "...", label.Text);
        // Guards the check above against passing on a fragment of a few characters.
        Assert.True(fitting.Length > 5);
    }

    [Fact]
    public void Textures_load_from_files_and_save_as_images()
    {
        var widget = With<TextureWidget>("Photo");
        var image = new Texture(4, 2);
        // One red pixel lets the test follow the image's content through loading and saving, not
        // just its size.
        image.SetPixel(0, 0, Color.Red);
        image.Apply();
        var png = Path.Combine(DataDir, "photo.png");
        File.WriteAllBytes(png, image.ToPng());
        var notImage = Path.Combine(DataDir, "notes.png");
        // The name ends in .png but the content is text, so LoadTexture finds a file and must
        // return false because decoding fails.
        File.WriteAllText(notImage, "not an image");
        var saved = Path.Combine(DataDir, "saved");
        Directory.CreateDirectory(saved);
        Lua.SetGlobal("png", png);
        Lua.SetGlobal("notImage", notImage);
        Lua.SetGlobal("saved", saved);
        Lua.SetGlobal("missingFolder", Path.Combine(DataDir, "no", "folder"));
        List<LogEntry>? log = null;
        // An empty folder must pass without an error. The two-argument form takes a full path.
        Run("""
            assert(X.LoadTexture(Photo, png) == true)
            assert(X.LoadTexture(Photo, png .. ".missing") == false)
            assert(X.LoadTexture(Photo, notImage) == false)
            X.SaveTexture(Photo, saved, "copy.png")
            X.SaveTexture(Photo, "", "copy.png")
            -- Not a render target: the JPEG form does nothing.
            X.SaveTexture(Photo, saved .. "/copy.jpg")
            """);
        // Both failed loads came after the good one, so the widget keeps its last good texture.
        Assert.Equal((4, 2), (widget.Texture!.Width, widget.Texture.Height));
        Assert.Equal(Color.Red, widget.Texture.GetPixel(0, 0));
        var copy = Texture.Decode(File.ReadAllBytes(Path.Combine(saved, "copy.png")));
        Assert.Equal(Color.Red, copy.GetPixel(0, 0));
        Assert.False(File.Exists(Path.Combine(saved, "copy.jpg")));

        log = LogCapture.During(() => Run("X.SaveTexture(Photo, missingFolder, 'copy.png')"));
        // The message is compared whole, including its odd spelling and the non-breaking space, so
        // any change to the logged text fails here.
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message == "cls:PageViewShowControl cls:SaveCacheImage info:CacheFoder \u00a0isn't exist, path:!" + Path.Combine(DataDir, "no", "folder"));
        // A directory already holding the target's name makes the write itself fail. That failure
        // must end in the log and not in the script.
        Directory.CreateDirectory(Path.Combine(saved, "taken.png"));
        log = LogCapture.During(() => Run("X.SaveTexture(Photo, saved, 'taken.png')"));
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.StartsWith("cls:PageViewShowControl cls:SaveCacheImage ExceptionInfo:", StringComparison.Ordinal));
    }
}
