using System.Globalization;
using System.Security.Cryptography;
using Framework;

namespace Felt.Pack;

/// <summary>Packs resource trees into the shipped archive and into hot-update archives.</summary>
public static class ArchivePacker
{
    /// <summary>
    /// The date every entry carries, so that the same tree always gives the same bytes:
    /// SOURCE_DATE_EPOCH when set, otherwise a fixed day.
    /// </summary>
    public static DateTime EntryTime
    {
        get
        {
            var epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
            if (long.TryParse(epoch, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds >= 315532800)
                return DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
            return new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        }
    }

    static string Key
    {
        get
        {
            var key = ConstMap.SecretKey;
            if (string.IsNullOrEmpty(key))
                throw new PackException("this build has no archive key (FeltSecretKey); rebuild felt-pack with the key the app is built with");
            return key;
        }
    }

    /// <summary>Packs the whole tree into <paramref name="archive"/>; returns its SHA-256 in hexadecimal.</summary>
    public static string BuildArchive(string tree, string archive, IPackProgress? progress = null)
    {
        if (!File.Exists(Path.Combine(tree, ContentPacker.ListFileName)))
            throw new PackException(tree + " is no resource tree: it has no " + ContentPacker.ListFileName);
        var files = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories).Count();
        var step = (progress ?? SilentProgress.Instance).Begin("archive " + Path.GetFileName(archive), files);
        var folder = Path.GetDirectoryName(Path.GetFullPath(archive))!;
        Directory.CreateDirectory(folder);
        ZipFileUtility.Compress(tree, archive, null, Key, EntryTime, step);
        return Sha256(archive);
    }

    /// <summary>
    /// Packs what <paramref name="newTree"/> adds or changes against <paramref name="oldTree"/>
    /// (compared by the fingerprints of their resource lists), with the new resource list.
    /// Writes <paramref name="archive"/>, <paramref name="archive"/>.sha256 and the description
    /// <paramref name="archive"/>.json (version, file, size, digest, notes) that the update host
    /// serves as its manifest. Files the new tree no longer has are reported in
    /// <paramref name="removed"/>: an update only adds and overwrites.
    /// </summary>
    public static HotUpdateArchive BuildHotUpdate(string oldTree, string newTree, string archive, string notes, out IReadOnlyList<string> removed, IPackProgress? progress = null)
    {
        var oldList = ReadList(oldTree);
        var newList = ReadList(newTree);
        foreach (var (path, fingerprint) in newList.Files)
        {
            var file = Path.Combine(newTree, path.TrimStart('/'));
            if (!File.Exists(file))
                throw new PackException(Path.Combine(newTree, ContentPacker.ListFileName) + " lists " + path + ", which " + newTree + " does not have");
            if (ContentPacker.Fingerprint(file) != fingerprint)
                throw new PackException(file + " does not match its fingerprint in " + ContentPacker.ListFileName + "; rebuild the tree");
        }
        removed = [.. oldList.Files.Keys.Where(path => !newList.Files.ContainsKey(path))];

        var staging = Path.Combine(Path.GetTempPath(), "felt-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            var changed = newList.Files.Where(f => !oldList.Files.TryGetValue(f.Key, out var old) || old != f.Value).Select(f => f.Key).ToList();
            var step = (progress ?? SilentProgress.Instance).Begin("hot update", changed.Count + 1);
            foreach (var path in changed.Append("/" + ContentPacker.ListFileName))
            {
                var target = Path.Combine(staging, path.TrimStart('/'));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(newTree, path.TrimStart('/')), target);
                step();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archive))!);
            ZipFileUtility.Compress(staging, archive, null, Key, EntryTime);
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
        var digest = Sha256(archive);
        File.WriteAllText(archive + ".sha256", digest + "  " + Path.GetFileName(archive) + "\n");
        var update = new HotUpdateArchive(newList.Version!.Value, Path.GetFileName(archive), new FileInfo(archive).Length, digest, notes);
        File.WriteAllText(archive + ".json", update.ToJson());
        return update;
    }

    static ResourceList ReadList(string tree)
    {
        var file = Path.Combine(tree, ContentPacker.ListFileName);
        if (!File.Exists(file))
            throw new PackException(tree + " is no resource tree: it has no " + ContentPacker.ListFileName);
        var list = ResourceList.Parse(File.ReadAllText(file));
        if (list.Version is null)
            throw new PackException(file + " has no integer \"version\"");
        return list;
    }

    public static string Sha256(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
