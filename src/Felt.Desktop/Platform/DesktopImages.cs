using System.Text.Json.Nodes;
using Felt.Engine;

namespace Felt.Desktop.Platform;

/// <summary>
/// The image manager: a picture chosen in the desktop's file chooser is checked, copied into the
/// data folder and reported as "OnSelectImage#{"path":…}"; "OnSelectImageCancel" when the user
/// closes the chooser, "OnSelectImageFail" with the reason otherwise. A desktop has no camera
/// capture here, so the camera also picks a file. A fixed-size picture (an avatar) is the middle
/// square of the chosen one at <see cref="FixedSize"/> pixels a side, as PNG.
/// </summary>
public sealed class DesktopImages(DesktopPlugin plugin) : INativeObject
{
    const string Owner = "image manager";

    /// <summary>The folder under the data folder that receives chosen pictures.</summary>
    public const string Folder = "images";

    /// <summary>The side of a fixed-size picture, in pixels.</summary>
    public const int FixedSize = 256;

    int _busy;

    /// <summary>How a picture is chosen; the portal, zenity or kdialog, whichever the desktop has.</summary>
    public IFileChooser Chooser { get; set; } = new DesktopFileChooser();

    public object? Call(string method, ReadOnlySpan<object?> args)
    {
        switch (method)
        {
            case "_openCamera":
                NativeArgs.None(Owner, method, args);
                Choose("Take a photo", false);
                return null;
            case "_openImages":
                Choose("Choose a photo", NativeArgs.Flag(Owner, method, args));
                return null;
            case "_copyToAlbum":
                return CopyToAlbum(NativeArgs.Text(Owner, method, args));
            default:
                throw NativeMethodException.Missing(Owner, method);
        }
    }

    void Choose(string title, bool fixedSize)
    {
        if (Interlocked.Exchange(ref _busy, 1) == 1)
        {
            plugin.PostError("OnSelectImageFail", "busy", "a file chooser is already open");
            return;
        }
        var folder = Path.Combine(AppFolders.Persistent, Folder);
        _ = Task.Run(async () =>
        {
            try
            {
                var choice = await Chooser.ChooseImageAsync(title).ConfigureAwait(false);
                Report(choice, folder, fixedSize);
            }
            catch (Exception e)
            {
                plugin.PostError("OnSelectImageFail", "failed", "the file chooser failed: " + e.Message);
            }
            finally
            {
                Volatile.Write(ref _busy, 0);
            }
        });
    }

    void Report(FileChoice choice, string folder, bool fixedSize)
    {
        switch (choice.Outcome)
        {
            case ChoiceOutcome.Cancelled:
                plugin.Post("OnSelectImageCancel", new JsonObject());
                return;
            case ChoiceOutcome.Unavailable:
                plugin.PostError("OnSelectImageFail", DesktopLogins.Unavailable, choice.Message);
                return;
        }
        var source = choice.Path!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            plugin.PostError("OnSelectImageFail", "unreadable", source + " cannot be read: " + e.Message);
            return;
        }
        var picture = Decode(bytes, out var extension);
        if (picture is null)
        {
            plugin.PostError("OnSelectImageFail", "not-an-image", source + " is not a PNG or JPEG picture");
            return;
        }
        if (fixedSize)
        {
            bytes = MiddleSquare(picture, FixedSize).ToPng();
            extension = ".png";
        }
        Directory.CreateDirectory(folder);
        var copy = Path.Combine(folder, Guid.NewGuid().ToString("N") + extension);
        File.WriteAllBytes(copy, bytes);
        plugin.Post("OnSelectImage", new JsonObject { ["path"] = copy });
    }

    /// <summary>".png" or ".jpg" when the bytes decode as that picture; null otherwise.</summary>
    public static string? ImageExtension(ReadOnlySpan<byte> bytes) => Decode(bytes, out var extension) is null ? null : extension;

    /// <summary>The picture of a PNG or JPEG file, with its extension; null for anything else.</summary>
    static Texture? Decode(ReadOnlySpan<byte> bytes, out string extension)
    {
        extension = bytes switch
        {
            [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png",
            [0xFF, 0xD8, 0xFF, ..] => ".jpg",
            _ => "",
        };
        if (extension.Length == 0)
            return null;
        // The header alone is not enough: a cut or damaged file must not reach the game as a picture.
        var picture = new Texture(1, 1);
        return picture.TryLoadEncoded(bytes) ? picture : null;
    }

    /// <summary>The middle square of <paramref name="source"/> at <paramref name="side"/> pixels, each the mean of the pixels it covers.</summary>
    public static Texture MiddleSquare(Texture source, int side)
    {
        var square = Math.Min(source.Width, source.Height);
        var left = (source.Width - square) / 2;
        var bottom = (source.Height - square) / 2;
        var result = new Texture(side, side);
        var pixels = new Color[side * side];
        for (var y = 0; y < side; y++)
        {
            var y0 = bottom + y * square / side;
            var y1 = Math.Max(y0 + 1, bottom + (y + 1) * square / side);
            for (var x = 0; x < side; x++)
            {
                var x0 = left + x * square / side;
                var x1 = Math.Max(x0 + 1, left + (x + 1) * square / side);
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var c = source.GetPixel(sx, sy);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += c.A;
                    }
                }
                var n = (x1 - x0) * (y1 - y0);
                pixels[y * side + x] = new Color(r / n, g / n, b / n, a / n);
            }
        }
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    /// <summary>Copies a picture into the user's pictures folder under a name of its own; false when it is no picture or cannot be copied.</summary>
    static bool CopyToAlbum(string path)
    {
        try
        {
            if (!File.Exists(path) || ImageExtension(File.ReadAllBytes(path)) is not { } extension)
            {
                Log.Error("CopyToAlbum: " + path + " is not a picture");
                return false;
            }
            var album = UserFolders.Pictures();
            Directory.CreateDirectory(album);
            var name = Path.GetFileNameWithoutExtension(path);
            var target = Path.Combine(album, name + extension);
            for (var i = 2; File.Exists(target); i++)
                target = Path.Combine(album, name + " (" + i + ")" + extension);
            File.Copy(path, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CopyToAlbum: " + path + " was not copied: " + e.Message);
            return false;
        }
    }
}
