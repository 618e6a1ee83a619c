// Draws the pictures of the twelve props players throw at each other and synthesizes their
// arrival sounds, into the demo's bundles: per prop a bundle "prop_NAME" with a sheet and its
// atlas (the icon "icon_NAME" that picks the prop, the frames NAME01…, and the extra pictures a
// prop flies as), per sounding prop a bundle "snd_prop_NAME" with one WAV, and the pictures
// of the showcase that throws them (felt --scene props), and the parts of the skeleton on the
// animations page (felt --scene animations).
// Run from the repository root: dotnet run --project content/demo/props-art
using System.Text;
using SkiaSharp;

var bundles = Path.Combine(args.Length > 0 ? args[0] : "content/demo", "bundles");
if (!Directory.Exists(bundles))
{
    Console.Error.WriteLine("props-art: no folder " + bundles + " (run from the repository root, or pass the demo folder)");
    return 1;
}

foreach (var prop in Props.All())
{
    var folder = Path.Combine(bundles, "prop_" + prop.Name);
    Directory.CreateDirectory(folder);
    Sheet.Write(folder, "prop_" + prop.Name, prop.Pictures);
    Console.WriteLine("prop_" + prop.Name + ": " + prop.Pictures.Count + " pictures");
}
Stage.Write(Path.Combine(bundles, "PropsView"));
Hero.Write(Path.Combine(bundles, "AnimationView"));
Table.Write(bundles);
foreach (var (name, samples) in Sounds.All())
{
    var folder = Path.Combine(bundles, "snd_prop_" + name);
    Directory.CreateDirectory(folder);
    Sounds.WriteWav(Path.Combine(folder, "snd_prop_" + name + ".wav"), samples);
    Console.WriteLine("snd_prop_" + name + ": " + samples.Length * 1000 / Sounds.Rate + " ms");
}
foreach (var (name, samples) in Sounds.Game())
{
    var folder = Path.Combine(bundles, name);
    Directory.CreateDirectory(folder);
    Sounds.WriteWav(Path.Combine(folder, name + ".wav"), samples);
    Console.WriteLine(name + ": " + samples.Length * 1000 / Sounds.Rate + " ms");
}
return 0;

/// <summary>One picture of a prop: its sprite name, its size and how to draw it.</summary>
sealed record Picture(string Name, int Width, int Height, Action<SKCanvas> Draw)
{
    /// <summary>Pixels kept unstretched at each edge when the picture is drawn nine-sliced (0: not sliced).</summary>
    public int Border { get; init; }
}

sealed record Prop(string Name, List<Picture> Pictures);

/// <summary>Packs pictures into rows of one sheet and writes the PNG and the atlas that names them.</summary>
static class Sheet
{
    const int MaxWidth = 1024;
    const int Gap = 2;

    public static void Write(string folder, string bundle, List<Picture> pictures)
    {
        var places = new List<(Picture Picture, int X, int Y)>();
        int x = Gap, y = Gap, row = 0, width = 0;
        foreach (var p in pictures)
        {
            if (x + p.Width + Gap > MaxWidth)
            {
                x = Gap;
                y += row + Gap;
                row = 0;
            }
            places.Add((p, x, y));
            x += p.Width + Gap;
            row = Math.Max(row, p.Height);
            width = Math.Max(width, x);
        }
        var height = y + row + Gap;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        foreach (var (p, px, py) in places)
        {
            canvas.Save();
            canvas.ClipRect(new SKRect(px, py, px + p.Width, py + p.Height));
            canvas.Translate(px, py);
            p.Draw(canvas);
            canvas.Restore();
        }
        using (var image = surface.Snapshot())
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(Path.Combine(folder, "sheet.png")))
            data.SaveTo(file);

        var json = new StringBuilder();
        json.Append("{\n  \"texture\": {\"$asset\": \"").Append(bundle).Append(":sheet\"},\n  \"sprites\": [\n");
        for (var i = 0; i < places.Count; i++)
        {
            var (p, px, py) = places[i];
            json.Append("    {\"name\": \"").Append(p.Name).Append("\", \"rect\": [")
                .Append(px).Append(", ").Append(py).Append(", ").Append(p.Width).Append(", ").Append(p.Height).Append(']');
            if (p.Border > 0)
                json.Append(", \"border\": [").Append(p.Border).Append(", ").Append(p.Border).Append(", ").Append(p.Border).Append(", ").Append(p.Border).Append(']');
            json.Append('}')
                .Append(i + 1 < places.Count ? ",\n" : "\n");
        }
        json.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(folder, bundle + ".atlas"), json.ToString());
    }
}
