using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Felt.Bench.Content;

/// <summary>
/// felt run --watch: from saving a script to the running game having re-run it (the log's
/// "reloaded" line; the next frame draws with it), against the same save merely being noticed
/// by a file watcher in this process. felt runs headless as its own process on a small game.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class WatchReloadBenchmark
{
    string _root = "";
    string _script = "";
    Process? _felt;
    readonly BlockingCollection<string> _lines = [];
    FileSystemWatcher? _watcher;
    readonly AutoResetEvent _noticed = new(false);
    int _edit;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("felt-bench-watch-").FullName;
        var game = Path.Combine(_root, "Game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "Version.lua"), "Version = Version or {}\nrequire \"Board\"\nfunction Version.OnVersion() Extension.XUtils.GetAppManager():OnGameReady() end\n");
        _script = Path.Combine(game, "lua", "Board.lua");
        File.WriteAllText(_script, Board(0));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["exec", FeltBuild(), "run", game, "--watch", "--headless"])
            info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "xdg");
        _felt = Process.Start(info) ?? throw new InvalidOperationException("felt did not start");
        _felt.OutputDataReceived += (_, e) => Add(e.Data);
        _felt.ErrorDataReceived += (_, e) => Add(e.Data);
        _felt.BeginOutputReadLine();
        _felt.BeginErrorReadLine();
        WaitFor("felt --watch: watching");
        // Reloads wait until the game's scripts run; one edit shows they do.
        ScriptSaveToReload();

        var plain = Directory.CreateDirectory(Path.Combine(_root, "plain")).FullName;
        _watcher = new FileSystemWatcher(plain) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += (_, _) => _noticed.Set();
        _watcher.EnableRaisingEvents = true;
        File.WriteAllText(Path.Combine(plain, "Board.lua"), Board(0));
    }

    /// <summary>felt as the checkout built it (with its package of boot screens beside it), Release before Debug.</summary>
    static string FeltBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Felt.slnx")))
                continue;
            foreach (var configuration in (string[])["Release", "Debug"])
            {
                var felt = Path.Combine(dir.FullName, "src", "Felt.Desktop", "bin", configuration, "net10.0", "felt.dll");
                if (File.Exists(felt))
                    return felt;
            }
            break;
        }
        throw new InvalidOperationException("no built felt in the checkout: dotnet build src/Felt.Desktop first");
    }

    void Add(string? line)
    {
        if (line is not null)
            _lines.Add(line);
    }

    static string Board(int n) => "Board = Board or {}\nfunction Board.Score() return " + n + " end\n";

    void WaitFor(string text)
    {
        while (_lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
        {
            if (line.Contains(text, StringComparison.Ordinal))
                return;
        }
        throw new TimeoutException("felt did not print \"" + text + "\"");
    }

    /// <summary>A save is several events: the last round's stragglers pass before the next is timed (both, so both run alike).</summary>
    [IterationSetup]
    public void Settle()
    {
        Thread.Sleep(50);
        _noticed.Reset();
    }

    [Benchmark(Baseline = true, Description = "save noticed by a file watcher")]
    public void SaveNoticed()
    {
        File.WriteAllText(Path.Combine(_root, "plain", "Board.lua"), Board(++_edit));
        if (!_noticed.WaitOne(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("the watcher noticed nothing");
    }

    [Benchmark(Description = "save to the script re-run in the game")]
    public void ScriptSaveToReload()
    {
        File.WriteAllText(_script, Board(++_edit));
        WaitFor("reloaded Board");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _watcher?.Dispose();
        if (_felt is { HasExited: false })
            _felt.Kill();
        _felt?.Dispose();
        _noticed.Dispose();
        _lines.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
