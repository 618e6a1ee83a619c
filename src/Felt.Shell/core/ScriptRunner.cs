using Felt.Engine;
using Felt.Lua;

namespace Framework;

/// <summary>
/// What <c>felt script FILE.lua</c> does: starts the engine headless with the registry and its
/// managers (no boot, no extraction), runs the file in the script state with the whole script
/// API, then keeps running frames until the script asks to quit or the frame budget is spent.
/// </summary>
public static class ScriptRunner
{
    /// <summary>
    /// Runs <paramref name="file"/>; <paramref name="args"/> reach the script as the global
    /// <c>arg</c> (arg[0] is the file). Without <paramref name="frames"/> it stops right after the
    /// file returns. Returns 0, the code a quit asked for, 1 after a Lua error (the file's, or one
    /// raised in a later frame; its traceback goes to standard error), 2 when the file cannot be
    /// read or another running instance holds the data folder.
    /// </summary>
    public static int Run(string file, string? dataDir, int? frames, string[] args, Action? installServices = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(args);
        if (!File.Exists(file))
        {
            Console.Error.WriteLine("felt script: cannot read " + file);
            return 2;
        }
        if (frames is < 0)
        {
            Console.Error.WriteLine("felt script: --frames must not be negative");
            return 2;
        }
        if (AppStorage.Open(dataDir) is { } problem)
        {
            Console.Error.WriteLine("felt script: " + problem);
            return 2;
        }
        // No boot here: the registry and its managers exist, but nothing is unpacked or started.
        AppManager.ResourceCheckEnabled = false;
        // The platform's service clients need the data folder; then crash reporting starts as at
        // boot, when one is configured (a script's output stays its own otherwise).
        installServices?.Invoke();
        if (ServiceSdks.Decipher(ServiceSdks.CrashReportAppId) is not null)
            CrashReports.Start();

        var failed = false;
        void OnScriptError(string _)
        {
            failed = true;
            FrameLoop.RequestQuit(1);
        }
        void OnCallbackFailed(Exception _) => OnScriptError("");

        var entry = new SceneObject("AppMain");
        FrameLoop.CallbackFailed += OnCallbackFailed;
        LuaManager? manager = null;
        try
        {
            AppSystem.Start(entry);
            manager = AppSystem.app?.Get<LuaManager>() ?? throw new InvalidOperationException("the registry has no LuaManager");
            var lua = manager.lua ?? throw new InvalidOperationException("the script state did not open");
            lua.RedirectPrint(Console.Out.WriteLine);
            lua.ScriptError += OnScriptError;
            manager.StartLua();
            NativeCall.Create(entry);
            var full = Path.GetFullPath(file);
            lua.PrependSearchPaths(Path.GetDirectoryName(full)!.Replace('\\', '/') + "/?.lua");
            using (var argTable = lua.NewTable())
            {
                argTable.Set(0, file);
                for (var i = 0; i < args.Length; i++)
                    argTable.Set(i + 1, args[i]);
                lua.SetGlobal("arg", argTable);
            }

            try
            {
                lua.DoFile(full);
            }
            catch (LuaException e)
            {
                var trace = e.LuaTraceback.Length > 0 ? e.LuaTraceback : e.Message;
                CrashReports.ScriptError(trace);
                Console.Error.WriteLine(trace);
                return 1;
            }
            if (frames is int n && !FrameLoop.QuitRequested)
                FrameLoop.Run(n);
            // Errors of later frames were logged with their traceback when they happened.
            return failed ? 1 : FrameLoop.ExitCode;
        }
        finally
        {
            FrameLoop.CallbackFailed -= OnCallbackFailed;
            manager?.Close();
            SceneObject.DestroyNow(entry);
            StoredSettings.Save();
            AppManager.ResourceCheckEnabled = true;
            Console.Out.Flush();
        }
    }
}
