using System.Collections.Concurrent;

namespace Felt.Engine;

/// <summary>What a decoder of a bundle entry is given.</summary>
public readonly record struct AssetSource(Bundle Bundle, string Name, byte[] Data);

/// <summary>
/// Maps asset types to the kind they are stored as and the code that turns stored bytes into
/// the asset. The engine registers its own kinds; the layers above (the UI toolkit's atlases
/// and fonts, the backend's textures and shaders) register theirs at start.
/// </summary>
public static class AssetTypes
{
    sealed record Decoder(AssetKind Kind, Func<AssetSource, object> Decode);

    static readonly ConcurrentDictionary<Type, Decoder> Decoders = new();

    static AssetTypes()
    {
        Register(AssetKind.Text, source => new TextAsset(source.Name, source.Data));
        Register(AssetKind.Template, source => Template.Parse(source.Data, source.Bundle.Path + ":" + source.Name));
        Register(AssetKind.AudioClip, source => new AudioClip(source.Name, source.Data));
        Register(AssetKind.Manifest, source => BundleManifest.Parse(source.Data, source.Bundle.Path + ":" + source.Name));
    }

    /// <summary>Makes <typeparamref name="T"/> loadable from entries of <paramref name="kind"/>; a later registration replaces an earlier one.</summary>
    public static void Register<T>(AssetKind kind, Func<AssetSource, T> decode) where T : class =>
        Decoders[typeof(T)] = new Decoder(kind, source => decode(source));

    internal static bool TryGet(Type type, out AssetKind kind, out Func<AssetSource, object> decode)
    {
        if (Decoders.TryGetValue(type, out var decoder))
        {
            kind = decoder.Kind;
            decode = decoder.Decode;
            return true;
        }
        kind = default;
        decode = null!;
        return false;
    }
}
