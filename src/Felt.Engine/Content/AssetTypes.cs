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
    sealed record Decoder(AssetKind Kind, Func<AssetSource, object> Decode, Action<object>? Release);

    static readonly ConcurrentDictionary<Type, Decoder> Decoders = new();

    static AssetTypes()
    {
        Register(AssetKind.Text, source => new TextAsset(source.Name, source.Data));
        Register(AssetKind.Template, source => Template.Parse(source.Data, source.Bundle.Path + ":" + source.Name));
        Register(AssetKind.Scene, source => SceneFile.Parse(source.Data, source.Bundle.Path + ":" + source.Name));
        Register(AssetKind.AudioClip, source => new AudioClip(source.Name, source.Data));
        Register(AssetKind.Manifest, source => BundleManifest.Parse(source.Data, source.Bundle.Path + ":" + source.Name));
        Register(AssetKind.Texture, source => Texture.Decode(source.Data, source.Name), texture => texture.Destroy());
        Register(AssetKind.Shader, RenderAssets.DecodeShader);
        Register(AssetKind.Material, RenderAssets.DecodeMaterial);
    }

    /// <summary>
    /// Makes <typeparamref name="T"/> loadable from entries of <paramref name="kind"/>; a later
    /// registration replaces an earlier one. <paramref name="release"/> frees what an asset holds
    /// when its bundle is unloaded with its assets (disposable assets are disposed without it).
    /// </summary>
    public static void Register<T>(AssetKind kind, Func<AssetSource, T> decode, Action<T>? release = null) where T : class =>
        Decoders[typeof(T)] = new Decoder(kind, source => decode(source), release is null ? null : asset => release((T)asset));

    /// <summary>Frees what <paramref name="asset"/> holds: its registered release step, or Dispose.</summary>
    internal static void Release(object asset)
    {
        if (Decoders.TryGetValue(asset.GetType(), out var decoder) && decoder.Release is not null)
            decoder.Release(asset);
        else
            (asset as IDisposable)?.Dispose();
    }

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
