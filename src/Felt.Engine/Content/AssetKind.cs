namespace Felt.Engine;

/// <summary>The kinds of asset a bundle holds. The numbers are stored in bundle files: never renumber.</summary>
public enum AssetKind : byte
{
    Template = 1,
    Texture = 2,
    Atlas = 3,
    Font = 4,
    AudioClip = 5,
    Text = 6,
    Material = 7,
    Shader = 8,
    Scene = 9,
    Manifest = 10,
}
