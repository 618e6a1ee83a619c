/*
 * Defines the felt-pack command line: each command declares its arguments and an action, and the
 * last top-level statement parses the input and returns the exit code. The build, builtin, archive
 * and hotfix actions pass their work to Run, which chooses a progress display, prints the returned
 * sentence and maps expected failures to exit code 1. LineProgress and SpectreProgress are the two
 * displays. The reference command bypasses Run, as it has no progress and its output is the text
 * itself.
 */
using System.CommandLine;
using System.Globalization;
using Felt.Pack;
using Framework;
using Spectre.Console;

// Parsed before any command is chosen, so a VersionCode that is not a whole number stops all of
// them.
var defaultVersion = int.Parse(AppConfig.VersionCode, CultureInfo.InvariantCulture);

var contentArgument = new Argument<DirectoryInfo>("content") { Description = "The content folder (lua/, bundles/, language/, scenes/)." };
var treeOption = new Option<DirectoryInfo>("--tree") { Description = "Where to write the resource tree; emptied first.", Required = true };
var versionOption = new Option<int>("--version") { Description = "The resource version written to the resource list.", DefaultValueFactory = _ => defaultVersion };
var packageOption = new Option<DirectoryInfo?>("--package") { Description = "Also write the shipped archive and the scenes into this package data folder." };

var build = new Command("build", "Build the resource tree from a content folder, and optionally the package data folder.")
{
    contentArgument, treeOption, versionOption, packageOption,
};
// The tree comes first because the package archive is made from it. Without --package the work
// ends with the tree.
build.SetAction(parse => Run(progress =>
{
    var content = parse.GetValue(contentArgument)!.FullName;
    var tree = parse.GetValue(treeOption)!.FullName;
    ContentPacker.BuildTree(content, tree, parse.GetValue(versionOption), progress);
    var package = parse.GetValue(packageOption);
    if (package is null)
        return "resource tree written to " + tree;
    // Scenes are copied from the content folder, not from the tree, which is why both paths are
    // passed.
    var digest = PackageWriter.Write(content, tree, package.FullName, progress);
    return "package written to " + package.FullName + " (" + AppConfig.DataName + ".data sha256 " + digest + ")";
}));

var builtinContent = new Argument<DirectoryInfo>("content") { Description = "The built-in content folder (bundles/, scenes/)." };
var builtinPackage = new Option<DirectoryInfo>("--package") { Description = "The package data folder to write builtin/ and scenes/ into.", Required = true };
var builtin = new Command("builtin", "Pack the bundles and scenes built into the package (what the boot screens need before anything is unpacked).")
{
    builtinContent, builtinPackage,
};
// Needs no resource tree: bundles and scenes go straight from the content folder into the package.
// Only builtin/ and scenes/ are replaced there, so an archive already in the folder stays.
builtin.SetAction(parse => Run(progress =>
{
    var package = parse.GetValue(builtinPackage)!.FullName;
    PackageWriter.WriteBuiltin(parse.GetValue(builtinContent)!.FullName, package, progress);
    return "built-in bundles and scenes written to " + package;
}));

var archiveTree = new Argument<DirectoryInfo>("tree") { Description = "The resource tree to pack." };
var outOption = new Option<FileInfo>("--out") { Description = "The archive to write.", Required = true };
var archive = new Command("archive", "Pack a resource tree into an archive with the build's key.") { archiveTree, outOption };
// Packs an existing tree as it is; the content checks of the build command are not repeated.
archive.SetAction(parse => Run(progress =>
{
    var file = parse.GetValue(outOption)!.FullName;
    var digest = ArchivePacker.BuildArchive(parse.GetValue(archiveTree)!.FullName, file, progress);
    return file + " sha256 " + digest;
}));

var oldOption = new Option<DirectoryInfo>("--old") { Description = "The resource tree players have now.", Required = true };
var newOption = new Option<DirectoryInfo>("--new") { Description = "The new resource tree.", Required = true };
var hotOut = new Option<FileInfo>("--out") { Description = "The hot-update archive to write (its digest goes to FILE.sha256, its description for the update host to FILE.json).", Required = true };
var notesOption = new Option<string>("--notes") { Description = "The update notes players see while it downloads.", DefaultValueFactory = _ => "" };
var hotfix = new Command("hotfix", "Pack what changed between two resource trees into a hot-update archive.") { oldOption, newOption, hotOut, notesOption };
hotfix.SetAction(parse => Run(progress =>
{
    var file = parse.GetValue(hotOut)!.FullName;
    var update = ArchivePacker.BuildHotUpdate(parse.GetValue(oldOption)!.FullName, parse.GetValue(newOption)!.FullName, file, parse.GetValue(notesOption) ?? "", out var removed, progress);
    // Removed files give warnings, not an error, and the exit code stays 0. The path is escaped
    // because square brackets in it would otherwise be read as markup.
    foreach (var path in removed)
        AnsiConsole.MarkupLine("[yellow]warning:[/] " + Markup.Escape(path) + " is gone from the new tree; a hot update cannot remove it");
    return file + " version " + update.Version.ToString(CultureInfo.InvariantCulture) + " sha256 " + update.Digest + " size " + update.Size.ToString(CultureInfo.InvariantCulture) + " bytes";
}));

var referenceOut = new Option<FileInfo?>("--out") { Description = "Write the reference to this file (" + ComponentReference.DefaultFile + " in the checkout) instead of printing it." };
var reference = new Command("reference", "The reference of template components and their fields, as the template reader knows them.") { referenceOut };
reference.SetAction(parse =>
{
    // The text is written without the "felt-pack:" prefix, so standard output can be redirected
    // into a file and hold just the reference.
    var text = ComponentReference.Write(ComponentReference.GameAssemblies);
    if (parse.GetValue(referenceOut) is { } file)
        File.WriteAllText(file.FullName, text);
    else
        Console.Write(text);
    return 0;
});

var root = new RootCommand("felt-pack: content folder to resource tree, shipped archive and hot-update archives.") { build, builtin, archive, hotfix, reference };
return root.Parse(args).Invoke();

// Runs one command's work and returns the process exit code. The work reports progress through the
// object it is given and returns its closing sentence, which is printed only if nothing was
// thrown.
static int Run(Func<IPackProgress, string> work)
{
    try
    {
        string done;
        // Live bars need a terminal that can redraw. With piped or logged output the plain lines
        // of LineProgress are used.
        if (AnsiConsole.Profile.Capabilities.Interactive)
        {
            // Start runs the work inside the live display and hands back its result, so the
            // closing sentence is printed after the bars have ended.
            done = AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                .Start(context => work(new SpectreProgress(context)));
        }
        else
        {
            done = work(new LineProgress());
        }
        Console.WriteLine("felt-pack: " + done);
        return 0;
    }
    catch (PackException e)
    {
        // Content problems and file system errors go to standard error as one message without a
        // stack trace. Exceptions of other types pass through Run, which keeps programming errors
        // visible.
        Console.Error.WriteLine("felt-pack: error: " + e.Message);
        return 1;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("felt-pack: error: " + e.Message);
        return 1;
    }
}

/// <summary>Progress as plain lines, for pipes and logs: each step as it starts and when it is done, long ones each tenth on the way.</summary>
sealed class LineProgress : IPackProgress
{
    /// <summary>
    /// Each call makes a separate counter and clock, captured by the returned action, so steps do
    /// not disturb each other. The count is not synchronised, so an action is meant for one thread
    /// at a time. With a total of 0 only the opening line is printed.
    /// </summary>
    public Action Begin(string step, int total)
    {
        Console.WriteLine("felt-pack: " + step + ": " + total.ToString(CultureInfo.InvariantCulture) + " to do");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var tenth = Math.Max(total / 10, 1);
        var done = 0;
        return () =>
        {
            done++;
            // The last unit is tested first, so the end gives one line with the time and not a
            // tenth line as well. With a total of 250 a tenth is 25: lines appear at 25, 50 and so
            // on to 225, then the closing line at 250. Below 100 units there is nothing between
            // the first and last line.
            if (done == total)
                Console.WriteLine("felt-pack: " + step + ": " + done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture) + " done in " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
            else if (total >= 100 && done % tenth == 0)
                Console.WriteLine("felt-pack: " + step + ": " + done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture));
        };
    }
}

/// <summary>
/// Shows each step as a bar in the live display. The context belongs to the Start call in Run, so
/// an instance is of use only while that callback runs.
/// </summary>
sealed class SpectreProgress(ProgressContext context) : IPackProgress
{
    public Action Begin(string step, int total)
    {
        // The step name is escaped because task descriptions are read as markup. An empty step
        // gets a maximum of 1 and is set to 1 at once, so its bar shows as finished although no
        // unit will advance it.
        var task = context.AddTask(Markup.Escape(step), maxValue: Math.Max(total, 1));
        if (total == 0)
            task.Value = 1;
        return () => task.Increment(1);
    }
}
