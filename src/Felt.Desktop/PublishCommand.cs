/*
 * Turns a content folder into a downloadable game by running dotnet publish on the Felt checkout,
 * packing the content into the result and adding a launcher, a desktop entry and an icon. Run
 * checks the arguments and folders first, then assembles the pieces in a staging folder beside the
 * target and swaps it in only when they are complete. The archive is made last, from the finished
 * folder. The helpers that can fail return null for success or a message, which Run prints through
 * Fail and turns into the exit code.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Felt.Engine;

namespace Felt.Desktop;

/// <summary>
/// <c>felt publish CONTENT_DIR --out DIR</c>: what players download. A self-contained linux-x64
/// felt (ReadyToRun, this platform's natives only) with the game's packed archive in its package
/// folder, a launcher, a desktop entry and an icon, as the folder DIR/NAME and DIR/NAME.tar.gz.
/// It runs where no .NET is installed; the game's name is its window title and data folder.
/// </summary>
internal static class PublishCommand
{
    public const string Usage = """
        usage: felt publish CONTENT_DIR --out DIR [--source CHECKOUT]

          builds what players download into DIR/NAME/ and DIR/NAME.tar.gz: a self-contained felt for
          linux-x64 with the packed content, the launcher DIR/NAME/NAME, NAME.desktop and icon.png.
          NAME is the game's name: "name" in CONTENT_DIR/game.json, else the folder's name. The build
          needs the .NET SDK and the Felt checkout felt was built from (found above felt, or --source).
        """;

    /// <summary>Written into a publish folder, so a later publish may replace it and nothing else.</summary>
    const string Marker = ".felt-publish";

    /// <summary>
    /// Returns 0 when the folder and archive are written or help was asked for, 2 for a wrong
    /// command line and 1 when a later check or the work itself fails.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 1 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string? content = null, output = null, source = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument, so a trailing "--out" drops to the default
                // case and is reported as unexpected. When an option is repeated, the last value
                // wins.
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--source" when i + 1 < args.Length:
                    source = args[++i];
                    break;
                // Takes just the first plain argument; a second one, or an unknown option, falls
                // to the default case.
                case var a when !a.StartsWith('-') && content is null:
                    content = a;
                    break;
                default:
                    return Fail("unexpected argument " + args[i]);
            }
        }
        if (content is null || output is null)
            return Fail("name the content folder and the output folder: felt publish CONTENT_DIR --out DIR");
        if (!Directory.Exists(content))
            return Fail("there is no content folder " + content);
        content = Path.GetFullPath(content);
        // A non-null result is the problem to print; past this line name is set and supplies the
        // folder, launcher and title below.
        if (GameName.Of(content, out var name) is { } nameProblem)
            return Fail(nameProblem, usage: false);
        var checkout = source is null ? FindCheckout() : Path.GetFullPath(source);
        var project = checkout is null ? null : Path.Combine(checkout, "src", "Felt.Desktop", "Felt.Desktop.csproj");
        if (project is null || !File.Exists(project))
            return Fail("cannot find the Felt checkout felt was built from" + (checkout is null ? "" : " (" + checkout + " has no src/Felt.Desktop)") + "; name it with --source CHECKOUT", usage: false);

        var folder = Path.Combine(Path.GetFullPath(output), name.FileName);
        // A target that is missing, empty or marked by an earlier publish may be replaced.
        // Anything else is refused here, before the slow build starts and long before the
        // recursive delete below.
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() && !File.Exists(Path.Combine(folder, Marker)))
            return Fail(folder + " exists and is not an earlier publish; name another --out", usage: false);
        // Staging beside the target keeps both under one parent, so the final move is a rename and
        // not a copy. A failed run leaves this folder behind, and the next run deletes it before
        // building.
        var staging = folder + ".partial";
        try
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
            var app = Path.Combine(staging, "app");
            var clock = Stopwatch.StartNew();
            Console.WriteLine("felt publish: building a self-contained felt for linux-x64 (dotnet publish)");
            // The build comes first because the package folder is then filled inside its output.
            if (BuildApp(project, app) is { } buildProblem)
                return Fail(buildProblem, usage: false);
            Console.WriteLine("felt publish: packing " + content);
            var tree = Path.Combine(staging, "tree");
            if (ContentRun.PackInto(content, tree, Path.Combine(app, "package"), AppFolders.Package) is { } packProblem)
                return Fail(packProblem, usage: false);
            // The tree is only a working folder for the packer; left here, it would be moved into
            // the published folder and end up in the archive.
            Directory.Delete(tree, recursive: true);
            name.Write(Path.Combine(app, "package"));
            WriteLauncher(staging, name);
            // The marker goes in before the swap, so a folder that reaches its final name carries
            // it. Without it the next publish to the same place would be refused.
            File.WriteAllText(Path.Combine(staging, Marker), "felt publish of " + content + "\n");
            // Directory.Move does not accept an existing destination, so the old publish has to go
            // first. Waiting until now keeps it intact when the build or the packing fails.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            Directory.Move(staging, folder);
            var archive = folder + ".tar.gz";
            Console.WriteLine("felt publish: writing " + archive);
            // Archived after the move, so the top folder inside is NAME and not NAME.partial.
            WriteArchive(folder, archive);
            Console.WriteLine("felt publish: " + name.Title + " is in " + folder + " and " + archive + " (" + clock.Elapsed.TotalSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s); players run " + name.FileName + "/" + name.FileName);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail("cannot write " + folder + ": " + e.Message, usage: false);
        }
    }

    /// <summary>The checkout holding Felt.slnx above felt's own folder (felt runs from its build output).</summary>
    static string? FindCheckout()
    {
        // Climbs from felt's own folder to the file system root, where Parent is null; the nearest
        // folder with the solution file wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>
    /// Returns null on success, else the text for Fail. The child's output is not redirected, so
    /// dotnet's messages appear directly in the terminal, where the exit code message refers to
    /// them.
    /// </summary>
    static string? BuildApp(string project, string app)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        // Each entry of ArgumentList reaches dotnet as one argument, so paths with spaces need no
        // quoting.
        foreach (var a in (string[])["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "true",
            "-p:PublishReadyToRun=true", "-p:DebugType=none", "-o", app, "-nologo", "-v:q"])
            info.ArgumentList.Add(a);
        try
        {
            using var build = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
            build.WaitForExit();
            if (build.ExitCode != 0)
                return "dotnet publish failed (exit " + build.ExitCode + "); its messages are above";
            // The documentation files are for builders, not players (the build checks them, so they are made).
            foreach (var doc in Directory.EnumerateFiles(app, "*.xml").Where(x => File.Exists(Path.ChangeExtension(x, ".dll"))))
                File.Delete(doc);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this exception when the dotnet executable cannot be found or
            // started.
            return "cannot run dotnet (the .NET SDK builds the published felt): " + e.Message;
        }
    }

    /// <summary>
    /// The launcher (with --install it adds the game to the desktop's applications menu), the
    /// desktop entry (it finds the launcher beside itself) and the icon.
    /// </summary>
    static void WriteLauncher(string folder, GameName name)
    {
        var file = name.FileName;
        var launcher = Path.Combine(folder, file);
        // With two dollar signs only double braces are filled in, so the shell's
        // ${XDG_DATA_HOME:-...} stays as written. readlink resolves links, so the launcher finds
        // app/felt even when started through a symlink. On --install, sed puts the absolute
        // launcher path into the copied desktop entry, which no longer lies beside the launcher.
        File.WriteAllText(launcher, $$"""
            #!/bin/sh
            # Starts {{name.Title}}. "{{file}} --install" adds it to the desktop's applications menu.
            here="$(dirname "$(readlink -f "$0")")"
            if [ "$1" = "--install" ]; then
              data="${XDG_DATA_HOME:-$HOME/.local/share}"
              mkdir -p "$data/applications" "$data/icons/hicolor/128x128/apps"
              cp "$here/icon.png" "$data/icons/hicolor/128x128/apps/{{file}}.png"
              sed "s|^Exec=.*|Exec=\"$here/{{file}}\"|" "$here/{{file}}.desktop" > "$data/applications/{{file}}.desktop"
              echo "{{name.Title}} is in the applications menu"
              exit 0
            fi
            exec "$here/app/felt" "$@"

            """);
        // A newly written text file is not executable. This sets mode 755, which the tar entries
        // then carry to the players.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // %k stands for the entry's own path, so the unpacked folder can be moved and still start.
        File.WriteAllText(Path.Combine(folder, file + ".desktop"), $$"""
            [Desktop Entry]
            Type=Application
            Name={{name.Title}}
            Exec=sh -c '"$(dirname "%k")/{{file}}"'
            Icon={{file}}
            Categories=Game;CardGame;
            Terminal=false

            """);
        // The launcher's --install branch copies the icon under this fixed name.
        File.WriteAllBytes(Path.Combine(folder, "icon.png"), name.Icon());
    }

    /// <summary>
    /// The streams close in reverse order: gzip writes its ending before the file beneath it
    /// closes. An existing archive is overwritten.
    /// </summary>
    static void WriteArchive(string folder, string archive)
    {
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
    }

    /// <summary>
    /// The usage flag also picks the exit code: 2 with the usage text, 1 without.
    /// </summary>
    static int Fail(string message, bool usage = true)
    {
        Console.Error.WriteLine("felt publish: " + message);
        if (usage)
            Console.Error.WriteLine(Usage);
        return usage ? 2 : 1;
    }
}
