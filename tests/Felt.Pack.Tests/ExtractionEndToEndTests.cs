/*
 * Proves that an extraction cut short is repeated on a later start. BuildPackage packs a large
 * content folder once; Launch then starts felt as a child process, gathers its output and may kill
 * it after a delay. Launches share one data folder, so each begins with what the one before left
 * behind, and the test therefore depends on their order. A Run record carries what the output
 * showed back to the test.
 */
using System.Diagnostics;
using System.Text;
using Framework;

namespace Felt.Pack.Tests;

/// <summary>Packs content with felt-pack and lets the built felt unpack it, killing it part-way.</summary>
public sealed class ExtractionEndToEndTests : IDisposable
{
    const string Extracting = "Extracting the files";
    const string Extracted = "Extract the files successfully";
    /// <summary>
    /// Logged by the Version.lua that BuildPackage writes, so the two texts have to change
    /// together. The other two markers are felt's own messages.
    /// </summary>
    const string ScriptsReached = "Version.OnVersion reached";

    readonly string _root = Directory.CreateTempSubdirectory("felt-e2e-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string At(string relative) => Path.Combine(_root, relative);

    /// <summary>Enough small and large files that unpacking takes a noticeable moment.</summary>
    void BuildPackage()
    {
        // The fixed seed gives the same file sizes and bytes in each run of the test.
        var random = new Random(115);
        Directory.CreateDirectory(At("content/lua/game"));
        File.WriteAllText(At("content/lua/Version.lua"), "Version = {}\nfunction Version.OnVersion() Extension.XDebug.Log('Version.OnVersion reached') end\n");
        for (var i = 0; i < 1500; i++)
            File.WriteAllText(At($"content/lua/game/Module{i:D4}.lua"), "return { id = " + i + ", text = \"" + new string('x', random.Next(200, 2000)) + "\" }\n");
        Directory.CreateDirectory(At("content/bundles/Big"));
        for (var i = 0; i < 12; i++)
        {
            // Random bytes hardly compress, so the twelve files leave about 24 MB of real work for
            // the unpacking.
            var data = new byte[2_000_000];
            random.NextBytes(data);
            File.WriteAllBytes(At($"content/bundles/Big/Blob{i:D2}.bytes"), data);
        }
        ContentPacker.BuildTree(At("content"), At("tree"), 115);
        PackageWriter.Write(At("content"), At("tree"), At("package"));
    }

    /// <summary>
    /// Killed is true if the process was still running when the delay ended, not merely because a
    /// kill was asked for.
    /// </summary>
    sealed record Run(string Output, bool Killed, bool SawExtracting, bool SawExtracted);

    /// <summary>Starts felt; with <paramref name="killAfterMs"/>, kills it that long after the extraction began.</summary>
    Run Launch(int? killAfterMs)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8 };
        // 120 frames let an undisturbed launch end by itself; 100000 keep a launch alive until the
        // kill comes.
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "felt.dll"), "--headless", "--debug", "--frames", killAfterMs is null ? "120" : "100000", "--data-dir", At("data"), "--package-dir", At("package") })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        // Set by the start of an extraction or by the scripts being reached. The second is needed
        // for a launch that has nothing to extract, which would otherwise wait in vain.
        var started = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            // The two output handlers run on pool threads and may overlap, and StringBuilder does
            // not stand concurrent writes.
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data.Contains(Extracting, StringComparison.Ordinal) || e.Data.Contains(ScriptsReached, StringComparison.Ordinal))
                started.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            if (e.Data.Contains(ScriptsReached, StringComparison.Ordinal))
                started.Set();
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var killed = false;
        if (killAfterMs is { } delay)
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "felt did not start extracting:\n" + output);
            Thread.Sleep(delay);
            // The process can end during the delay; it is then reported as not killed.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                killed = true;
            }
        }
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "felt did not end:\n" + output);
        // The overload with a time limit may return before the redirected output has been handled.
        // This one waits for the rest, so the text below is complete.
        process.WaitForExit();
        var text = output.ToString();
        return new Run(text, killed, text.Contains(Extracting, StringComparison.Ordinal), text.Contains(Extracted, StringComparison.Ordinal));
    }

    [Fact]
    public void A_launch_after_a_kill_during_extraction_extracts_again_and_reaches_the_scripts()
    {
        BuildPackage();
        var random = new Random(7);
        var interrupted = 0;
        // The data folder is still empty, so the first launch counts as following an interruption
        // and has to extract.
        var previousInterrupted = true;
        for (var i = 0; i < 10; i++)
        {
            var run = Launch(killAfterMs: random.Next(0, 250));
            if (previousInterrupted)
                Assert.True(run.SawExtracting, "launch " + i + " after an interrupted extraction did not extract again:\n" + run.Output);
            previousInterrupted = run.Killed && !run.SawExtracted;
            if (previousInterrupted)
                interrupted++;
        }

        // Runs undisturbed to its frame limit, so it must finish whatever the kills left undone.
        var last = Launch(killAfterMs: null);
        if (previousInterrupted)
            Assert.True(last.SawExtracting, last.Output);
        Assert.Contains(ScriptsReached, last.Output, StringComparison.Ordinal);
        Assert.True(interrupted > 0, "no kill landed during an extraction; the test proves nothing");

        // The tree is whole: every file the resource list names is there with its fingerprint.
        var tree = At("data/GameFramework");
        var list = ResourceList.Parse(File.ReadAllText(Path.Combine(tree, "data_v2.txt")));
        // 1500 modules, Version.lua, the big bundle and the res bundle: 1503 entries.
        Assert.Equal(1500 + 1 + 2, list.Files.Count(f => f.Key.StartsWith("/lua/", StringComparison.Ordinal) || f.Key.StartsWith("/res/big", StringComparison.Ordinal) || f.Key == "/res/res"));
        // The paths begin with a slash, so they are appended as text; Path.Combine would take them
        // as rooted and drop the tree.
        foreach (var (path, fingerprint) in list.Files)
            Assert.Equal(fingerprint, ContentPacker.Fingerprint(tree + path));

        // And a relaunch with the same data folder starts without extracting.
        var again = Launch(killAfterMs: null);
        Assert.DoesNotContain(Extracting, again.Output, StringComparison.Ordinal);
        Assert.Contains(ScriptsReached, again.Output, StringComparison.Ordinal);
    }
}
