using Extension;

namespace Framework;

/// <summary>
/// One unpack of an archive into a folder on a worker thread, for the shipped archive and the hot
/// update alike. The worker writes <see cref="State"/> once, whatever happens inside; the main
/// thread polls it.
/// </summary>
public sealed class UnpackJob
{
    public const int Running = 0;
    public const int Done = 1;
    public const int Failed = 2;

    int _state = Running;

    public int State => Volatile.Read(ref _state);

    /// <summary>The worker's body: unpacks, deletes the archive either way, and ends as done or failed.</summary>
    internal void Run(string archive, string root) => Run(archive, file => ZipFileUtility.Decompress(file, root));

    /// <summary>As <see cref="Run(string, string)"/> with another unpack step (the hot update's staged install).</summary>
    internal void Run(string archive, Func<string, bool> unpack)
    {
        var ok = false;
        try
        {
            ok = unpack(archive);
        }
        finally
        {
            try
            {
                File.Delete(archive);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                XDebug.LogError("AppManager: cannot delete " + archive + ": " + e.Message);
            }
            Volatile.Write(ref _state, ok ? Done : Failed);
        }
    }
}
