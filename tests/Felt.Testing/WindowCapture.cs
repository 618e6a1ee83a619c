namespace Felt.Testing;

/// <summary>Pictures of a window of another process (the built felt), read back through xwd.</summary>
public static class WindowCapture
{
    /// <summary>The window's picture now; null when xwd could not take one (the window was changing).</summary>
    public static Picture? Take(VirtualDisplay display, string window)
    {
        ArgumentNullException.ThrowIfNull(display);
        using var process = System.Diagnostics.Process.Start(ExternalTool.StartInfo("xwd", ["-id", window, "-silent"], display.Name))
            ?? throw new InvalidOperationException("xwd did not start");
        process.BeginErrorReadLine();
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        return process.ExitCode == 0 ? Picture.FromXwd(bytes.ToArray()) : null;
    }

    /// <summary>The window's picture, tried a few times while the window changes, also written to <paramref name="path"/> for a person to look at.</summary>
    public static Picture Keep(VirtualDisplay display, string window, string path)
    {
        Picture? picture = null;
        for (var i = 0; i < 10 && picture is null; i++)
            picture = Take(display, window);
        if (picture is null)
            throw new InvalidOperationException("xwd took no picture of window " + window);
        picture.Save(path);
        return picture;
    }
}
