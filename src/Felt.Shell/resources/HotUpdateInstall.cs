using Extension;

namespace Framework;

/// <summary>
/// Installs a verified hot-update archive so that the resource root is never left half old and
/// half new. The archive is unpacked into a staging folder beside the root; only when every
/// entry is out does a commit mark go into the staging folder, after which the files are moved
/// into the root one rename at a time and the installed update is recorded. A run killed before
/// the mark leaves the old tree and an unfinished staging folder, which the next start removes;
/// a run killed after it leaves a committed staging folder, whose remaining files the next start
/// moves in before anything reads the root.
/// </summary>
public static class HotUpdateInstall
{
    const string CommitMark = "commit";
    const string FilesFolder = "files";

    /// <summary>Called after each file is moved into the root, with its path there (tests stop a move half-way through it).</summary>
    internal static Action<string>? Moved { get; set; }

    /// <summary>The staging folder beside the root <paramref name="root"/> (which ends in a separator).</summary>
    public static string StagingFolder(string root) => Path.TrimEndingDirectorySeparator(root) + ".staging";

    /// <summary>Where downloads wait beside the root until they are installed.</summary>
    public static string DownloadFolder(string root) => Path.TrimEndingDirectorySeparator(root) + ".download";

    /// <summary>The record of the last installed update in the root: "digest|…" and "version|…" lines.</summary>
    public static string RecordFile(string root) => Path.Combine(root, AppConfig.DataName + "_hotfix.txt");

    /// <summary>
    /// Unpacks <paramref name="archive"/> into the staging folder and moves it into
    /// <paramref name="root"/>. False, with the reason logged, when anything fails before the
    /// commit: the root is then exactly as it was and the staging folder is gone.
    /// </summary>
    public static bool Install(string archive, string root, string digest, string versionInfo)
    {
        var staging = StagingFolder(root);
        var files = Path.Combine(staging, FilesFolder);
        try
        {
            DeleteFolder(staging);
            Directory.CreateDirectory(files);
            if (!ZipFileUtility.Decompress(archive, files) || !Prepare(files, root))
            {
                DeleteFolder(staging);
                return false;
            }
            var mark = Path.Combine(staging, CommitMark);
            WriteWhole(mark, "digest|" + digest.ToLowerInvariant() + "\nversion|" + versionInfo + "\n");
            XDebug.Log("HotUpdateInstall: committed " + versionInfo + "; moving it into " + root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("HotUpdateInstall: cannot stage " + archive + ": " + e.Message);
            TryDeleteFolder(staging);
            return false;
        }
        return MoveIn(staging, root);
    }

    /// <summary>Removes every download beside <paramref name="root"/>: once an update is in, no partial file is worth resuming.</summary>
    public static void ClearDownloads(string root) => TryDeleteFolder(DownloadFolder(root));

    /// <summary>
    /// Run at start, before the root is read: finishes a committed install a killed run left
    /// behind, or removes an unfinished staging folder.
    /// </summary>
    public static void Recover(string root)
    {
        var staging = StagingFolder(root);
        if (!Directory.Exists(staging))
            return;
        if (File.Exists(Path.Combine(staging, CommitMark)))
        {
            XDebug.Log("HotUpdateInstall: finishing the hot update an earlier run had committed");
            MoveIn(staging, root);
            return;
        }
        XDebug.Log("HotUpdateInstall: removing the unfinished staging folder " + staging);
        TryDeleteFolder(staging);
    }

    /// <summary>
    /// Checks, before the commit, that every staged file can take its place (no folder in the way,
    /// no file where a folder goes) and makes the folders it needs, so that after the commit only
    /// renames remain.
    /// </summary>
    static bool Prepare(string files, string root)
    {
        foreach (var folder in Directory.EnumerateDirectories(files, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(files, folder));
            if (File.Exists(target))
            {
                XDebug.LogError("HotUpdateInstall: the update has a folder where the resource root has the file " + target);
                return false;
            }
        }
        foreach (var file in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(files, file));
            if (Directory.Exists(target))
            {
                XDebug.LogError("HotUpdateInstall: the update has a file where the resource root has the folder " + target);
                return false;
            }
        }
        foreach (var folder in Directory.EnumerateDirectories(files, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(files, folder)));
        return true;
    }

    /// <summary>Moves every staged file into the root, records the update and removes the staging folder; safe to repeat.</summary>
    static bool MoveIn(string staging, string root)
    {
        var files = Path.Combine(staging, FilesFolder);
        try
        {
            if (Directory.Exists(files))
            {
                foreach (var file in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories).ToList())
                {
                    var target = Path.Combine(root, Path.GetRelativePath(files, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Move(file, target, overwrite: true);
                    Moved?.Invoke(target);
                }
                Directory.Delete(files, recursive: true);
            }
            var mark = Path.Combine(staging, CommitMark);
            WriteWhole(RecordFile(root), File.ReadAllText(mark));
            File.Delete(mark);
            Directory.Delete(staging, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Committed: the next start finishes the move, so the staging folder stays.
            XDebug.LogError("HotUpdateInstall: cannot move the update into " + root + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Writes a small file whole: a temporary beside it, flushed, then renamed over it.</summary>
    static void WriteWhole(string path, string text)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    static void TryDeleteFolder(string folder)
    {
        try
        {
            DeleteFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("HotUpdateInstall: cannot remove " + folder + ": " + e.Message);
        }
    }
}
