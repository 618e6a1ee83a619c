using Framework;
using Sentry.Protocol;

namespace Felt.Desktop.Platform.Services;

/// <summary>
/// Crash reports through the crash-report service's .NET SDK to the DSN that is the app id.
/// Reports carry the user id and the scene data (as tags and a "scene" context); script errors
/// go as events of the type "LuaError" with their traceback.
/// </summary>
public sealed class SentryCrashReporter : ICrashReporter, IDisposable
{
    readonly Dictionary<string, string> _scene = new(StringComparer.Ordinal);
    IDisposable? _sdk;
    bool _unhandled;

    public bool Start(string appId, bool debug)
    {
        if (!Uri.TryCreate(appId, UriKind.Absolute, out var dsn) || dsn.UserInfo.Length == 0)
            return false;
        _sdk = SentrySdk.Init(options =>
        {
            options.Dsn = appId;
            options.Debug = debug;
            options.IsGlobalModeEnabled = true;
            options.AutoSessionTracking = false;
            options.SendDefaultPii = false;
            options.Release = AppConfig.PackageName + "@" + AppConfig.VersionName;
            // Unhandled exceptions are caught only once the entry sequence asks for it.
            options.DisableAppDomainUnhandledExceptionCapture();
        });
        return true;
    }

    public void EnableUnhandledExceptions()
    {
        if (_unhandled || _sdk is null)
            return;
        _unhandled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                SentrySdk.CaptureException(exception);
                // The process is going down: give the report a moment to leave.
                SentrySdk.Flush(TimeSpan.FromSeconds(2));
            }
        };
    }

    public void SetUserId(string userId) => SentrySdk.ConfigureScope(scope => scope.User = new SentryUser { Id = userId });

    public void SetSceneData(string key, string value)
    {
        _scene[key] = value;
        var copy = new Dictionary<string, string>(_scene, StringComparer.Ordinal);
        SentrySdk.ConfigureScope(scope =>
        {
            scope.SetTag(key, value);
            scope.Contexts["scene"] = copy;
        });
    }

    public void Report(Exception exception) => SentrySdk.CaptureException(exception);

    public void ReportScriptError(string message)
    {
        var firstLine = message.Split('\n', 2)[0];
        var report = new SentryEvent
        {
            Message = new SentryMessage { Formatted = message },
            Level = SentryLevel.Error,
            Logger = "lua",
            SentryExceptions = [new SentryException { Type = "LuaError", Value = firstLine }],
        };
        report.SetExtra("traceback", message);
        SentrySdk.CaptureEvent(report);
    }

    /// <summary>Sends what is queued (waiting at most five seconds, and only while reports are queued) and stops the SDK.</summary>
    public void Dispose()
    {
        if (_sdk is null)
            return;
        SentrySdk.Flush(TimeSpan.FromSeconds(5));
        _sdk.Dispose();
        _sdk = null;
    }
}
