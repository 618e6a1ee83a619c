namespace Felt.Pack;

/// <summary>
/// Keeps packing inside the content folder: a symbolic link anywhere in it must end inside it,
/// or the packer would ship whatever the link points at (a home folder, a key file).
/// </summary>
public static class ContentLinks
{
    /// <summary>Throws, naming the link, when a link under <paramref name="content"/> resolves to a place outside it.</summary>
    public static void CheckInside(string content)
    {
        var root = Path.GetFullPath(content).TrimEnd('/');
        var realRoot = Resolve(root);
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(root));
        while (pending.TryPop(out var folder))
        {
            foreach (var item in folder.EnumerateFileSystemInfos())
            {
                if (item.LinkTarget is not null)
                {
                    var target = Resolve(item.FullName);
                    if (target != realRoot && !target.StartsWith(realRoot + "/", StringComparison.Ordinal))
                        throw new PackException("the link " + item.FullName + " points outside the content folder " + root + " (to " + target + "); copy what it points at into the folder instead");
                    // Followed nowhere: what it points at is walked where it really lies.
                    continue;
                }
                if (item is DirectoryInfo sub)
                    pending.Push(sub);
            }
        }
    }

    /// <summary>The path with every link along it followed; a dangling link resolves to where it points.</summary>
    static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        var parent = Path.GetDirectoryName(full);
        var resolvedParent = parent is null || parent == full ? full : Resolve(parent);
        var here = parent is null ? full : Path.Combine(resolvedParent, Path.GetFileName(full));
        var info = new FileInfo(here);
        for (var hops = 0; info.LinkTarget is { } target; hops++)
        {
            if (hops == 40)
                throw new PackException("the link " + path + " goes round in a loop");
            here = Resolve(Path.GetFullPath(target, Path.GetDirectoryName(here)!));
            info = new FileInfo(here);
        }
        return here;
    }
}
