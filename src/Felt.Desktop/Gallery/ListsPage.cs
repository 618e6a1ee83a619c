using Felt.Engine;
using Felt.Lua;
using Felt.UI;
using SkiaSharp;

namespace Felt.Desktop.Gallery;

/// <summary>
/// The page <c>felt --scene lists</c>: recycling lists, a chat list, a carousel, a time wheel and
/// a three-reel slot machine, which the script lists.lua builds from bare parts and drives
/// through the list and reel shortcuts on the running app's script state.
/// </summary>
public static class ListsPage
{
    public const string SceneName = "lists";

    public static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "gallery", "lists.lua");

    /// <summary>Four slot symbols of 64 × 64: a red disc, a yellow diamond, a green square, a blue triangle.</summary>
    static Atlas SymbolAtlas()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(256, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var red = new SKPaint { IsAntialias = true, Color = new SKColor(0xE5, 0x39, 0x35) };
            canvas.DrawCircle(32, 32, 26, red);
            using var yellow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFD, 0xD8, 0x35) };
            using (var builder = new SKPathBuilder())
            {
                builder.MoveTo(96, 4);
                builder.LineTo(124, 32);
                builder.LineTo(96, 60);
                builder.LineTo(68, 32);
                builder.Close();
                using var diamond = builder.Detach();
                canvas.DrawPath(diamond, yellow);
            }
            using var green = new SKPaint { IsAntialias = true, Color = new SKColor(0x43, 0xA0, 0x47) };
            canvas.DrawRoundRect(new SKRect(136, 8, 184, 56), 8, 8, green);
            using var blue = new SKPaint { IsAntialias = true, Color = new SKColor(0x1E, 0x88, 0xE5) };
            using (var builder = new SKPathBuilder())
            {
                builder.MoveTo(224, 6);
                builder.LineTo(252, 58);
                builder.LineTo(196, 58);
                builder.Close();
                using var triangle = builder.Detach();
                canvas.DrawPath(triangle, blue);
            }
        }
        var atlas = new SceneObject("Symbols").AddComponent<Atlas>();
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        atlas.Texture = Texture.Decode(png.ToArray());
        atlas.Texture.Name = "Symbols";
        string[] names = ["cherry", "lemon", "clover", "seven"];
        for (var i = 0; i < names.Length; i++)
            atlas.AddSprite(new AtlasSprite(names[i], 64 * i, 0, 64, 64));
        return atlas;
    }

    public static void Build()
    {
        var lua = XObjectPage.StartPage(new Color(0.10f, 0.11f, 0.14f), "");
        ListParts.Symbols = SymbolAtlas();
        lua.DoFile(ScriptPath);
    }
}

/// <summary>What a list's template would hold, for the page script: the widget component with its editor values.</summary>
[LuaClass("", Name = "ListGallery")]
public static class ListParts
{
    internal static Atlas? Symbols { get; set; }

    /// <summary>A slot symbol sprite under <paramref name="parent"/> (the page's own symbol atlas).</summary>
    public static SceneObject Symbol(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.AddComponent<Sprite>().Atlas = Symbols;
        return obj;
    }

    /// <summary>
    /// Puts the widget <paramref name="kind"/> on <paramref name="obj"/>, whose children are its
    /// items, with the values a template sets before the creation step runs.
    /// </summary>
    public static void Attach(SceneObject obj, string kind, int rowSpacing, int columnSpacing, int maxRanks, string? widgetName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var active = obj.ActiveLocally;
        // As a template does: every value is in place before the component's creation step.
        obj.SetActiveLocally(false);
        Component widget = kind switch
        {
            "UISwapScrollView" => new UISwapScrollView(),
            "UISwapVariableSpacingScrollView" => new UISwapVariableSpacingScrollView { byWidgetName = widgetName ?? "" },
            "UISwapMoveScrollView" => new UISwapMoveScrollView(),
            "UISelectTimeScrollView" => new UISelectTimeScrollView { selectTimeType = SelectTimeType._hour, offset = 60 },
            "UIEndlessSwapScroll" => new UIEndlessSwapScroll { rowSpacing = rowSpacing },
            "UIEndlessSwapOffsetScroll" => new UIEndlessSwapOffsetScroll { rowSpacing = rowSpacing },
            _ => throw new ArgumentException("ListGallery.Attach: no widget \"" + kind + "\""),
        };
        if (widget is UISwapScrollView list)
        {
            list.rowSpacing = rowSpacing;
            list.columnSpacing = columnSpacing;
            list.maxRanks = maxRanks;
        }
        obj.AddComponent(widget);
        obj.SetActiveLocally(active);
    }

    /// <summary>The scroll view on <paramref name="view"/> moves sideways.</summary>
    public static void Horizontal(SceneObject view) =>
        (view?.GetComponent<ScrollView>() ?? throw new ArgumentException("ListGallery.Horizontal: no scroll view")).Movement = ScrollMovement.Horizontal;

    /// <summary>The touch area of an item that the scripts resized.</summary>
    public static void SetTouchSize(SceneObject obj, float width, float height) =>
        (obj?.GetComponent<BoxCollider>() ?? throw new ArgumentException("ListGallery.SetTouchSize: no box collider")).Size = new System.Numerics.Vector3(width, height, 0);

    /// <summary>A bare object under <paramref name="parent"/> on its layer (a reel, a list item holding parts).</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj;
    }

    /// <summary>The panel on <paramref name="obj"/> clips softly, fading over <paramref name="softness"/> units at its top and bottom.</summary>
    public static void Clip(SceneObject obj, float softness)
    {
        var panel = obj?.GetComponent<Panel>() ?? throw new ArgumentException("ListGallery.Clip: no panel");
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipSoftness = new System.Numerics.Vector2(0, softness);
    }

    /// <summary>Sets the corner offsets of an item's sprite (a reel slot's shape), switching it to the corner-offset kind.</summary>
    public static void SetCorners(SceneObject obj, float bottomLeft, float topLeft, float topRight, float bottomRight)
    {
        var sprite = obj?.GetComponent<SpriteBase>() ?? throw new ArgumentException("ListGallery.SetCorners: no sprite");
        sprite.Kind = SpriteKind.CornerOffset;
        sprite.SetCornerOffset(0, new System.Numerics.Vector2(bottomLeft, 0));
        sprite.SetCornerOffset(1, new System.Numerics.Vector2(topLeft, 0));
        sprite.SetCornerOffset(2, new System.Numerics.Vector2(topRight, 0));
        sprite.SetCornerOffset(3, new System.Numerics.Vector2(bottomRight, 0));
    }
}
