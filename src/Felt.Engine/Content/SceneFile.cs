using System.Text.Json;

namespace Felt.Engine;

/// <summary>
/// A scene stored as text: <c>{"scene": "Name", "roots": [object, ...]}</c>, each root an object
/// in the template format. Registering one makes it loadable by build index.
/// </summary>
public sealed class SceneFile
{
    readonly Template[] _roots;

    SceneFile(string name, Template[] roots)
    {
        Name = name;
        _roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<Template> Roots => _roots;

    /// <summary>Reads a scene file; <see cref="TemplateException"/> naming the file, object and field on any problem.</summary>
    public static SceneFile Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(path + ": cannot read the scene file: " + e.Message);
        }
        return Parse(bytes, path);
    }

    public static SceneFile Parse(byte[] utf8, string where)
    {
        using var document = TemplateReader.ParseDocument(utf8, where);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scene", out var name) || name.ValueKind != JsonValueKind.String)
            throw new TemplateException(where + ": a scene file is an object with a \"scene\" name and a \"roots\" list");
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name is not ("scene" or "roots"))
                throw new TemplateException(where + ": unknown key \"" + property.Name + "\"");
        }
        var roots = new List<Template>();
        if (root.TryGetProperty("roots", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new TemplateException(where + ": \"roots\" is not a list");
            foreach (var item in list.EnumerateArray())
                roots.Add(Template.Parse(System.Text.Encoding.UTF8.GetBytes(item.GetRawText()), where));
        }
        return new SceneFile(name.GetString()!, [.. roots]);
    }

    /// <summary>
    /// Registers every scene file "N_Name.scene" of <paramref name="folder"/> under build index N;
    /// returns the indices registered. A file that cannot be read is logged and skipped.
    /// </summary>
    public static List<int> RegisterFolder(string folder)
    {
        var indices = new List<int>();
        if (!Directory.Exists(folder))
            return indices;
        foreach (var file in Directory.EnumerateFiles(folder, "*.scene").Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            var underscore = name.IndexOf('_', StringComparison.Ordinal);
            if (underscore <= 0 || !int.TryParse(name.AsSpan(0, underscore), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
            {
                Log.Error("SceneFile: " + file + " is not named N_Name.scene with its build index N; skipped");
                continue;
            }
            try
            {
                Load(file).Register(index);
                indices.Add(index);
            }
            catch (TemplateException e)
            {
                Log.Error("SceneFile: " + e.Message);
            }
        }
        return indices;
    }

    /// <summary>
    /// Registers this scene under <paramref name="buildIndex"/>; loading it instantiates every root
    /// in order, all through the asset resolver in use when the load began: a root's creation step
    /// may install another one, which must not change where the rest of the same scene comes from.
    /// </summary>
    public void Register(int buildIndex) => Scenes.Register(buildIndex, Name, _ =>
    {
        var resolver = Template.DefaultResolver;
        foreach (var root in _roots)
            root.Instantiate(resolver: resolver);
    });
}
