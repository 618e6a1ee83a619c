using System.ComponentModel;
using System.Diagnostics;

namespace Felt.Desktop.Platform;

public enum ChoiceOutcome
{
    Chosen,
    Cancelled,
    Unavailable,
}

/// <summary>What the chooser gave: a file, a cancel, or why there is no chooser.</summary>
public readonly record struct FileChoice(ChoiceOutcome Outcome, string? Path = null, string Message = "")
{
    public static FileChoice Cancelled => new(ChoiceOutcome.Cancelled);
}

/// <summary>Lets the user pick one picture file.</summary>
public interface IFileChooser
{
    Task<FileChoice> ChooseImageAsync(string title);
}

/// <summary>
/// The desktop's own chooser: the desktop portal over D-Bus where it runs (it also works inside
/// sandboxes), else a zenity or kdialog dialog, else "not available".
/// </summary>
public sealed class DesktopFileChooser : IFileChooser
{
    public async Task<FileChoice> ChooseImageAsync(string title)
    {
        var portal = await PortalFileChooser.TryChooseImageAsync(title).ConfigureAwait(false);
        if (portal is { } answer)
            return answer;
        if (DesktopOpener.FindOnPath("zenity") is { } zenity)
            return await RunDialogAsync(zenity, ["--file-selection", "--title=" + title, "--file-filter=Pictures | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG"]).ConfigureAwait(false);
        if (DesktopOpener.FindOnPath("kdialog") is { } kdialog)
            return await RunDialogAsync(kdialog, ["--title", title, "--getopenfilename", Environment.GetEnvironmentVariable("HOME") ?? "/", "image/png image/jpeg"]).ConfigureAwait(false);
        return new FileChoice(ChoiceOutcome.Unavailable, Message: "no file chooser is available: the desktop portal is not running and neither zenity nor kdialog is installed");
    }

    /// <summary>Runs a dialog program that prints the chosen path and exits 0, or exits 1 on cancel.</summary>
    static async Task<FileChoice> RunDialogAsync(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        try
        {
            using var dialog = Process.Start(start) ?? throw new Win32Exception("not started");
            var output = dialog.StandardOutput.ReadToEndAsync();
            var errors = dialog.StandardError.ReadToEndAsync();
            await dialog.WaitForExitAsync().ConfigureAwait(false);
            var path = (await output.ConfigureAwait(false)).Trim('\n', '\r');
            await errors.ConfigureAwait(false);
            if (dialog.ExitCode == 0 && path.Length > 0)
                return new FileChoice(ChoiceOutcome.Chosen, path);
            if (dialog.ExitCode == 1)
                return FileChoice.Cancelled;
            return new FileChoice(ChoiceOutcome.Unavailable, Message: Path.GetFileName(program) + " ended with " + dialog.ExitCode);
        }
        catch (Win32Exception e)
        {
            return new FileChoice(ChoiceOutcome.Unavailable, Message: program + " could not be started: " + e.Message);
        }
    }
}
