/*
 * Starts the app on a temporary data folder and checks what the boot decides: keep the installed
 * tree, unpack the shipped archive, or stop with an error. A test first lays out the disk with
 * ShipArchive and InstalledTree and sets the stored version, then starts the app and runs frames
 * until a log line or message shows that the decision was made. Results are read from the log,
 * from the messages Listener puts in _messages, and from files under Root. The marker file tells
 * an untouched tree from a replaced one.
 */
using System.Diagnostics;
using Extension;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Resources;

public sealed class AppManagerTests : ShellTest
{
    readonly TempFolder _temp = new();
    readonly List<(string Key, string Text, float Progress)> _messages = [];

    /// <summary>
    /// The folders and the stored settings are pointed at the temporary folder before a test starts
    /// the app, so the boot reads these and not the ones of the machine.
    /// </summary>
    public AppManagerTests()
    {
        AppFolders.Persistent = _temp["data"];
        AppFolders.Package = _temp["package"];
        Directory.CreateDirectory(_temp["package"]);
        StoredSettings.Load(_temp["data"]);
    }

    protected override void Cleanup()
    {
        _temp.Dispose();
    }

    sealed class Listener(List<(string, string, float)> into) : IMessage
    {
        public void OnMessage(IEventData<string> message)
        {
            // Status messages carry a text and a progress. Any other event is kept with an empty
            // text and -1, a value outside the progress range, so its key and its place in the
            // order are still recorded.
            if (message.GetMessage<EventData<string, string, float, string, string>>() is { } data)
                into.Add((message.eventKey, data.eventData1, data.eventData2));
            else
                into.Add((message.eventKey, "", -1));
        }
    }

    /// <summary>
    /// The path ends with a separator, as the tests append names to it directly.
    /// </summary>
    static string Root => XUtils.DataPath();

    /// <summary>Packs a minimal resource tree (list file, root bundle, a script) as the shipped archive.</summary>
    void ShipArchive(bool damaged = false, int noiseBytes = 0)
    {
        var source = _temp["source"];
        Directory.CreateDirectory(Path.Combine(source, "res"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        // Version 115 is what the tests compare the stored setting with: 115 is current, 116 newer
        // and 100 older.
        File.WriteAllText(Path.Combine(source, "data_v2.txt"), "version|115\n/lua/Version.lua|x\n");
        File.WriteAllText(Path.Combine(source, "lua", "Version.lua"), VersionScript);
        // Noise that does not compress: an unpack that lasts long enough to watch the paced progress.
        if (noiseBytes > 0)
            File.WriteAllBytes(Path.Combine(source, "noise.bin"), System.Security.Cryptography.RandomNumberGenerator.GetBytes(noiseBytes));
        // The block closes the bundle file before Compress reads the folder. Left open, it could
        // be packed incomplete or not be readable at all.
        using (var root = File.Create(Path.Combine(source, "res", "res")))
            BundleFormat.Write(root, [(AssetKind.Manifest, BundleManifest.AssetName, new BundleManifest([]).ToBytes())]);
        var archive = _temp["package/data_v2.data"];
        ZipFileUtility.Compress(source, archive, null);
        if (damaged)
        {
            // A ZIP keeps its directory at the end, so cutting off the second half takes it away
            // while the file still exists and is not empty.
            var bytes = File.ReadAllBytes(archive);
            File.WriteAllBytes(archive, bytes[..(bytes.Length / 2)]);
        }
    }

    /// <summary>The scripts' entry points, each leaving an error line (those are logged in every build).</summary>
    const string VersionScript = """
        Version = {}
        function Version.OnVersion() Extension.XDebug.LogError("Version.OnVersion ran" .. (NativeCall._instance and " with the bridge" or "")) end
        Game = {}
        function Game.OnKeyboard(key) Extension.XDebug.LogError("Game.OnKeyboard " .. key) end
        function Game.OnGamePause() Extension.XDebug.LogError("Game.OnGamePause") end
        function Game.OnGameResume() Extension.XDebug.LogError("Game.OnGameResume") end
        function Game.OnDestroy() Extension.XDebug.LogError("Game.OnDestroy") end
        """;

    /// <summary>An installed tree from an earlier run, with a marker that an extraction would remove.</summary>
    static void InstalledTree(bool withList)
    {
        // The script is the same as the shipped one, so only the marker and the list file tell
        // this tree from an unpacked one.
        Directory.CreateDirectory(Root + "res");
        Directory.CreateDirectory(Root + "lua");
        File.WriteAllText(Root + "lua/Version.lua", VersionScript);
        File.WriteAllText(Root + "marker", "from an earlier run");
        // The list file is part of what the boot checks: without it the tree is unpacked again
        // even if the stored version is current.
        if (withList)
            File.WriteAllText(Root + "data_v2.txt", "version|115\n");
        using var root = File.Create(Root + "res/res");
        BundleFormat.Write(root, [(AssetKind.Manifest, BundleManifest.AssetName, new BundleManifest([]).ToBytes())]);
    }

    /// <summary>
    /// Starts the app and runs frames until <paramref name="until"/> holds. The gate's first
    /// steps run inside the start itself, before a listener can be attached, so conditions on
    /// those read the log.
    /// </summary>
    List<LogEntry> Boot(Func<List<LogEntry>, bool> until)
    {
        // Log entries can come from the worker thread too, so adding and copying happen under one
        // lock. The condition gets a copy and can go through it while new entries arrive.
        var lines = new List<LogEntry>();
        void Add(LogEntry entry)
        {
            lock (lines)
                lines.Add(entry);
        }
        List<LogEntry> Snapshot()
        {
            lock (lines)
                return [.. lines];
        }
        Log.AddListener(Add);
        try
        {
            StartApp();
            AppSystem.app!.AddListener(new Listener(_messages));
            var clock = Stopwatch.StartNew();
            // Running out of time does not fail here. Boot returns what was logged, and the test's
            // own assertions then show what is missing.
            while (!until(Snapshot()) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                FrameLoop.RunFrame(0.02f);
                Thread.Sleep(1);
            }
            // A few more frames let the steps right after the awaited one happen, such as the
            // messages sent once the scripts run.
            FrameLoop.RunFrames(3, 0.02f);
        }
        finally
        {
            // The log is shared, so the listener is taken off even when the start or the condition
            // throws.
            Log.RemoveListener(Add);
        }
        return Snapshot();
    }

    static Func<List<LogEntry>, bool> Logged(string text) =>
        lines => lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    const string ScriptSeam = "Version.OnVersion ran";

    /// <summary>
    /// Messages hold the displayed text, so the key is looked up in the same way before comparing.
    /// </summary>
    bool Saw(string text) => _messages.Any(m => m.Text == UITextUtils.Get(text));

    [Fact]
    public void A_current_version_with_the_list_file_starts_without_extracting()
    {
        ShipArchive();
        InstalledTree(withList: true);
        // Both conditions for keeping the tree are met: a stored version that is not older, and
        // the list file.
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);

        var log = Boot(Logged(ScriptSeam));

        // An extraction would have removed the marker, so its presence proves that the tree was
        // left alone.
        Assert.True(File.Exists(Root + "marker"));
        Assert.False(Saw(AppManager.TextExtracting));
        Assert.True(Saw(AppManager.TextChecking), "the start broadcasts the check again once the scripts run");
        Assert.Equal(Root + "res/", Base.resMgr!.ResPath);
        Assert.Contains(log, l => l.Message.Contains(ScriptSeam, StringComparison.Ordinal));
        Assert.True(AppSystem.app!.Get<AppManager>()!.Initialized);
        // The bridge arrives on the entry object once the scripts have started, not before.
        Assert.DoesNotContain(log, l => l.Message.Contains("with the bridge", StringComparison.Ordinal));
        Assert.Same(AppSystem.app!.Get<AppManager>()!.SceneObject.GetComponent<NativeCall>(), NativeCall._instance);
    }

    [Fact]
    public void A_current_version_without_the_list_file_extracts_everything()
    {
        ShipArchive();
        InstalledTree(withList: false);
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);

        Boot(Logged(ScriptSeam));

        // The stored version was current, so the missing list file alone caused the extraction,
        // which replaces the whole tree and does not merge into it.
        Assert.False(File.Exists(Root + "marker"));
        Assert.Equal(VersionScript, File.ReadAllText(Root + "lua/Version.lua"));
        Assert.False(File.Exists(Root + "data_v2.data"), "the working copy is deleted");
        Assert.Equal(115, StoredSettings.GetInt(AppManager.VersionSettingKey));

        var texts = _messages.Where(m => m.Key == EventName.Update_Message).ToList();
        var paced = texts.Where(m => m.Text == UITextUtils.Get(AppManager.TextExtracting)).Select(m => m.Progress).ToList();
        // The list equals its sorted self, so the progress never went back. The upper limit of
        // 0.905 leaves room for rounding around 0.9.
        Assert.Equal(paced.Order(), paced);
        Assert.All(paced, p => Assert.InRange(p, 0f, 0.905f));
        // The text for a finished extraction comes with progress 1, and the version check follows
        // directly and keeps the bar at 1.
        var done = texts.FindIndex(m => m.Text == UITextUtils.Get(AppManager.TextExtracted));
        Assert.Equal(1f, texts[done].Progress);
        Assert.Equal(UITextUtils.Get(AppManager.TextChecking), texts[done + 1].Text);
        Assert.Equal(1f, texts[done + 1].Progress);
    }

    [Fact]
    public void The_paced_progress_climbs_in_hundredths_and_stops_at_exactly_0_9()
    {
        // 8 << 20 is 8 MiB of random bytes. If the unpack ended before ninety frames had run, the
        // list of steps below would be too short.
        ShipArchive(noiseBytes: 8 << 20);
        StartApp();
        AppSystem.app!.AddListener(new Listener(_messages));
        var app = AppSystem.app.Get<AppManager>()!;
        var clock = Stopwatch.StartNew();
        // Frames as fast as they come: the unpack outlasts ninety of them by far.
        while (!app.Initialized && clock.Elapsed < TimeSpan.FromSeconds(20))
            FrameLoop.RunFrame(0.02f);
        Assert.True(app.Initialized, "the boot did not finish");

        var paced = _messages.Where(m => m.Text == UITextUtils.Get(AppManager.TextExtracting)).Select(m => m.Progress).ToList();
        // (The 0 at the start went out inside the start itself, before the listener.)
        Assert.Equal(Enumerable.Range(1, 90).Select(i => i / 100f), paced);
    }

    [Fact]
    public void A_script_error_in_Version_stops_the_boot_and_a_loading_screen_started_later_shows_it()
    {
        ShipArchive();
        InstalledTree(withList: true);
        // The error is on the second line of the script, and that number must survive into the
        // log, the failure message and the label.
        File.WriteAllText(Root + "lua/Version.lua", "Version = {}\nerror('no lobby today')\n");
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);

        var log = Boot(Logged("no lobby today"));

        var app = AppSystem.app!.Get<AppManager>()!;
        Assert.False(app.Initialized);
        Assert.Contains(log, l => l.Level >= LogLevel.Error && l.Message.Contains("Version.lua:2: no lobby today", StringComparison.Ordinal));
        Assert.Contains(_messages, m => m.Key == EventName.Boot_Failed);
        // The failure is kept on the manager with message and place as separate values, so
        // something created later can still read it.
        var failure = app.BootFailure!.GetMessage<EventData<string, string, string>>()!;
        Assert.Equal(("no lobby today", "Version.lua:2"), (failure.eventData1, failure.eventData2));
        // The last status is still the version check: the failure is stored beside it and does not
        // overwrite it.
        Assert.Equal(UITextUtils.Get(AppManager.TextChecking), app.LastStatus!.GetMessage<EventData<string, string, float, string, string>>()!.eventData1);

        // A loading screen that only starts now (the built-in error box is not in this package).
        var view = new SceneObject("LoadingView");
        var status = new SceneObject("LbLoading");
        status.Transform.SetParent(view.Transform, false);
        var label = status.AddComponent<Felt.UI.Label>();
        // The label's object is already in the tree when LoadingView is added, and one frame then
        // lets the component start. The Boot_Failed message was sent before it existed, so the
        // text can only come from what the manager kept.
        view.AddComponent<LoadingView>();
        FrameLoop.RunFrames(1);
        Assert.Equal("no lobby today (Version.lua:2)", label.Text);
    }

    [Fact]
    public void A_newer_stored_version_with_the_list_file_does_not_extract()
    {
        ShipArchive();
        InstalledTree(withList: true);
        // 116 is above the shipped 115. Only an older stored version asks for an extraction, a
        // different one does not.
        StoredSettings.SetInt(AppManager.VersionSettingKey, 116);

        Boot(Logged(ScriptSeam));

        Assert.True(File.Exists(Root + "marker"));
        Assert.False(Saw(AppManager.TextExtracting));
    }

    [Fact]
    public void A_first_start_extracts_into_an_empty_data_folder()
    {
        // There is no installed tree and no stored version, and both have to be there after the
        // boot.
        ShipArchive();
        Boot(Logged(ScriptSeam));
        Assert.True(File.Exists(Root + "data_v2.txt"));
        Assert.Equal(115, StoredSettings.GetInt(AppManager.VersionSettingKey));

        // What was decided is on disk: a relaunch reads it without extracting.
        var stored = File.ReadAllText(Path.Combine(_temp["data"], StoredSettings.FileName));
        Assert.Contains("\"com.corvane.qdl\": 115", stored, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_archive_shows_the_failure_and_leaves_no_stored_version()
    {
        ShipArchive(damaged: true);
        StoredSettings.SetInt(AppManager.VersionSettingKey, 100);

        // The condition ignores the log it is given and looks at the messages, where the failure
        // text is what ends the boot.
        var log = Boot(_ => Saw(AppManager.TextExtractFailed));

        var failure = _messages.Last(m => m.Key == EventName.Update_Message);
        Assert.Equal(UITextUtils.Get(AppManager.TextExtractFailed), failure.Text);
        // The progress stays where the pacing had got to and does not jump to 1 as after a
        // success.
        Assert.InRange(failure.Progress, 0f, 0.91f);
        // The old 100 is gone as well, from memory and from the file on disk, so no stored version
        // vouches for the half-written tree.
        Assert.False(StoredSettings.HasKey(AppManager.VersionSettingKey));
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(_temp["data"], StoredSettings.FileName)), "com.corvane.qdl", StringComparison.Ordinal);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal));
        // A failed extraction must not go on to the version check.
        Assert.False(Saw(AppManager.TextChecking));
    }

    [Fact]
    public void Whatever_a_worker_throws_is_logged_and_an_unpack_always_ends()
    {
        // With neither archive nor tree the boot stops early, which leaves a manager whose worker
        // the test can use itself.
        Boot(Logged("no shipped archive"));
        var manager = AppSystem.app!.Get<AppManager>()!;
        var lines = LogCapture.During(() =>
        {
            // An exception that leaves a thread ends the process, so DoTheadWork has to catch
            // whatever the action throws and log it.
            manager.DoTheadWork(() => throw new OverflowException("forged count"));
            // Joining inside the capture makes sure the error line is written before the capture
            // ends.
            manager.WorkerThread!.Join();
        });
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("AppManager.DoTheadWork: ", StringComparison.Ordinal) && l.Message.Contains("forged count", StringComparison.Ordinal));

        // Four bytes are far too few for an archive, so opening it fails. The job must still reach
        // a final state, or a routine that polls it would wait for ever.
        File.WriteAllBytes(_temp["forged.data"], [0x50, 0x4b, 0x05, 0x06]);
        var job = manager.StartUnpack(_temp["forged.data"], _temp["out"]);
        manager.WorkerThread!.Join();
        Assert.Equal(UnpackJob.Failed, job.State);
        Assert.False(File.Exists(_temp["forged.data"]), "the archive is deleted either way");
    }

    [Fact]
    public void A_missing_shipped_archive_fails_without_touching_the_installed_tree()
    {
        // The missing list file and the old version both ask for an extraction, but nothing is
        // there to extract.
        InstalledTree(withList: false);
        StoredSettings.SetInt(AppManager.VersionSettingKey, 100);

        var log = Boot(Logged("no shipped archive"));

        // The archive is looked for before anything is deleted, so the marker and the stored 100
        // both survive. A damaged archive, by contrast, costs the stored version.
        Assert.True(File.Exists(Root + "marker"));
        Assert.Equal(100, StoredSettings.GetInt(AppManager.VersionSettingKey));
        Assert.Contains(log, l => l.Message.Contains("no shipped archive", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tree_without_a_root_bundle_stops_the_boot_at_the_version_check()
    {
        ShipArchive();
        InstalledTree(withList: true);
        // The version and the list file still say that the tree is good, so nothing is extracted
        // and the gap shows only when the root bundle is needed. The scripts must not start after
        // that.
        File.Delete(Root + "res/res");
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);

        var log = Boot(Logged("no root bundle"));

        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains("no root bundle", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Message.Contains(ScriptSeam, StringComparison.Ordinal));
        Assert.False(AppSystem.app!.Get<AppManager>()!.Initialized);
    }

    [Fact]
    public void Game_ready_closes_the_loading_screen_and_confirm_offers_the_extraction()
    {
        ShipArchive();
        InstalledTree(withList: true);
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);
        Boot(Logged(ScriptSeam));
        var app = AppSystem.app!.Get<AppManager>()!;

        app.OnGameReady();
        // The message is sent inside the call, as no frame runs in between.
        Assert.Equal(EventName.Update_Complete, _messages[^1].Key);

        object? offered = null;
        AppSystem.app.messager.AddListener(m =>
        {
            // The event carries the extraction as a routine that has not been started. Whoever
            // receives it decides whether to run it.
            if (m.eventKey == EventName.Extract_Confirm)
                offered = m.GetMessage<EventData<string, System.Collections.IEnumerator>>()?.eventData;
        });
        app.StartRoutine(app.ExtractConfirm());
        // The routine waits before its first message, so nothing is offered until the next frame
        // has run.
        Assert.Null(offered);
        FrameLoop.RunFrame(0.02f);
        Assert.NotNull(offered);
        Assert.True(File.Exists(Root + "marker"), "offering the extraction does not start it");
    }

    [Fact]
    public void After_the_start_the_back_key_pause_resume_and_the_end_reach_the_scripts()
    {
        ShipArchive();
        InstalledTree(withList: true);
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);
        Boot(Logged(ScriptSeam));
        Assert.True(AppSystem.app!.Get<AppManager>()!.Initialized);

        SceneData.Add(SceneData.Home, ""); // what the pause writes, not what the boot left
        string? homeWhenPaused = null;
        var lines = LogCapture.During(() =>
        {
            var pressed = false;
            void Press()
            {
                // The hook runs in both frames, and the flag limits it to one key press, so the
                // script is told once.
                if (!pressed)
                    Input.PressKey(KeyCode.Escape);
                pressed = true;
            }
            // The key is pressed in the input step of a frame, so it counts as pressed within that
            // frame and not between two.
            FrameLoop.Hook(FrameStep.Input, Press);
            FrameLoop.RunFrames(2, 0.02f);
            FrameLoop.Unhook(FrameStep.Input, Press);
            FrameLoop.SetPaused(true);
            // Resuming overwrites this entry, so it is read while the app is still paused.
            homeWhenPaused = SceneData.Current.GetValueOrDefault(SceneData.Home);
            FrameLoop.SetPaused(false);
            // Destroying the entry object is what the scripts see as the end. It happens inside
            // the capture so that their last line is recorded.
            SceneObject.DestroyNow(AppSystem.app.Get<AppManager>()!.SceneObject);
        }).Select(l => l.Message).ToList();

        // The four calls are compared as a whole list, so a repeated, missing or swapped one
        // fails. Escape arrives as the number 27.
        Assert.Equal(["Game.OnKeyboard 27", "Game.OnGamePause", "Game.OnGameResume", "Game.OnDestroy"],
            lines.Where(l => l.StartsWith("Game.", StringComparison.Ordinal)));
        // The crash reporter's scene data says where the app went last.
        Assert.Equal(("Pause", "Resume"), (homeWhenPaused, SceneData.Current[SceneData.Home]));
    }

    [Fact]
    public void Pause_before_the_scripts_started_is_not_relayed()
    {
        // No shipped archive and no tree: the boot stops before the scripts.
        var log = Boot(Logged("no shipped archive"));
        var lines = LogCapture.During(() =>
        {
            // The pause and resume happen on a running app whose scripts have not been loaded, so
            // there is no Game table to call.
            FrameLoop.SetPaused(true);
            FrameLoop.SetPaused(false);
        });
        Assert.DoesNotContain(lines, l => l.Message.StartsWith("Game.", StringComparison.Ordinal));
        _ = log;
    }

    [Fact]
    public void A_missing_version_script_stops_the_boot_with_the_error()
    {
        ShipArchive();
        InstalledTree(withList: true);
        File.Delete(Root + "lua/Version.lua");
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);

        // The wording of the error is left open: any entry at error level that mentions Version
        // will do.
        var log = Boot(lines => lines.Any(l => l.Level >= LogLevel.Error && l.Message.Contains("Version", StringComparison.Ordinal)));

        Assert.Contains(log, l => l.Level >= LogLevel.Error && l.Message.Contains("Version", StringComparison.Ordinal));
        // The tree itself passed the check, so it is the failed script load that keeps the app
        // from counting as initialised.
        Assert.False(AppSystem.app!.Get<AppManager>()!.Initialized);
    }
}
