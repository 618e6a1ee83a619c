using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// A shader and the values of its named properties (floats, vectors, colors, textures) plus a
/// render queue. Materials are shared by default; give a user its own with the copy constructor.
/// The device sets every property as the uniform of the same name.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_Texture";
    public const string ColorName = "_Tint";

    readonly List<MaterialProperty> _properties = [];
    Shader _shader;
    int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    public Material(string shaderName) : this(Shader.Find(shaderName))
    {
    }

    /// <summary>A copy with its own property table (same shader, queue and values).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        _properties.AddRange(source._properties);
        Name = source.Name;
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>The render queue; reads the shader's when none was set. Setting −1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            Version++;
        }
    }

    /// <summary>Grows with every change, so caches of uniforms can tell.</summary>
    public int Version { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    /// <summary>"_Tint"; white when not set.</summary>
    public Color Color
    {
        get => HasProperty(ColorName) ? GetColor(ColorName) : Color.White;
        set => SetColor(ColorName, value);
    }

    public int PropertyCount => _properties.Count;

    public MaterialProperty GetProperty(int index) => _properties[index];

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyKind.Vector, value, null);

    public void SetColor(string name, Color value) => Set(name, MaterialPropertyKind.Color, value.ToVector4(), null);

    public void SetTexture(string name, Texture? value) => Set(name, MaterialPropertyKind.Texture, Vector4.Zero, value);

    /// <summary>The float of that name; 0 when not set.</summary>
    public float GetFloat(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? 0f : _properties[i].Value.X;
    }

    public int GetInt(string name) => (int)GetFloat(name);

    public Vector4 GetVector(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? Vector4.Zero : _properties[i].Value;
    }

    /// <summary>The color of that name; clear when not set.</summary>
    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public Texture? GetTexture(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? null : _properties[i].Texture;
    }

    void Set(string name, MaterialPropertyKind kind, Vector4 value, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var property = new MaterialProperty(name, kind, value, texture);
        var i = IndexOf(name);
        if (i < 0)
            _properties.Add(property);
        else
            _properties[i] = property;
        Version++;
    }

    int IndexOf(string name)
    {
        // Property names are few and mostly literals: a linear scan with a reference check first.
        for (var i = 0; i < _properties.Count; i++)
        {
            var n = _properties[i].Name;
            if (ReferenceEquals(n, name) || string.Equals(n, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public override string ToString() => Name + " (" + _shader.Name + ")";
}
