using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>
/// The few resources built into the app package rather than the archive: what the boot screens
/// need before anything is unpacked (the confirmation box). Templates are the files
/// "builtin/NAME.template" in the package data folder, read once and kept.
/// </summary>
public static class BuiltinResources
{
    public const string Folder = "builtin";

    static readonly Dictionary<string, Template?> Templates = new(StringComparer.Ordinal);

    /// <summary>The built-in template <paramref name="name"/>; null, with the reason logged, when it is missing or broken.</summary>
    public static Template? LoadTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var cached))
            return cached;
        var path = XUtils.AppPath() + Folder + "/" + name + ".template";
        Template? template = null;
        try
        {
            template = Template.Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("BuiltinResources: cannot read the template " + path + ": " + e.Message);
        }
        catch (TemplateException e)
        {
            XDebug.LogError("BuiltinResources: " + e.Message);
        }
        Templates[name] = template;
        return template;
    }

    /// <summary>Forgets the templates read so far (tests, another package folder).</summary>
    public static void Clear() => Templates.Clear();
}
