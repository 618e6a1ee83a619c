using Extension;
using Felt.Engine;
using Felt.Lua;

namespace Framework;

/// <summary>
/// Starts the crash reporter in the entry sequence and feeds it: the scene data recorded so far
/// and from then on, every exception a callback raised and every script error that reached the top.
/// </summary>
public static class CrashReports
{
    /// <summary>At most this many distinct failures are sent per run: an error in a beat repeats every frame.</summary>
    public const int MaxReports = 100;

    static readonly HashSet<string> Sent = new(StringComparer.Ordinal);
    static bool _started;

    /// <summary>Whether the reporter took the app id and is sending.</summary>
    public static bool IsStarted => _started;

    static CrashReports() => EngineState.Register(nameof(CrashReports), () =>
    {
        if (_started)
            FrameLoop.CallbackFailed -= OnCallbackFailed;
        _started = false;
        Sent.Clear();
    });

    /// <summary>Deciphers the app id, starts the reporter with the debug mode and catches what nothing else does.</summary>
    public static void Start()
    {
        if (_started)
            return;
        var appId = ServiceSdks.Decipher(ServiceSdks.CrashReportAppId);
        if (string.IsNullOrEmpty(appId))
        {
            // A build without a crash reporter is normal (development, tests): one plain line, neither
            // an error nor a warning that the debug overlay would raise as a banner.
            Log.Info("Crash reports are off: no crash report app id is configured, or it does not decipher");
            return;
        }
        var reporter = ServiceSdks.CrashReporter;
        if (!reporter.Start(appId, AppConfig.IsDebug))
        {
            XDebug.LogError("Crash reports are off: the crash reporter did not take its app id");
            return;
        }
        reporter.EnableUnhandledExceptions();
        _started = true;
        foreach (var (key, value) in SceneData.Current)
            reporter.SetSceneData(key, value);
        var keep = SceneData.Recorder;
        SceneData.Recorder = (key, value) =>
        {
            keep(key, value);
            ServiceSdks.CrashReporter.SetSceneData(key, value);
        };
        FrameLoop.CallbackFailed += OnCallbackFailed;
    }

    /// <summary>A script error (message and traceback) that no script caught.</summary>
    public static void ScriptError(string message)
    {
        if (_started && First(message))
            ServiceSdks.CrashReporter.ReportScriptError(message);
    }

    static void OnCallbackFailed(Exception e)
    {
        if (!First(e.GetType().FullName + ": " + e.Message))
            return;
        if (e is LuaException)
            ServiceSdks.CrashReporter.ReportScriptError(e.Message);
        else
            ServiceSdks.CrashReporter.Report(e);
    }

    static bool First(string what) => Sent.Count < MaxReports && Sent.Add(what);
}
