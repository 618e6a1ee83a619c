namespace Felt.Engine;

/// <summary>
/// Screenshots asked for during a frame: the file is written once the frame's cameras have
/// drawn, so it exists from the next frame on. Without a window there is no picture, which is logged.
/// </summary>
public static class ScreenCapture
{
    static string? _pending;

    /// <summary>Writes the current frame as PNG to <paramref name="path"/> once it is drawn.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _pending = path;
    }

    internal static void WritePending()
    {
        if (_pending is not { } path)
            return;
        _pending = null;
        try
        {
            var png = Graphics.Device.ReadPixels(null).ToPng();
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("screenshot " + path + " was not written: " + e.Message);
        }
    }

    internal static void Reset() => _pending = null;
}
