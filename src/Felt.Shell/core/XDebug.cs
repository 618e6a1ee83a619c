using Framework;

namespace Extension;

/// <summary>Script-visible logging: plain lines only in debug builds, errors always.</summary>
public static class XDebug
{
    public static void Log(string? text)
    {
        if (AppConfig.IsDebug)
            Felt.Engine.Log.Info(text ?? "");
    }

    public static void LogError(string? text) => Felt.Engine.Log.Error(text ?? "");

    /// <summary>Asks an attached debugger to pause, in debug builds only.</summary>
    public static void Break()
    {
        if (AppConfig.IsDebug && System.Diagnostics.Debugger.IsAttached)
            System.Diagnostics.Debugger.Break();
    }
}
