/*
 * Fills the active scene with widgets at fixed coordinates; no code here runs per frame. Build
 * makes the screen root and two atlases, then hangs three panels under the root at depths 0, 1 and
 * 2. The helpers each create one object, parent it and copy the parent's layer, and the caller
 * adjusts the widget it gets back. The render target's content is a separate tree on its own
 * layer, joined to the UI only by the target that one camera writes and a texture widget shows.
 */
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.DemoScenes;

/// <summary>
/// A scene with every kind of widget the toolkit draws, for looking at and for pixel checks:
/// sliced, filled, flipped, gradient, corner-offset and tiled sprites; labels in each overflow
/// mode, with effects, styles and the boot texts of five languages; panels clipped softly and
/// by a mask; a texture widget showing what a second camera renders into a render target; a line.
/// Design resolution 1280 × 720, origin in the middle.
/// </summary>
public static class GalleryScene
{
    public const string SceneName = "gallery";

    /// <summary>The layer the render-target camera draws.</summary>
    public const int RenderTargetLayer = 6;

    /// <summary>Where the render target's content sits in the world, far from the UI.</summary>
    static readonly Vector3 RenderTargetOrigin = new(1000, 0, 0);

    /// <summary>Builds the gallery in the active scene and returns its screen root.</summary>
    public static ScreenRoot Build()
    {
        var root = ScreenRoot.Create(1280, 720);
        root.Camera!.BackgroundColor = new Color(0.12f, 0.12f, 0.14f);
        var shapes = GalleryArt.Shapes();
        var icons = GalleryArt.Icons();

        var main = Panel(root.SceneObject, "Main", 0);
        Title(main, "Felt gallery", new Vector2(-620, 340));

        // Sprites: a sliced frame and the five fills.
        var frame = SpriteAt(main, shapes, "frame", new Vector2(-540, 230), 180, 110, name: "Sliced");
        frame.Kind = SpriteKind.Sliced;
        var fills = new (FillDirection Direction, float Amount, bool Invert)[]
        {
            (FillDirection.Horizontal, 0.6f, false), (FillDirection.Vertical, 0.4f, false), (FillDirection.Radial90, 0.5f, false),
            (FillDirection.Radial180, 0.75f, true), (FillDirection.Radial360, 0.3f, false),
        };
        for (var i = 0; i < fills.Length; i++)
        {
            var at = new Vector2(-380 + i * 95, 230);
            // The same disc, whole and faint, lies at depth 0 under the filled one at depth 1, so
            // the part the fill leaves out stays visible.
            var back = SpriteAt(main, shapes, "disc", at, 80, 80, name: "FillBack" + i);
            back.Alpha = 0.2f;
            var fill = SpriteAt(main, shapes, "disc", at, 80, 80, depth: 1, name: "Fill" + fills[i].Direction);
            fill.Kind = SpriteKind.Filled;
            fill.FillDirection = fills[i].Direction;
            fill.FillFraction = fills[i].Amount;
            fill.FillBackward = fills[i].Invert;
        }

        // Flips, gradient, corner offsets, tiles.
        var flips = new[] { SpriteFlip.Nothing, SpriteFlip.Horizontally, SpriteFlip.Vertically, SpriteFlip.Both };
        for (var i = 0; i < flips.Length; i++)
            SpriteAt(main, shapes, "arrow", new Vector2(-590 + i * 80, 110), 70, 70, name: "Flip" + flips[i]).Flip = flips[i];
        var gradient = SpriteAt(main, shapes, "white", new Vector2(-230, 110), 70, 70, name: "Gradient");
        gradient.VerticalShade = true;
        gradient.ShadeTop = Color.Red;
        gradient.ShadeBottom = Color.Blue;
        var bent = SpriteAt(main, icons, "star", new Vector2(-140, 110), 70, 70, name: "CornerOffset");
        bent.Kind = SpriteKind.CornerOffset;
        bent.CornerOffsets = [new(-10, 0), new(18, 0), new(-18, 0), new(10, 0)];
        var tiled = SpriteAt(main, shapes, "checker", new Vector2(-10, 110), 150, 70, name: "Tiled");
        tiled.Kind = SpriteKind.Tiled;
        SpriteAt(main, icons, "ring", new Vector2(100, 110), 60, 60, name: "Ring");

        // A line through the engine's line renderer, drawn by the UI camera.
        var lineObject = new SceneObject("Line") { Layer = ScreenRoot.UiLayer };
        lineObject.Transform.SetParent(main.Transform, keepWorld: false);
        var line = lineObject.AddComponent<LineRenderer>();
        // The points are read in the line object's own space, which coincides with Main's because
        // the object is parented with keepWorld off and not moved.
        line.UseWorldSpace = false;
        line.SetPositions([new(150, 80, 0), new(210, 140, 0), new(270, 80, 0), new(330, 140, 0)]);
        line.Width = 6;
        line.StartColor = new Color(1, 0.9f, 0.2f);
        line.EndColor = new Color(0.2f, 0.9f, 1f);

        // Labels in the four overflow modes, each over a frame showing its rectangle.
        var modes = new[] { LabelOverflow.ShrinkContent, LabelOverflow.ClampContent, LabelOverflow.ResizeHeight, LabelOverflow.ResizeFreely };
        for (var i = 0; i < modes.Length; i++)
        {
            var at = new Vector2(-620 + i * 225, -10);
            var box = SpriteAt(main, shapes, "white", at, 200, 50, name: "Box" + modes[i]);
            box.Pivot = Pivot.TopLeft;
            box.Color = new Color(1, 1, 1, 0.15f);
            // The mode's name goes into the text, so each sample names itself. The freely resizing
            // one gets a shorter text, since its width follows the text instead of stopping at
            // 200.
            var text = modes[i] == LabelOverflow.ResizeFreely ? "Resize freely: Lagi download" : modes[i] + ": Lagi download file game ya...";
            var label = LabelAt(main, text, at, 20, name: "Label" + modes[i]);
            label.Pivot = Pivot.TopLeft;
            label.Overflow = modes[i];
            label.SetSize(200, 50);
            // The resizing modes change the label's size during layout, so layout is forced before
            // the size is read. Otherwise the box could get the 200 × 50 set above instead of the
            // size the text ends up with.
            label.LayOutNow();
            box.SetSize(label.Width, label.Height);
        }

        // Effects and styles.
        var looks = new (string Text, LabelEffect Effect, FontStyle Style, bool Gradient)[]
        {
            ("Shadow", LabelEffect.Shadow, FontStyle.Normal, false), ("Outline", LabelEffect.Outline, FontStyle.Bold, false),
            ("Outline 8", LabelEffect.Outline8, FontStyle.Normal, false), ("Gradient", LabelEffect.None, FontStyle.Bold, true),
            ("Bold italic", LabelEffect.None, FontStyle.BoldAndItalic, false),
        };
        for (var i = 0; i < looks.Length; i++)
        {
            var label = LabelAt(main, looks[i].Text, new Vector2(-620 + i * 180, -150), 30, name: "Effect" + i);
            label.Pivot = Pivot.Left;
            label.Overflow = LabelOverflow.ResizeFreely;
            label.FontStyle = looks[i].Style;
            label.EffectStyle = looks[i].Effect;
            label.DecorationColor = new Color(0.9f, 0.1f, 0.1f);
            label.DecorationOffset = new Vector2(2, 2);
            label.VerticalShade = looks[i].Gradient;
            label.ShadeTop = new Color(1, 0.9f, 0.2f);
            label.ShadeBottom = new Color(1, 0.3f, 0);
        }

        // The boot texts of the five languages.
        string[] boot = ["正在启动游戏...", "Starting...", "Lagi memulai game...", "เริ่มเกม...", "正在啓動遊戲..."];
        for (var i = 0; i < boot.Length; i++)
        {
            var label = LabelAt(main, boot[i], new Vector2(-620, -215 - i * 30), 22, name: "Boot" + i);
            label.Pivot = Pivot.Left;
            label.Overflow = LabelOverflow.ResizeFreely;
        }
        var mixed = LabelAt(main, "首次进入游戏需要初始化游戏资源,此过程不需要消耗流量 — กำลังแตกไฟล์ ...ไม่ใช้ข้อมูลเครือข่าย. — First time entering game need to initialize game resources, this process doesn’t need data",
            new Vector2(-300, -215), 20, name: "Mixed");
        mixed.Pivot = Pivot.TopLeft;
        mixed.Overflow = LabelOverflow.ResizeHeight;
        // The width stays at 560 and the height of 20 is only a start, since ResizeHeight lets
        // wrapped lines extend it. From x -300 the text reaches x 260, short of the render target
        // view, which begins at 380.
        mixed.SetSize(560, 20);
        mixed.Alignment = TextAlignment.Left;

        // A softly clipped panel showing part of a larger picture.
        var soft = Panel(root.SceneObject, "SoftClip", 1);
        soft.Transform.LocalPosition = new Vector3(480, 220, 0);
        soft.Clipping = PanelClipping.SoftClip;
        // Center and size in the panel's own units: 260 × 150 around (480, 220) covers x 350 to
        // 610 and y 145 to 295 of the screen.
        soft.ClipArea = new Vector4(0, 0, 260, 150);
        soft.ClipSoftness = new Vector2(30, 30);
        // Extends past the clip area by 70 units left and right and 75 above and below, so the
        // clip, not the picture's own border, makes the visible edge.
        var wall = SpriteAt(soft, shapes, "checker", Vector2.Zero, 400, 300, name: "Wall");
        wall.Kind = SpriteKind.Tiled;
        var big = SpriteAt(soft, icons, "star", new Vector2(60, 0), 220, 220, depth: 1, name: "BigStar");
        big.Alpha = 0.9f;
        LabelAt(soft, "Soft clip", new Vector2(-95, -35), 24, depth: 2, name: "SoftLabel").Pivot = Pivot.Left;

        // A panel clipped by a mask texture.
        var masked = Panel(root.SceneObject, "MaskClip", 2);
        masked.Transform.LocalPosition = new Vector3(480, 50, 0);
        masked.Clipping = PanelClipping.TextureMask;
        masked.ClipTexture = GalleryArt.StripeMask();
        masked.ClipArea = new Vector4(0, 0, 260, 120);
        var maskedFill = SpriteAt(masked, shapes, "white", Vector2.Zero, 300, 160, name: "MaskedFill");
        maskedFill.Color = new Color(0.3f, 0.8f, 1f);

        // A texture widget showing a render target that a second camera draws.
        var target = new RenderTarget(256, 256) { Name = "GalleryTarget" };
        BuildRenderTargetScene(target, icons, shapes);
        var screen = new SceneObject("RenderTargetView") { Layer = ScreenRoot.UiLayer };
        screen.Transform.SetParent(main.Transform, keepWorld: false);
        screen.Transform.LocalPosition = new Vector3(480, -170, 0);
        var view = screen.AddComponent<TextureWidget>();
        view.Texture = target;
        // The target's height holds 200 units of its scene, so at this size one unit there is one
        // unit here, or 1.28 target pixels.
        view.SetSize(200, 200);
        view.Depth = 5;
        return root;
    }

    /// <summary>
    /// Builds the content and the camera that draws it into the target; the camera holds the only
    /// link to the target, so nothing is returned. A second call would put another copy at the same
    /// place on the same layer, and each camera would draw both.
    /// </summary>
    public static void BuildRenderTargetScene(RenderTarget target, Atlas icons, Atlas shapes)
    {
        var origin = new SceneObject("RenderTargetRoot") { Layer = RenderTargetLayer };
        origin.Transform.LocalPosition = RenderTargetOrigin;
        // 200 units tall seen by a camera of half height 1.
        origin.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var cameraObject = new SceneObject("RenderTargetCamera") { Layer = RenderTargetLayer };
        // The content lies at z 0, 5 units in front of the camera and so between the clip planes
        // at 0.01 and 10.
        cameraObject.Transform.LocalPosition = RenderTargetOrigin + new Vector3(0, 0, -5);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ViewHalfHeight = 1;
        camera.NearClip = 0.01f;
        camera.FarClip = 10;
        // A bit mask with only bit 6 set, so objects on other layers stay out of the target.
        camera.DrawnLayers = 1 << RenderTargetLayer;
        camera.TargetTexture = target;
        camera.Depth = -1;
        camera.BackgroundColor = new Color(0.2f, 0.35f, 0.2f);

        var panelObject = new SceneObject("RenderTargetPanel") { Layer = RenderTargetLayer };
        // With keepWorld off the panel takes on the origin's place and its scale of 0.01. The
        // widgets below can then use ordinary sizes: 180 becomes 1.8 of the 2 world units the
        // camera sees.
        panelObject.Transform.SetParent(origin.Transform, keepWorld: false);
        var panel = panelObject.AddComponent<Panel>();
        var backdrop = SpriteAt(panel, shapes, "frame", Vector2.Zero, 180, 180, name: "RtFrame");
        backdrop.Kind = SpriteKind.Sliced;
        SpriteAt(panel, icons, "star", new Vector2(0, 20), 100, 100, depth: 1, name: "RtStar");
        var label = LabelAt(panel, "Render target", new Vector2(0, -60), 20, depth: 2, name: "RtLabel");
        label.Overflow = LabelOverflow.ResizeFreely;
    }

    /// <summary>
    /// Creates a panel at its parent's origin and on its layer; callers that need it elsewhere move
    /// it afterwards. The type argument below means the Panel type, although this method has the
    /// same name.
    /// </summary>
    static Panel Panel(SceneObject parent, string name, int depth)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var panel = obj.AddComponent<Panel>();
        panel.Depth = depth;
        return panel;
    }

    /// <summary>
    /// Creates a sprite placed relative to the panel. Depth orders it against the panel's other
    /// widgets. Without a name the object is called after its sprite, so repeated sprites need one
    /// to be told apart.
    /// </summary>
    static Sprite SpriteAt(Panel panel, Atlas atlas, string sprite, Vector2 at, int width, int height, int depth = 0, string? name = null)
    {
        var obj = new SceneObject(name ?? sprite) { Layer = panel.SceneObject.Layer };
        obj.Transform.SetParent(panel.Transform, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var s = obj.AddComponent<Sprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetSize(width, height);
        s.Depth = depth;
        return s;
    }

    /// <summary>
    /// Creates a label with a box of 300 × (size + 4), for instance 300 × 26 at size 22.
    /// ClampContent holds that box, so callers wanting another mode or width set it on the returned
    /// label. The default depth of 10 puts labels above this scene's sprites, which use 0 to 1.
    /// </summary>
    static Label LabelAt(Panel panel, string text, Vector2 at, int size, int depth = 10, string? name = null)
    {
        var obj = new SceneObject(name ?? "Label") { Layer = panel.SceneObject.Layer };
        obj.Transform.SetParent(panel.Transform, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Overflow = LabelOverflow.ClampContent;
        label.SetSize(300, size + 4);
        label.Depth = depth;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Free resizing lifts the 300 unit limit LabelAt sets, and the top left pivot lets the text
    /// run right and down from the given point.
    /// </summary>
    static void Title(Panel panel, string text, Vector2 at)
    {
        var label = LabelAt(panel, text, at, 28, name: "Title");
        label.Pivot = Pivot.TopLeft;
        label.Overflow = LabelOverflow.ResizeFreely;
        label.FontStyle = FontStyle.Bold;
    }
}
