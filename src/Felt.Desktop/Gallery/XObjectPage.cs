using System.Numerics;
using Felt.DemoScenes;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;
using Framework;
using SkiaSharp;

namespace Felt.Desktop.Gallery;

/// <summary>
/// The page <c>felt --scene xobject</c>: a screen that the script xobject.lua builds and fills
/// with the scene-object helpers, on the running app's script state. Scripts normally get their
/// objects from templates; here <see cref="GalleryParts"/> stands in for the template, making bare
/// objects with one component each, and everything they show is set by the script.
/// </summary>
public static class XObjectPage
{
    public const string SceneName = "xobject";

    /// <summary>Where the page script lives, beside felt.</summary>
    public static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "gallery", "xobject.lua");

    public static void Build() => Build(ScriptPath);

    /// <summary>Starts the app's script state and the stand-in parts, then runs the page script at <paramref name="script"/>.</summary>
    internal static void Build(string script) => StartPage(new Color(0.12f, 0.12f, 0.14f), WritePhoto()).DoFile(script);

    /// <summary>
    /// What every script-built page stands on: the app's registry and script state (no boot,
    /// nothing unpacked), a screen root over <paramref name="background"/> that routes the
    /// pointer, the stand-in parts and the page glue's bindings. Returns the state to run the page in.
    /// </summary>
    internal static LuaState StartPage(Color background, string photo)
    {
        AppManager.ResourceCheckEnabled = false;
        var entry = new SceneObject("AppMain");
        AppSystem.Start(entry);
        var manager = AppSystem.app?.Get<LuaManager>() ?? throw new InvalidOperationException("the page needs the script host");
        manager.StartLua();
        var lua = manager.lua!;

        var root = ScreenRoot.Create(1280, 720);
        root.Camera!.BackgroundColor = background;
        root.Camera.SceneObject.AddComponent<PointerRouter>();
        GalleryParts.Begin(root.SceneObject, GalleryArt.Shapes(), GalleryArt.Icons(), photo);
        Felt.Lua.Generated.feltBindings.Register(lua);
        // The pages share their part-building helpers through require "gallery_kit".
        lua.PrependSearchPaths(Path.Combine(AppContext.BaseDirectory, "gallery", "?.lua"));
        return lua;
    }

    /// <summary>A small picture written as a PNG file for the script to load.</summary>
    static string WritePhoto()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(160, 120, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 120), [new SKColor(0x29, 0x79, 0xFF), new SKColor(0xFF, 0xB3, 0x00)], SKShaderTileMode.Clamp) };
            canvas.DrawRect(new SKRect(0, 0, 160, 120), sky);
            using var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF5, 0x9D) };
            canvas.DrawCircle(110, 45, 22, sun);
            using var hill = new SKPaint { IsAntialias = true, Color = new SKColor(0x2E, 0x7D, 0x32) };
            canvas.DrawOval(new SKRect(-40, 80, 120, 170), hill);
            canvas.DrawOval(new SKRect(60, 90, 220, 180), hill);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        var path = Path.Combine(AppFolders.Persistent, "gallery-photo.png");
        File.WriteAllBytes(path, png.ToArray());
        return path;
    }
}

/// <summary>What the page script gets in place of templates: bare objects with one component, and the links a template would hold.</summary>
[LuaClass("", Name = "Gallery")]
public static class GalleryParts
{
    static SceneObject? _root;
    static Atlas? _shapes;
    static Atlas? _icons;
    static string _photo = "";

    internal static void Begin(SceneObject root, Atlas shapes, Atlas icons, string photo) => (_root, _shapes, _icons, _photo) = (root, shapes, icons, photo);

    /// <summary>The page's screen root.</summary>
    public static SceneObject Root() => _root ?? throw new InvalidOperationException("the page has not started");

    /// <summary>The PNG file the page wrote for the script to load.</summary>
    public static string PhotoPath() => _photo;

    /// <summary>A new object under <paramref name="parent"/> on its layer, carrying a component of <paramref name="kind"/>.</summary>
    public static SceneObject Add(SceneObject parent, string name, string kind)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        Attach(obj, kind);
        return obj;
    }

    /// <summary>
    /// Adds a component of <paramref name="kind"/>: Panel, Sprite, SlicedSprite, FilledSprite
    /// (radial) and BarFill (horizontal) of the shapes, RenderTarget (a texture widget showing
    /// what a second camera draws),
    /// Icon (icons), Label, Texture, InputField, ProgressBar, Slider, ScrollView (with its
    /// clipping panel), ItemRecycler, DragScroll.
    /// </summary>
    public static void Attach(SceneObject obj, string kind)
    {
        ArgumentNullException.ThrowIfNull(obj);
        switch (kind)
        {
            case "Panel":
                obj.AddComponent<Panel>();
                break;
            case "Sprite":
                obj.AddComponent<Sprite>().Atlas = _shapes;
                break;
            case "SlicedSprite":
                var sliced = obj.AddComponent<Sprite>();
                sliced.Atlas = _shapes;
                sliced.Kind = SpriteKind.Sliced;
                break;
            case "FilledSprite" or "BarFill":
                var filled = obj.AddComponent<Sprite>();
                filled.Atlas = _shapes;
                filled.Kind = SpriteKind.Filled;
                filled.FillDirection = kind == "BarFill" ? FillDirection.Horizontal : FillDirection.Radial360;
                break;
            case "Icon":
                obj.AddComponent<Sprite>().Atlas = _icons;
                break;
            case "Label":
                obj.AddComponent<Label>();
                break;
            case "Texture":
                obj.AddComponent<TextureWidget>();
                break;
            case "RenderTarget":
                // What a second camera draws, as the toolkit gallery shows it.
                var target = new RenderTarget(256, 256) { Name = "PageTarget" };
                GalleryScene.BuildRenderTargetScene(target, _icons!, _shapes!);
                obj.AddComponent<TextureWidget>().Texture = target;
                break;
            case "InputField":
                obj.AddComponent<InputField>();
                break;
            case "ProgressBar":
                obj.AddComponent<ProgressBar>();
                break;
            case "Slider":
                obj.AddComponent<Slider>();
                break;
            case "ScrollView":
                var panel = obj.AddComponent<Panel>();
                panel.Clipping = PanelClipping.SoftClip;
                panel.ClipSoftness = new Vector2(0, 8);
                obj.AddComponent<ScrollView>().Movement = ScrollMovement.Vertical;
                break;
            case "ItemRecycler":
                obj.AddComponent<ItemRecycler>();
                break;
            case "DragScroll":
                obj.AddComponent<DragScroll>();
                break;
            default:
                throw new ArgumentException("Gallery.Attach: no part \"" + kind + "\"");
        }
    }

    /// <summary>Links a control to its parts: an input field to its label; a bar or slider to its filled foreground and thumb.</summary>
    public static void Wire(SceneObject control, SceneObject part, SceneObject? thumb)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(part);
        if (control.GetComponent<InputField>() is { } input)
        {
            input.Label = part.GetComponent<Label>();
            return;
        }
        var bar = control.GetComponent<ProgressBar>() ?? throw new ArgumentException("Gallery.Wire: \"" + control.Name + "\" is neither an input field nor a bar");
        bar.Foreground = part.GetComponent<Widget>();
        bar.Thumb = thumb?.Transform;
    }

    /// <summary>Submits the input field as the Return key does.</summary>
    public static void Submit(SceneObject field) =>
        (field?.GetComponent<InputField>() ?? throw new ArgumentException("Gallery.Submit: no input field")).Submit();

    /// <summary>The distance between the recycler's items.</summary>
    public static void SetItemSize(SceneObject recycler, int size) =>
        (recycler?.GetComponent<ItemRecycler>() ?? throw new ArgumentException("Gallery.SetItemSize: no recycler")).ItemSize = size;
}
