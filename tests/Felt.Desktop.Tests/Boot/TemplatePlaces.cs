using System.Text.Json;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// Where a template or scene file puts an object in the 1280 × 720 window: the positions of the
/// object and its parents summed (design units, origin in the middle, y up) and turned into
/// window pixels from the top left, so a test samples the pixels the content really uses.
/// </summary>
sealed class TemplatePlaces
{
    const int HalfWidth = 640;
    const int HalfHeight = 360;

    readonly JsonElement[] _roots;
    readonly string _file;

    TemplatePlaces(string file)
    {
        _file = file;
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = document.RootElement.Clone();
        _roots = root.TryGetProperty("roots", out var roots) ? [.. roots.EnumerateArray()] : [root];
    }

    public static TemplatePlaces Load(string file) => new(file);

    /// <summary>The window pixel of the object at <paramref name="path"/> ("Root/Child/…").</summary>
    public (int X, int Y) Point(string path)
    {
        var (x, y) = (0f, 0f);
        foreach (var node in Walk(path))
        {
            if (node.TryGetProperty("transform", out var t) && t.TryGetProperty("position", out var p))
            {
                x += p[0].GetSingle();
                y += p[1].GetSingle();
            }
        }
        return ((int)MathF.Round(HalfWidth + x), (int)MathF.Round(HalfHeight - y));
    }

    /// <summary>The width and height a widget of the object at <paramref name="path"/> is given.</summary>
    public (int Width, int Height) Size(string path)
    {
        var node = Walk(path).Last();
        foreach (var component in node.GetProperty("components").EnumerateArray())
        {
            if (component.TryGetProperty("fields", out var f) && f.TryGetProperty("Width", out var w) && f.TryGetProperty("Height", out var h))
                return (w.GetInt32(), h.GetInt32());
        }
        throw new InvalidOperationException(_file + ": " + path + " has no widget with a size");
    }

    List<JsonElement> Walk(string path)
    {
        var names = path.Split('/');
        var chain = new List<JsonElement>();
        var level = _roots.AsEnumerable();
        foreach (var name in names)
        {
            var found = level.Where(n => n.GetProperty("name").GetString() == name).ToList();
            if (found.Count == 0)
                throw new InvalidOperationException(_file + ": no object " + path + " (stopped at " + name + ")");
            chain.Add(found[0]);
            level = found[0].TryGetProperty("children", out var c) ? c.EnumerateArray().ToList() : [];
        }
        return chain;
    }
}
