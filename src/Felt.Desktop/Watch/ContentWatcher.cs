using System.Diagnostics;
using System.Globalization;
using Extension;
using Felt.Engine;
using Felt.Pack;
using Framework;

namespace Felt.Desktop.Watch;

/// <summary>
/// Brings saved changes of a game's content folder into the running game (felt run --watch): the
/// folder is repacked into its tree, the files whose fingerprints changed are copied into the
/// resource root, changed script modules are re-run in place, and the views whose templates
/// or pictures changed are opened again. One log line per reload.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component releases what it holds when it is destroyed (OnDestroy), not through Dispose")]
internal sealed class ContentWatcher : Component
{
    /// <summary>Editors save in bursts (a temporary file, a rename, a time stamp): wait for quiet first.</summary>
    const double QuietSeconds = 0.04;

    string _content = "";
    string _tree = "";
    FileSystemWatcher? _watcher;
    ScriptReload? _scripts;
    long _changedAt;

    /// <summary>Starts watching <paramref name="content"/>, repacking it into <paramref name="tree"/>.</summary>
    public static ContentWatcher Start(SceneObject host, string content, string tree)
    {
        var watcher = host.AddComponent<ContentWatcher>();
        watcher._content = content;
        watcher._tree = tree;
        watcher._watcher = new FileSystemWatcher(content) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        FileSystemEventHandler changed = (_, _) => Interlocked.Exchange(ref watcher._changedAt, Stopwatch.GetTimestamp());
        watcher._watcher.Changed += changed;
        watcher._watcher.Created += changed;
        watcher._watcher.Deleted += changed;
        watcher._watcher.Renamed += (_, _) => Interlocked.Exchange(ref watcher._changedAt, Stopwatch.GetTimestamp());
        watcher._watcher.EnableRaisingEvents = true;
        Log.Info("felt --watch: watching " + content);
        return watcher;
    }

    protected override void OnUpdate()
    {
        var at = Interlocked.Read(ref _changedAt);
        if (at == 0 || Stopwatch.GetElapsedTime(at).TotalSeconds < QuietSeconds)
            return;
        // Until the scripts run there is nothing to reload into; the change waits.
        if (XUtils.GetAppManager() is not { Initialized: true })
            return;
        if (Interlocked.CompareExchange(ref _changedAt, 0, at) != at)
            return;
        Reload();
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _watcher = null;
        _scripts?.Dispose();
        _scripts = null;
    }

    void Reload()
    {
        var watch = Stopwatch.StartNew();
        var root = XUtils.DataPath();
        try
        {
            ContentPacker.BuildTree(_content, _tree, int.Parse(AppConfig.VersionCode, NumberStyles.None, CultureInfo.InvariantCulture));
        }
        catch (PackException e)
        {
            // A script that does not compile stops the pack: the old code runs on, the window says what to fix.
            XDebug.LogError("felt --watch: not reloaded: " + e.Message);
            ScriptErrorNotice.Show(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("felt --watch: not reloaded: " + e.Message);
            return;
        }
        // The content packs again: what the box said to fix is fixed (a script reload may show a new one).
        ScriptErrorNotice.Hide();
        var changed = Changed(root);
        if (changed.Count == 0)
            return;
        try
        {
            foreach (var path in changed.Append("/" + ContentPacker.ListFileName))
                Install(_tree + path, root + path.TrimStart('/'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("felt --watch: not reloaded: cannot install into " + root + ": " + e.Message);
            return;
        }

        var notes = new List<string>();
        foreach (var path in changed.Where(p => p.StartsWith("/lua/", StringComparison.Ordinal) && p.EndsWith(".lua", StringComparison.Ordinal)))
            notes.Add(ReloadScript(path, root + path.TrimStart('/')));

        var bundles = changed.Where(p => p.StartsWith("/res/", StringComparison.Ordinal)).Select(p => p["/res/".Length..]).ToHashSet(StringComparer.Ordinal);
        if (bundles.Count > 0 && XUtils.GetResManager() is { } res)
        {
            // The root bundle holds the manifest; language tables are read with it.
            if (bundles.Contains(ContentPacker.RootBundle) || bundles.Any(b => b.StartsWith("language_", StringComparison.Ordinal)))
                res.Initialize();
            res.RefreshBundles(bundles);
            var reopened = Reopen(res, bundles);
            notes.Add(reopened.Count == 0
                ? "bundles " + string.Join(", ", bundles.Order(StringComparer.Ordinal)) + " (no open view uses them)"
                : "reopened " + string.Join(", ", reopened));
        }
        // A reload that worked is news, not a warning: under --debug a warning raises a banner over the game.
        Log.Write(notes.Any(n => n.StartsWith("error", StringComparison.Ordinal)) ? LogLevel.Error : LogLevel.Info,
            "felt --watch: " + string.Join("; ", notes) + " in " + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>
    /// Copies beside the target, then renames over it: a loaded bundle keeps its file open, and the
    /// rename leaves it reading the old one while the next load opens the new.
    /// </summary>
    static void Install(string from, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var staged = target + ".new";
        File.Copy(from, staged, overwrite: true);
        File.Move(staged, target, overwrite: true);
    }

    /// <summary>The tree files whose fingerprints differ from the installed resource list's.</summary>
    List<string> Changed(string root)
    {
        var installedFile = root + ContentPacker.ListFileName;
        var installed = File.Exists(installedFile) ? ResourceList.Parse(File.ReadAllText(installedFile)) : new ResourceList();
        var fresh = ResourceList.Parse(File.ReadAllText(Path.Combine(_tree, ContentPacker.ListFileName)));
        return [.. fresh.Files.Where(f => !installed.Files.TryGetValue(f.Key, out var old) || old != f.Value).Select(f => f.Key)];
    }

    string ReloadScript(string path, string file)
    {
        var module = path["/lua/".Length..^".lua".Length].Replace('/', '.');
        if (XUtils.GetLuaManager()?.lua is not { } state)
            return "error: no script state for " + module;
        _scripts ??= new ScriptReload(state);
        var problem = _scripts.Run(module, file, Path.Combine(_content, path.TrimStart('/')), out var repointed);
        if (problem is not null)
        {
            // The old code keeps running; the window shows what to fix.
            ScriptErrorNotice.Show(problem);
            return "error: kept the old " + module + ": " + problem;
        }
        ScriptErrorNotice.Hide();
        return "reloaded " + module + (repointed > 0 ? " (" + repointed.ToString(CultureInfo.InvariantCulture) + " held functions re-pointed)" : "");
    }

    /// <summary>Opens again every open view and box whose template uses one of <paramref name="bundles"/>.</summary>
    static List<string> Reopen(ResManager res, HashSet<string> bundles)
    {
        var reopened = new List<string>();
        if (XUtils.GetViewManager() is not { } views)
            return reopened;
        foreach (var (parent, isBox) in new[] { (views.view, false), (views.box, true) })
        {
            if (!parent.Alive())
                continue;
            foreach (var child in parent!.Transform.Children.ToList())
            {
                var go = child.SceneObject;
                if (!go.IsAlive || go.IsDestroying || !res.Uses(go.Name, bundles))
                    continue;
                var name = go.Name;
                SceneObject.Destroy(go);
                if (isBox)
                    views.CreateBox(name, (Action<SceneObject>?)null);
                else
                    views.CreateView(name, (Action<SceneObject>?)null);
                reopened.Add(name);
            }
        }
        return reopened;
    }
}
