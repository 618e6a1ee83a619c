using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Felt.Desktop.Tests.Update;

/// <summary>
/// felt killed at random moments while it downloads and installs a hot update: every start after
/// a kill finds a whole tree, the old one or the new one, never a mix; a download that broke off
/// is resumed with a Range request; the last start, left alone, ends on the new tree.
/// </summary>
public sealed class HotUpdateKillTests(ITestOutputHelper output)
{
    const string Downloading = "AppManager.DownloadGameRes: downloading";
    const string Current = "is current";
    const string Starting = "update_message: Starting...";
    const string Committed = "HotUpdateInstall: committed";
    const string Installed = "AppManager.DownloadGameRes: installed";
    const string Finishing = "finishing the hot update an earlier run had committed";
    const string Dropping = "removing the unfinished staging folder";
    const string LoginShown = "LoginView is on screen";

    [Fact]
    public void Every_start_after_a_kill_during_download_or_install_sees_a_whole_tree_and_the_download_resumes()
    {
        using var scenario = new UpdateScenario(noiseMegabytes: 12, scripts: 1500);
        // 12 MB at 10 MB a second: long enough a download for kills to land in it.
        scenario.StartServer(rateKb: 10 * 1024);
        var data = scenario.At("data");
        var root = Path.Combine(data, "GameFramework");
        var random = new Random(17);
        var kills = new List<string>();
        var seen = new List<string>();
        var (finished, dropped) = (0, 0);
        for (var run = 0; kills.Count < 12 && run < 40; run++)
        {
            using var felt = FeltRun.Start(scenario.FeltArgs(data, "--headless", "--frames", "1000000"));
            var first = felt.WaitFor(Downloading, Current);
            // What this start sees once it has recovered, before it installs anything itself.
            var state = UpdateScenario.TreeState(root);
            seen.Add(state);
            Assert.True(!state.StartsWith("mixed", StringComparison.Ordinal), "start " + run + " found " + state + ":\n" + felt.Output);
            finished += felt.Saw(Finishing) ? 1 : 0;
            dropped += felt.Saw(Dropping) ? 1 : 0;
            if (first == Current)
            {
                // The kill came after the update was in: start over from the shipped tree.
                felt.Kill();
                Directory.Delete(data, recursive: true);
                continue;
            }
            // The first half of the kills aim at the download (each resuming the one before), the
            // rest at the install: its unpacking, and every third at the moves after the commit.
            var atInstall = kills.Count >= 6;
            if (atInstall && kills.Count % 3 == 0)
                felt.WaitFor(Committed, Installed);
            else if (atInstall)
                felt.WaitFor(Starting, Installed);
            Thread.Sleep(atInstall && kills.Count % 3 == 0 ? 0 : random.Next(0, 200));
            felt.Kill();
            var phase = felt.Saw(Installed) ? "after" : felt.Saw(Committed) ? "moving" : felt.Saw(Starting) ? "install" : "download";
            if (phase != "after")
                kills.Add(phase);
        }

        using (var last = FeltRun.Start(scenario.FeltArgs(data, "--headless", "--frames", "1000000")))
        {
            last.WaitFor(LoginShown);
            last.Kill();
        }
        Assert.Equal("116", UpdateScenario.TreeState(root));
        var summary = "kills: " + string.Join(", ", kills) + "; starts saw: " + string.Join(", ", seen) + "; installs finished at the next start: " + finished + ", staging folders dropped: " + dropped;
        output.WriteLine(summary);
        Assert.True(kills.Count >= 10, summary);
        Assert.Contains("download", kills);
        Assert.Contains("install", kills);
        Assert.Contains("GET /hotfix/data_v2_116.data range bytes=", scenario.ServerLog, StringComparison.Ordinal);
    }
}

/// <summary>One felt process whose output is watched line by line.</summary>
sealed class FeltRun : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly object _gate = new();

    FeltRun(Process process) => _process = process;

    public static FeltRun Start(IEnumerable<string> args)
    {
        var run = new FeltRun(Process.Start(FeltProcess.StartInfo(args))!);
        run._process.OutputDataReceived += (_, e) => run.Add(e.Data);
        run._process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        run._process.BeginOutputReadLine();
        run._process.BeginErrorReadLine();
        return run;
    }

    void Add(string? line)
    {
        if (line is null)
            return;
        lock (_gate)
        {
            _output.AppendLine(line);
            Monitor.PulseAll(_gate);
        }
    }

    public string Output
    {
        get
        {
            lock (_gate)
                return _output.ToString();
        }
    }

    public bool Saw(string text) => Output.Contains(text, StringComparison.Ordinal);

    /// <summary>Waits until one of <paramref name="texts"/> has been printed and returns it.</summary>
    public string WaitFor(params string[] texts)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                var output = _output.ToString();
                foreach (var text in texts)
                {
                    if (output.Contains(text, StringComparison.Ordinal))
                        return text;
                }
                if (_process.HasExited)
                    break;
                Monitor.Wait(_gate, 100);
            }
        }
        Assert.Fail("felt did not print any of " + string.Join(" / ", texts) + ":\n" + Output);
        return "";
    }

    /// <summary>Kills felt at once, as a crash or a power cut would end it.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
