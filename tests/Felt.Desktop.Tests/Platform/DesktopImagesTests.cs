/*
 * Tests the plugin's image calls by putting a prepared answer in place of the file dialog, calling
 * the image manager and waiting for the message that reports the outcome. The pictures are real
 * PNG files written to a temporary folder of the test's own, so decoding and copying run on true
 * data. Two tests go further out: one runs the desktop chooser against a scripted dialog program,
 * the other copies into an album found through a made-up home folder. Both change environment
 * variables of the whole process, which Dispose puts back.
 */
using Felt.Desktop.Platform;
using Felt.Engine;

namespace Felt.Desktop.Tests.Platform;

/// <summary>Photos: the chosen file is checked and copied into the data folder; the album is the XDG pictures folder.</summary>
public sealed class DesktopImagesTests : PluginTest
{
    readonly string _files = Directory.CreateTempSubdirectory("felt-photos-").FullName;
    /// <summary>
    /// Holds the value each changed variable had before the test. A null entry means the variable
    /// was not set, and restoring null removes it again.
    /// </summary>
    readonly Dictionary<string, string?> _saved = [];

    /// <summary>Answers as the user would in the dialog.</summary>
    sealed class Answer(FileChoice choice) : IFileChooser
    {
        public Task<FileChoice> ChooseImageAsync(string title) => Task.FromResult(choice);
    }

    void SetVariable(string name, string? value)
    {
        // Only the first change of a name is recorded; a second one would otherwise save the
        // test's own value as the one to restore.
        if (!_saved.ContainsKey(name))
            _saved[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>
    /// Variables go back first because PATH, HOME and XDG_RUNTIME_DIR may still point into the
    /// folder that is deleted next.
    /// </summary>
    public override void Dispose()
    {
        foreach (var (name, value) in _saved)
            Environment.SetEnvironmentVariable(name, value);
        Directory.Delete(_files, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Encodes a 3 × 2 texture, so the file passes a real decode and not just a look at its
    /// extension.
    /// </summary>
    string Png(string name)
    {
        var texture = new Texture(3, 2);
        var path = Path.Combine(_files, name);
        File.WriteAllBytes(path, texture.ToPng());
        return path;
    }

    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_files, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_chosen_picture_is_copied_into_the_data_folder_and_reported()
    {
        // The "#" in the name matters because "#" also separates a message's name from its
        // argument; the reported path must still come through whole.
        var source = Png("me#1.png");
        Plugin.Images.Chooser = new Answer(new FileChoice(ChoiceOutcome.Chosen, source));
        CallManager("_getImageManager", "_openImages", false);
        var copy = (string)WaitFor("OnSelectImage")["path"]!;
        Assert.StartsWith(Path.Combine(Data, DesktopImages.Folder) + "/", copy, StringComparison.Ordinal);
        Assert.EndsWith(".png", copy, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_fixed_size_picture_is_the_middle_square_scaled_to_the_fixed_side()
    {
        // Red | green green | blue: the middle square is all green.
        var wide = new Texture(4, 2);
        for (var y = 0; y < 2; y++)
        {
            wide.SetPixel(0, y, Color.Red);
            wide.SetPixel(1, y, Color.Green);
            wide.SetPixel(2, y, Color.Green);
            wide.SetPixel(3, y, Color.Blue);
        }
        var source = Write("wide.jpg.png", wide.ToPng());
        Plugin.Images.Chooser = new Answer(new FileChoice(ChoiceOutcome.Chosen, source));
        CallManager("_getImageManager", "_openImages", true);
        var copy = Texture.Decode(File.ReadAllBytes((string)WaitFor("OnSelectImage")["path"]!));
        Assert.Equal((DesktopImages.FixedSize, DesktopImages.FixedSize), (copy.Width, copy.Height));
        // Squeezing the whole picture into the square would leave red and blue at the sides, so
        // this holds only if columns 1 and 2 were cut out first. The limits 0.9 and 0.1 leave room
        // for rounding.
        Assert.All(copy.GetPixels(), c => Assert.True(c.G > 0.9f && c.R < 0.1f && c.B < 0.1f, c.ToString()));
    }

    [Theory]
    [InlineData("notes.png", "not-an-image")]
    [InlineData("cut.png", "not-an-image")]
    [InlineData("missing.jpg", "unreadable")]
    public void A_file_that_is_no_picture_is_refused(string name, string error)
    {
        var path = Path.Combine(_files, name);
        // "missing.jpg" matches neither branch, so no file is written and the read itself fails.
        // The first 20 bytes of a PNG are the 8-byte signature, 4 of length, 4 of chunk type and 4
        // of width, so "cut.png" begins like a picture but cannot be decoded.
        if (name == "notes.png")
            Write(name, "just some text"u8.ToArray());
        else if (name == "cut.png")
            Write(name, File.ReadAllBytes(Png("whole.png"))[..20]);
        Plugin.Images.Chooser = new Answer(new FileChoice(ChoiceOutcome.Chosen, path));
        CallManager("_getImageManager", "_openCamera");
        Assert.Equal(error, (string?)WaitFor("OnSelectImageFail")["error"]);
        // A folder that was never created and one left empty both pass; the existence check comes
        // first because listing a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(Data, DesktopImages.Folder)) && Directory.EnumerateFiles(Path.Combine(Data, DesktopImages.Folder)).Any());
    }

    [Fact]
    public void A_cancelled_chooser_and_a_missing_one_each_say_so()
    {
        Plugin.Images.Chooser = new Answer(FileChoice.Cancelled);
        CallManager("_getImageManager", "_openImages", false);
        // Waiting here makes sure the first answer has been used before the chooser is replaced.
        WaitFor("OnSelectImageCancel");
        Plugin.Images.Chooser = new Answer(new FileChoice(ChoiceOutcome.Unavailable, Message: "no chooser here"));
        CallManager("_getImageManager", "_openImages", false);
        var failed = WaitFor("OnSelectImageFail");
        Assert.Equal("unavailable", (string?)failed["error"]);
        Assert.Equal("no chooser here", (string?)failed["message"]);
    }

    /// <summary>
    /// The desktop's chooser without a session bus: a zenity dialog when one is installed (here a
    /// stand-in that answers like zenity), "not available" when neither zenity nor kdialog is.
    /// </summary>
    [Fact]
    public async Task Without_a_portal_the_chooser_uses_zenity_and_says_when_there_is_none()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var bin = Directory.CreateDirectory(Path.Combine(_files, "bin")).FullName;
        SetVariable("DBUS_SESSION_BUS_ADDRESS", null);
        // Besides the bus address, the runtime folder is moved too, since a session bus is
        // commonly found by its socket there.
        SetVariable("XDG_RUNTIME_DIR", _files);
        // PATH becomes the empty folder alone, so a zenity or kdialog installed on the machine
        // cannot be found.
        SetVariable("PATH", bin);
        // One chooser serves all three steps, so it has to notice a zenity that appears after an
        // earlier call found none.
        var chooser = new DesktopFileChooser();
        var none = await chooser.ChooseImageAsync("Choose a photo");
        Assert.Equal(ChoiceOutcome.Unavailable, none.Outcome);
        Assert.Contains("zenity", none.Message, StringComparison.Ordinal);

        var picture = Png("chosen.png");
        var zenity = Path.Combine(bin, "zenity");
        // The script prints the path with a line break, as zenity does, while the expected choice
        // has none, so the chooser must strip it. Any first argument other than --file-selection
        // exits with 5.
        File.WriteAllText(zenity, "#!/bin/sh\ncase \"$1\" in --file-selection) printf '%s\\n' '" + picture + "' ;; *) exit 5 ;; esac\n");
        File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Equal(new FileChoice(ChoiceOutcome.Chosen, picture), await chooser.ChooseImageAsync("Choose a photo"));

        // Overwriting keeps the file's execute permission, so it is not set again. Exit code 1 is
        // zenity's answer for a cancelled dialog.
        File.WriteAllText(zenity, "#!/bin/sh\nexit 1\n");
        Assert.Equal(ChoiceOutcome.Cancelled, (await chooser.ChooseImageAsync("Choose a photo")).Outcome);
    }

    [Fact]
    public void CopyToAlbum_copies_into_the_XDG_pictures_folder_under_a_free_name()
    {
        var home = Directory.CreateDirectory(Path.Combine(_files, "home")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(home, ".config")).FullName;
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        SetVariable("HOME", home);
        // With this unset, the configuration folder falls back to .config under HOME, where the
        // file was just written.
        SetVariable("XDG_CONFIG_HOME", null);
        var picture = Png("shot.png");

        Assert.Equal(true, CallManager("_getImageManager", "_copyToAlbum", picture));
        Assert.Equal(true, CallManager("_getImageManager", "_copyToAlbum", picture));
        // The second copy of the same picture must not overwrite the first, hence "shot (2).png".
        // Names are sorted because a folder listing has no fixed order. The test never creates
        // "Bilder", so copying has to.
        Assert.Equal(["shot (2).png", "shot.png"], Directory.EnumerateFiles(Path.Combine(home, "Bilder")).Select(Path.GetFileName).Order());
        Assert.Equal(false, CallManager("_getImageManager", "_copyToAlbum", Write("fake.png", "text"u8.ToArray())));
        Assert.Equal(false, CallManager("_getImageManager", "_copyToAlbum", Path.Combine(_files, "absent.png")));

        // Without a user-dirs file the album is Pictures in the home folder.
        File.Delete(Path.Combine(config, "user-dirs.dirs"));
        Assert.Equal(true, CallManager("_getImageManager", "_copyToAlbum", picture));
        Assert.True(File.Exists(Path.Combine(home, "Pictures", "shot.png")));
    }
}
