using System.Numerics;

namespace Felt.Engine;

public enum MaterialPropertyKind
{
    Float,
    Vector,
    Color,
    Texture,
}

/// <summary>One named shader input of a material: a float (in X), a vector, a color (as RGBA) or a texture.</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, Vector4 Value, Texture? Texture);
