using System.Text.Json.Nodes;
using Felt.Engine;

namespace Felt.Desktop.Platform;

/// <summary>
/// The image manager: a picture chosen in the desktop's file chooser is checked, copied into the
/// data folder and reported as "OnSelectImage#{"path":…}"; "OnSelectImageCancel" when the user
/// closes the chooser, "OnSelectImageFail" with the reason otherwise. A desktop has no camera
/// capture here, so the camera also picks a file.
/// </summary>
public sealed class DesktopImages(DesktopPlugin plugin) : INativeObject
{
    const string Owner = "image manager";

    /// <summary>The folder under the data folder that receives chosen pictures.</summary>
    public const string Folder = "images";

    int _busy;

    /// <summary>How a picture is chosen; the portal, zenity or kdialog, whichever the desktop has.</summary>
    public IFileChooser Chooser { get; set; } = new DesktopFileChooser();

    public object? Call(string method, ReadOnlySpan<object?> args)
    {
        switch (method)
        {
            case "_openCamera":
                NativeArgs.None(Owner, method, args);
                Choose("Take a photo");
                return null;
            case "_openImages":
                NativeArgs.Flag(Owner, method, args);
                Choose("Choose a photo");
                return null;
            case "_copyToAlbum":
                return CopyToAlbum(NativeArgs.Text(Owner, method, args));
            default:
                throw NativeMethodException.Missing(Owner, method);
        }
    }

    void Choose(string title)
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
                Report(choice, folder);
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

    void Report(FileChoice choice, string folder)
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
        var extension = ImageExtension(bytes);
        if (extension is null)
        {
            plugin.PostError("OnSelectImageFail", "not-an-image", source + " is not a PNG or JPEG picture");
            return;
        }
        Directory.CreateDirectory(folder);
        var copy = Path.Combine(folder, Guid.NewGuid().ToString("N") + extension);
        File.WriteAllBytes(copy, bytes);
        plugin.Post("OnSelectImage", new JsonObject { ["path"] = copy });
    }

    /// <summary>".png" or ".jpg" when the bytes decode as that picture; null otherwise.</summary>
    public static string? ImageExtension(ReadOnlySpan<byte> bytes)
    {
        string? extension = bytes switch
        {
            [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png",
            [0xFF, 0xD8, 0xFF, ..] => ".jpg",
            _ => null,
        };
        if (extension is null)
            return null;
        // The header alone is not enough: a cut or damaged file must not reach the game as a picture.
        var probe = new Texture(1, 1);
        return probe.TryLoadImage(bytes) ? extension : null;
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
