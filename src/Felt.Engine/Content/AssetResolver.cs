using System.Runtime.CompilerServices;

namespace Felt.Engine;

/// <summary>Finds the assets that templates refer to by bundle and asset name.</summary>
public interface IAssetResolver
{
    /// <summary>The asset <paramref name="name"/> of <paramref name="type"/> from bundle <paramref name="bundle"/>, or null when there is none.</summary>
    object? Load(Type type, string bundle, string name);
}

/// <summary>
/// Remembers where each asset loaded from a bundle came from, so that a template saved from live
/// objects can write its asset references back as bundle and name.
/// </summary>
public static class AssetOrigins
{
    static readonly ConditionalWeakTable<object, Origin> Origins = [];

    sealed record Origin(string Bundle, string Name);

    public static void Remember(object asset, string bundle, string name) => Origins.AddOrUpdate(asset, new Origin(bundle, name));

    /// <summary>The bundle (its file name without ".ass") and asset name of <paramref name="asset"/>.</summary>
    public static bool TryGet(object asset, out string bundle, out string name)
    {
        if (Origins.TryGetValue(asset, out var origin))
        {
            bundle = origin.Bundle;
            name = origin.Name;
            return true;
        }
        bundle = name = "";
        return false;
    }

    /// <summary>The bundle name a bundle file stands for: its file name without the ".ass" extension.</summary>
    public static string BundleNameOf(string bundlePath)
    {
        var file = System.IO.Path.GetFileName(bundlePath);
        return file.EndsWith(".ass", StringComparison.Ordinal) ? file[..^4] : file;
    }
}
