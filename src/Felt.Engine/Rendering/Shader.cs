namespace Felt.Engine;

/// <summary>
/// A shader program known by name. The backend has built-in programs for the names below;
/// bundles add more with <see cref="Register"/> (GLSL sources). A name the backend cannot
/// resolve draws with <see cref="Default"/> and is logged once.
/// </summary>
public sealed class Shader
{
    /// <summary>Textured, vertex-colored, alpha-blended, clipped by the batch's clip.</summary>
    public const string DefaultName = "Felt/Colored";

    /// <summary>The same, blended additively.</summary>
    public const string AdditiveName = "Felt/Additive";

    /// <summary>
    /// Clip-aware programs for renderers inside clipped panels: they read "_ClipRange0" and "_ClipArgs0".
    /// These two names are fixed by the content that asks for them, hence their odd form.
    /// </summary>
    public const string ClipRendererName = "Hidden/Unlit/Transparent Colored ClipRenderer";

    public const string ClipRendererAdditiveName = "Hidden/Unlit/Transparent Additive ClipRenderer";

    static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    Shader(string name)
    {
        Name = name;
        Blend = name.Contains("Additive", StringComparison.Ordinal) ? BlendMode.Additive : BlendMode.Alpha;
    }

    public string Name { get; }

    /// <summary>The render queue of materials that do not set their own.</summary>
    public int RenderQueue { get; set; } = DrawBatch.TransparentQueue;

    /// <summary>The blend its programs expect: additive for names with "Additive" in them.</summary>
    public BlendMode Blend { get; set; }

    /// <summary>GLSL sources (version 330) when the shader came from a bundle; null for built-ins.</summary>
    public string? VertexSource { get; private set; }

    public string? FragmentSource { get; private set; }

    /// <summary>Grows when the sources change, so the device recompiles.</summary>
    public int Version { get; private set; }

    /// <summary>The device's compiled program; only the device sets and reads it.</summary>
    public object? DeviceHandle { get; set; }

    public static Shader Default => Find(DefaultName);

    /// <summary>The shader of this name (always the same object for a name).</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var shader))
            {
                shader = new Shader(name);
                ByName.Add(name, shader);
            }
            return shader;
        }
    }

    /// <summary>Gives the shader of this name its own GLSL program (from a bundle).</summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        var shader = Find(name);
        shader.VertexSource = vertexSource;
        shader.FragmentSource = fragmentSource;
        shader.Version++;
        return shader;
    }

    public override string ToString() => Name;
}
