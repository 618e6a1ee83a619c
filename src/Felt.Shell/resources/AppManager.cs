using System.Collections;
using System.Globalization;
using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>
/// Created last: keeps the entry object across scene loads, caps the frame rate, and runs the
/// version gate — unpacking the shipped archive into the resource root when this build is newer
/// than the installed tree or the tree is incomplete — then starts the scripts. Afterwards it
/// relays pause, resume, the back key and the app's end to them.
/// </summary>
public sealed partial class AppManager : Manager
{
    /// <summary>The stored setting holding the resource version code of the installed tree.</summary>
    public const string VersionSettingKey = "com.corvane.qdl";

    public const string TextExtracting = "正在解压游戏资源...不需要消耗流量";
    public const string TextExtracted = "游戏资源解压完成";
    public const string TextExtractFailed = "游戏资源加载失败...";
    public const string TextChecking = "正在检测游戏版本...";

    /// <summary>The paced progress climbs in hundredths up to this many, then waits for the worker.</summary>
    const int PacedSteps = 90;

    bool _initialize;
    int _versionCode;
    int _currentCode;
    Thread? _thread;

    /// <summary>True once the boot has called the scripts' version entry point.</summary>
    public bool Initialized => _initialize;

    /// <summary>The most recently started worker thread.</summary>
    public Thread? WorkerThread => _thread;

    /// <summary>
    /// The last boot status broadcast, until the game is ready: the loading screen may start after
    /// the first ones were sent (the entry object comes first in the scene) and shows this then.
    /// </summary>
    public IEventData<string>? LastStatus { get; private set; }

    /// <summary>The boot failure broadcast under <see cref="EventName.Boot_Failed"/>, kept for a loading screen that starts later.</summary>
    public IEventData<string>? BootFailure { get; private set; }

    static string ListFile => XUtils.DataPath() + AppConfig.DataName + ".txt";

    static string WorkingCopy => XUtils.DataPath() + AppConfig.DataName + ".data";

    static string ShippedArchive => XUtils.AppPath() + AppConfig.DataName + ".data";

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes();
        Time.TargetFrameRate = 60;
        _initialize = false;
        _versionCode = int.Parse(AppConfig.VersionCode, NumberStyles.None, CultureInfo.InvariantCulture);
        _currentCode = StoredSettings.GetInt(VersionSettingKey, 0);
        if (ResourceCheckEnabled)
        {
            // Before anything reads the root: a hot update a killed run left behind is finished or dropped.
            HotUpdateInstall.Recover(XUtils.DataPath());
            CheckGameResource();
        }
    }

    /// <summary>
    /// False where the registry runs without a boot (felt script): then nothing is unpacked and
    /// no script is started by the manager itself.
    /// </summary>
    public static bool ResourceCheckEnabled { get; set; } = true;

    static AppManager() => EngineState.Register(nameof(AppManager), () =>
    {
        ResourceCheckEnabled = true;
        UnpackChangedArchive = false;
    });

    /// <summary>Starts the scripts when the installed tree is current and complete; otherwise unpacks the shipped archive first.</summary>
    public void CheckGameResource()
    {
        if (_currentCode >= _versionCode && File.Exists(ListFile))
        {
            if (!InstalledArchive.Differs(ShippedArchive, XUtils.DataPath()))
            {
                StartRoutine(StartGameApp());
                return;
            }
            if (!UnpackChangedArchive)
            {
                XDebug.LogError("AppManager.CheckGameResource: keeping the installed resources of version " + _currentCode
                    + ": the package's archive differs from the one they were unpacked from, but this build's version code "
                    + _versionCode + " is not newer; raise AppConfig.VersionCode to ship it, or run the content folder with felt run");
                StartRoutine(StartGameApp());
                return;
            }
            Felt.Engine.Log.Info("AppManager.CheckGameResource: the package's archive changed; unpacking it again");
        }
        StartRoutine(ExtractResource());
    }

    /// <summary>
    /// Set when running straight from a content folder: a repacked archive replaces the installed
    /// tree even under the same version code. A player's build leaves it off, so their hot updates stay.
    /// </summary>
    public static bool UnpackChangedArchive { get; set; }

    /// <summary>Unpacks the shipped archive into a fresh resource root on a worker thread, showing paced progress.</summary>
    public IEnumerator ExtractResource()
    {
        // A missing package archive must not cost the player the tree they have.
        if (!File.Exists(ShippedArchive))
        {
            XDebug.LogError("AppManager.ExtractResource: no shipped archive " + ShippedArchive);
            Broadcast(EventName.Update_Message, TextExtractFailed, 0f);
            yield break;
        }

        // Deleted and saved first: a run killed from here on finds no version and extracts again.
        StoredSettings.DeleteKey(VersionSettingKey);
        StoredSettings.Save();
        var root = XUtils.DataPath();
        try
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
            Directory.CreateDirectory(root);
            if (File.Exists(WorkingCopy))
                File.Delete(WorkingCopy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("AppManager.ExtractResource: cannot clear " + root + ": " + e.Message);
            Broadcast(EventName.Update_Message, TextExtractFailed, 0f);
            yield break;
        }

        Broadcast(EventName.Update_Message, TextExtracting, 0f);

        var shipped = InstalledArchive.Identify(ShippedArchive);
        try
        {
            File.Copy(ShippedArchive, WorkingCopy, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable archive becomes an empty working copy, which then fails to unpack.
            XDebug.LogError("AppManager.ExtractResource: cannot copy " + ShippedArchive + ": " + e.Message);
            File.WriteAllBytes(WorkingCopy, []);
        }

        var job = StartUnpack(WorkingCopy, file =>
        {
            if (!ZipFileUtility.Decompress(file, root))
                return false;
            InstalledArchive.Record(file, shipped, root);
            return true;
        });

        // Whole steps, so the bar stops at exactly 0.9 (adding 0.01 ninety times would not).
        var steps = 0;
        while (true)
        {
            yield return Wait.Seconds(0.02f);
            switch (job.State)
            {
                case UnpackJob.Running:
                    if (steps < PacedSteps)
                    {
                        steps++;
                        Broadcast(EventName.Update_Message, TextExtracting, steps / 100f);
                    }
                    break;
                case UnpackJob.Done:
                    Broadcast(EventName.Update_Message, TextExtracted, 1f);
                    yield return StartGameApp();
                    yield break;
                default:
                    Broadcast(EventName.Update_Message, TextExtractFailed, steps / 100f);
                    yield break;
            }
        }
    }

    /// <summary>Waits a frame, then asks the loading screen to confirm the extraction (which it runs on confirmation).</summary>
    public IEnumerator ExtractConfirm()
    {
        yield return null;
        messager?.Broadcast(EventName.Extract_Confirm, ExtractResource());
    }

    /// <summary>Records this build's version, loads the bundle manifest and language, and hands control to the scripts.</summary>
    public IEnumerator StartGameApp()
    {
        StoredSettings.SetInt(VersionSettingKey, _versionCode);
        StoredSettings.Save();
        Broadcast(EventName.Update_Message, TextChecking, 1f);
        var res = resMgr ?? SceneObject.GetComponent<ResManager>()
            ?? throw new InvalidOperationException("AppManager.StartGameApp: there is no ResManager");
        res.Initialize();
        yield return Wait.EndOfFrame;
        try
        {
            if (!StartScripts())
                yield break;
        }
        catch (Felt.Lua.LuaException e)
        {
            FailBoot(e);
            yield break;
        }
        _initialize = true;
        AddNativeBridge();
        Broadcast(EventName.Update_Message, TextChecking, 1f);
    }

    /// <summary>Closes the loading screen: the scripts call this once the game is ready.</summary>
    public void OnGameReady()
    {
        LastStatus = null;
        messager?.Broadcast(EventName.Update_Complete, "", 1f);
    }

    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="root"/> on a worker thread, deleting the archive afterwards.</summary>
    public UnpackJob StartUnpack(string archive, string root) => StartUnpack(archive, file => ZipFileUtility.Decompress(file, root));

    /// <summary>As <see cref="StartUnpack(string, string)"/> with another unpack step on the worker.</summary>
    internal UnpackJob StartUnpack(string archive, Func<string, bool> unpack)
    {
        var job = new UnpackJob();
        DoTheadWork(() => job.Run(archive, unpack));
        return job;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a new background thread, kept in <see cref="WorkerThread"/>.
    /// Whatever the work throws is logged there: an exception escaping a worker would end the process.
    /// The name, "Thead" and all, is the one the update flow and scripts already call; keep it.
    /// </summary>
    public void DoTheadWork(Action work)
    {
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                XDebug.LogError("AppManager.DoTheadWork: " + e);
            }
        })
        { IsBackground = true, Name = "AppManager worker" };
        _thread = thread;
        thread.Start();
    }

    protected override void OnUpdate()
    {
        if (Input.KeyWentDown(KeyCode.Escape))
            CallScript("Game.OnKeyboard", 27);
    }

    protected override void OnAppPause(bool paused)
    {
        if (!_initialize)
            return;
        AddSceneData("Home", paused ? "Pause" : "Resume");
        CallScript(paused ? "Game.OnGamePause" : "Game.OnGameResume");
    }

    protected override void OnDestroy() => CloseScripts();

    void Broadcast(string key, string text, float progress) => Broadcast(key, text, progress, "", "");

    /// <summary>
    /// A script error stopped the boot: it is logged with its traceback and handed to the crash
    /// reporter as the loop does for every callback, and the loading screen shows it with a way out
    /// instead of a status that never changes.
    /// </summary>
    void FailBoot(Felt.Lua.LuaException error)
    {
        FrameLoop.ReportError(error, "AppManager.StartGameApp");
        var (where, message) = SplitPosition(error.Message);
        var failure = new EventData<string, string, string>(EventName.Boot_Failed, message, where);
        BootFailure = failure;
        messager?.Broadcast(failure);
    }

    /// <summary>"path/Version.lua:3: text" → ("Version.lua:3", "text"); a message without a position is all text.</summary>
    internal static (string Where, string Message) SplitPosition(string message)
    {
        var match = System.Text.RegularExpressions.Regex.Match(message, @"^(?<file>[^\n]*?):(?<line>\d+): (?<text>.*)$", System.Text.RegularExpressions.RegexOptions.Singleline);
        if (!match.Success)
            return ("", message);
        return (Path.GetFileName(match.Groups["file"].Value) + ":" + match.Groups["line"].Value, match.Groups["text"].Value);
    }
}
