using Felt.Engine;
using Felt.Lua;
using Felt.UI;
using SkiaSharp;

namespace Felt.Desktop.Gallery;

/// <summary>
/// The page <c>felt --scene table</c>: a hand of cards to reorder by dragging, a card that
/// follows the pointer, a slot-machine lever, a radar chart of a player's style over a web drawn
/// line by line, and a date-and-time picker — built by table.lua on the shared stand-in parts.
/// </summary>
public static class TablePage
{
    public const string SceneName = "table";

    static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "gallery", "table.lua");

    [LuaIgnore]
    public static void Build()
    {
        var lua = XObjectPage.StartPage(new Color(0.08f, 0.22f, 0.16f), "");
        TableParts.Art = TableArt();
        Template.DefaultResolver = new PageAssets(Template.DefaultResolver);
        lua.DoFile(ScriptPath);
    }

    /// <summary>The lever's frames bar_01 … bar_11 (64 × 160, the knob lower in each) and "card" (96 × 136, sliced).</summary>
    static Atlas TableArt()
    {
        const int frames = 11;
        using var bitmap = new SKBitmap(new SKImageInfo(64 * frames, 300, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var slot = new SKPaint { IsAntialias = true, Color = new SKColor(0x37, 0x47, 0x4F) };
            using var rail = new SKPaint { IsAntialias = true, Color = new SKColor(0x90, 0xA4, 0xAE), StrokeWidth = 8, StrokeCap = SKStrokeCap.Round };
            using var knob = new SKPaint { IsAntialias = true, Color = new SKColor(0xE5, 0x39, 0x35) };
            using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xCD, 0xD2) };
            for (var f = 0; f < frames; f++)
            {
                var x = 64 * f;
                canvas.DrawRoundRect(new SKRect(x + 22, 70, x + 42, 158), 6, 6, slot);
                // The ball travels from the top down past the pivot as the lever is pulled.
                var ballY = 22 + f * 10.5f;
                canvas.DrawLine(x + 32, 114, x + 32, ballY, rail);
                canvas.DrawCircle(x + 32, ballY, 18, knob);
                canvas.DrawCircle(x + 26, ballY - 6, 5, shine);
            }
            using var face = new SKPaint { IsAntialias = true, Color = new SKColor(0xFA, 0xFA, 0xFA) };
            using var edge = new SKPaint { IsAntialias = true, Color = new SKColor(0x61, 0x61, 0x61), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            canvas.DrawRoundRect(new SKRect(2, 162, 94, 296), 12, 12, face);
            canvas.DrawRoundRect(new SKRect(2, 162, 94, 296), 12, 12, edge);
        }
        var atlas = new SceneObject("TableArt").AddComponent<Atlas>();
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        atlas.Texture = Texture.Decode(png.ToArray());
        atlas.Texture.Name = "TableArt";
        for (var f = 0; f < frames; f++)
            atlas.AddSprite(new AtlasSprite("bar_" + (f + 1).ToString("D2", System.Globalization.CultureInfo.InvariantCulture), 64 * f, 0, 64, 160));
        atlas.AddSprite(new AtlasSprite("card", 0, 160, 96, 138) { BorderLeft = 16, BorderBottom = 16, BorderRight = 16, BorderTop = 16 });
        return atlas;
    }
}

/// <summary>The page's own assets (the win effect's states) in front of the resolver the app set.</summary>
sealed class PageAssets(IAssetResolver? next) : IAssetResolver
{
    public const string Bundle = "TableGallery";

    readonly TextAsset _win = new("win", System.Text.Encoding.UTF8.GetBytes("""
        {"default": "idle", "states": {
          "idle": {"duration": 0.1, "tracks": {"": {"scale": [[0, 0, 0, 1]]}}},
          "win": {"duration": 0.6, "tracks": {"": {
            "scale": [[0, 0, 0, 1], [0.25, 1.4, 1.4, 1], [0.6, 1, 1, 1]],
            "rotation": [[0, 0, 0, -20], [0.25, 0, 0, 10], [0.6, 0, 0, 0]]}}}}}
        """));

    public object? Load(Type type, string bundle, string name) =>
        bundle == Bundle && name == "win" && type == typeof(TextAsset) ? _win : next?.Load(type, bundle, name);
}

/// <summary>What the page's templates would hold: the widgets with their editor values and links.</summary>
[LuaClass("", Name = "TableGallery")]
public static class TableParts
{
    internal static Atlas? Art { get; set; }

    /// <summary>A sprite of the page's own art (the lever's frames, the card face) under <paramref name="parent"/>.</summary>
    public static SceneObject ArtSprite(SceneObject parent, string name, string sprite, int width, int height)
    {
        var obj = Child(parent, name);
        var s = obj.AddComponent<Sprite>();
        s.Atlas = Art;
        s.SpriteName = sprite;
        if (sprite == "card")
            s.Kind = SpriteKind.Sliced;
        s.SetSize(width, height);
        return obj;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj;
    }

    /// <summary>Makes obj a set of swap cells: each child with a touch box becomes a cell.</summary>
    public static void MakeSwapSet(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent<UIDragSwapItem>();
        foreach (var child in obj.Transform.Children)
            child.SceneObject.AddComponent<UIDragItem>();
    }

    /// <summary>A radar of <paramref name="axes"/> axes at scale 0, its fill in <paramref name="fill"/>, drawn at <paramref name="depth"/> among the panel's widgets.</summary>
    public static void MakeRadar(SceneObject obj, int radius, int axes, Color fill, int depth)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material.Color = fill;
        var radar = obj.AddComponent<UIRadar>();
        radar.radius = radius;
        radar.scales = new float[Math.Max(axes, 0)];
        radar.points = new Transform?[Math.Max(axes, 0)];
        obj.AddComponent<UIRendererWidget>().Depth = depth;
    }

    /// <summary>The marker the radar moves to corner <paramref name="index"/>.</summary>
    public static void SetRadarMarker(SceneObject radar, int index, SceneObject marker) =>
        Radar(radar).points![index] = marker.Transform;

    /// <summary>A line object under <paramref name="parent"/> in the parent's space, drawn at <paramref name="depth"/>.</summary>
    public static SceneObject Line(SceneObject parent, string name, float width, int depth)
    {
        var obj = Child(parent, name);
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = width;
        obj.AddComponent<UIRendererWidget>().Depth = depth;
        return obj;
    }

    /// <summary>The radar's outline: the line on <paramref name="line"/>, from one colour to the other, <paramref name="width"/> wide.</summary>
    public static void SetRadarOutline(SceneObject radar, SceneObject line, Color from, Color to, float width)
    {
        var chart = Radar(radar);
        chart.lRender = line.GetComponent<LineRenderer>() ?? throw new ArgumentException("TableGallery.SetRadarOutline: no line renderer on " + line.Name);
        (chart.startColor, chart.endColor, chart.lineWidth) = (from, to, width);
    }

    static UIRadar Radar(SceneObject obj) => obj?.GetComponent<UIRadar>() ?? throw new ArgumentException("TableGallery: no radar on " + obj?.Name);

    /// <summary>A date picker on obj, off until the scripts give it its range.</summary>
    public static void MakeDatePicker(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent<UIDatePickerGroup>().Enabled = false;
    }

    /// <summary>A wheel of <paramref name="dateType"/> (0 year … 5 second) on <paramref name="wheel"/>, whose first children are its items.</summary>
    public static void AddWheel(SceneObject picker, SceneObject wheel, int dateType)
    {
        var group = picker?.GetComponent<UIDatePickerGroup>() ?? throw new ArgumentException("TableGallery.AddWheel: no date picker");
        ArgumentNullException.ThrowIfNull(wheel);
        var made = wheel.AddComponent<UIDatePicker>();
        made._dateType = (DateType)dateType;
        group._datePickerList.Add(made);
    }

    /// <summary>func runs each time a wheel's step becomes the picked time.</summary>
    public static void OnTimePicked(SceneObject picker, LuaFunction func)
    {
        var group = picker?.GetComponent<UIDatePickerGroup>() ?? throw new ArgumentException("TableGallery.OnTimePicked: no date picker");
        ArgumentNullException.ThrowIfNull(func);
        group.TimeSelected += () => func.Call();
    }

    /// <summary>An effect holder on obj whose "win" state pops a "WIN!" up, made on first play.</summary>
    public static void MakeWinEffect(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent<UICustomAnimator>().effect = Template.Parse(WinEffect, "the table page's win effect");
    }

    const string WinEffect = """
        {"name": "Win", "layer": 5, "components": [
          {"type": "Label", "fields": {"Text": "WIN!", "FontSize": 44, "Overflow": "ResizeFreely", "Depth": 30, "Color": [1, 0.84, 0.25, 1]}},
          {"type": "Animator", "fields": {"Data": {"$asset": "TableGallery:win"}}}]}
        """;

    /// <summary>A layout on obj (0 column, 1 row, 3 centred row), off until the scripts run it.</summary>
    public static void MakeLayout(SceneObject obj, int type, float spacing, int fixedIndex)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var layout = obj.AddComponent<UIAutoLayout>();
        layout.Enabled = false;
        (layout.adaptionType, layout.spacing, layout.fixedIndex) = ((AdaptionType)type, spacing, fixedIndex);
    }

    public static void AddToLayout(SceneObject obj, SceneObject widget)
    {
        var layout = obj?.GetComponent<UIAutoLayout>() ?? throw new ArgumentException("TableGallery.AddToLayout: no layout");
        layout.adaptionWidgets.Add(widget?.GetComponent<Widget>() ?? throw new ArgumentException("TableGallery.AddToLayout: not a widget"));
    }
}
