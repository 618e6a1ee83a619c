/*
 * Runs felt as a child process with good and bad options and checks exit code, output and error
 * text. Files and folders that a run needs lie under one temporary folder per test instance,
 * deleted by Dispose. The last test starts nothing and only inspects the files beside the built
 * program.
 */
namespace Felt.Desktop.Tests.Commands;

/// <summary>felt's own options: what it tells, what it refuses before running anything, and where it stops with a reason.</summary>
public sealed class FeltCommandTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("felt-command-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("--help", "felt script FILE.lua")]
    [InlineData("--version", "felt 1.1.5 (resource version 115)")]
    [InlineData("script --help", "-- args...")]
    public async Task Help_and_version_print_and_exit_0(string args, string expected)
    {
        // One string holds the whole command line, so "script --help" becomes the two arguments
        // "script" and "--help".
        var run = await FeltProcess.RunAsync(args.Split(' '));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains(expected, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_missing_package_folder_stops_felt_with_the_reason()
    {
        var package = Path.Combine(_folder, "no-package");
        var run = await FeltProcess.RunAsync(["--headless", "--frames", "3", "--data-dir", Path.Combine(_folder, "data"), "--package-dir", package]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("there is no package folder " + package, run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--headless", "--frames", "3")]
    [InlineData("script", "FILE")]
    public async Task A_data_folder_that_cannot_be_made_stops_with_the_reason(params string[] args)
    {
        // An ordinary file stands where the data folder's parent would be, so creating "file/sub"
        // must fail whatever rights the user running the tests has.
        var blocker = Path.Combine(_folder, "file");
        await File.WriteAllTextAsync(blocker, "x");
        var script = Path.Combine(_folder, "noop.lua");
        await File.WriteAllTextAsync(script, "print('ran')");
        // Attribute values must be constants, so the marker FILE is swapped for the script's real
        // path here.
        var run = await FeltProcess.RunAsync([.. args.Select(a => a == "FILE" ? script : a), "--data-dir", Path.Combine(blocker, "sub")]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("cannot create the data folder " + Path.Combine(blocker, "sub"), run.Error, StringComparison.Ordinal);
        // The script would print "ran", so its absence shows that felt stopped before executing
        // it.
        Assert.DoesNotContain("ran", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Script_options_stand_anywhere_before_the_double_dash()
    {
        var data = Path.Combine(_folder, "data");
        var file = Path.Combine(_folder, "args.lua");
        // SetCache gives the run something to store, which lets the last assertion find a file in
        // the data folder; the print shows which arguments the script was handed.
        await File.WriteAllTextAsync(file, """
            Extension.XDevice.SetCache("k", "v")
            print("args=" .. table.concat(arg, ","))
            """);
        // felt takes --frames 2 and --data-dir with its value wherever they stand before the
        // double dash, leaving "one" and "two" for the script. After the dash even --frames goes
        // through untouched, and the invalid count "x" causes no usage error.
        var run = await FeltProcess.RunAsync(["script", "--frames", "2", file, "one", "--data-dir", data, "two", "--", "--frames", "x"]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("args=one,two,--frames,x", run.Output, StringComparison.Ordinal);
        // --data-dir after a script argument still took effect.
        Assert.True(Directory.EnumerateFiles(data).Any(), "nothing was stored in " + data);
    }

    /// <summary>A program beside felt that cannot start is worse than none: every one there has its assembly.</summary>
    [Fact]
    public void Every_program_beside_felt_has_its_assembly()
    {
        var folder = Path.GetDirectoryName(FeltProcess.Assembly)!;
        foreach (var config in Directory.EnumerateFiles(folder, "*.runtimeconfig.json"))
        {
            // Cutting the suffix leaves the program's name: "felt.runtimeconfig.json" gives
            // "felt", so felt.dll must exist.
            var name = Path.GetFileName(config)[..^".runtimeconfig.json".Length];
            Assert.True(File.Exists(Path.Combine(folder, name + ".dll")), name + " beside felt has no " + name + ".dll and cannot start");
        }
    }
}
