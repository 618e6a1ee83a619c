using Felt.DemoScenes;
using Felt.Desktop.Gallery;
using Felt.Desktop.Platform;
using Felt.Desktop.Platform.Services;
using Felt.Engine;
using Felt.Engine.Chromium;
using Felt.Engine.Raylib;
using Framework;

namespace Felt.Desktop;

/// <summary>Prepares folders, settings and the log, builds the first scene and runs the frame loop.</summary>
internal static class Boot
{
    public const string LogFileName = "felt.log";
    public const string PropsSceneName = "props";
    public const string AnimationsSceneName = "animations";
    public const string EffectsSceneName = "effects";

    /// <summary>Showcases that boot as the game does and hand over to their own entry script.</summary>
    static readonly Dictionary<string, string> Showcases = new()
    {
        [PropsSceneName] = "PropsStage",
        [AnimationsSceneName] = "AnimationStage",
        [EffectsSceneName] = "EffectsStage",
    };

    /// <summary>The entry script a showcase hands over to.</summary>
    internal static string EntryScriptOf(string showcase) => Showcases[showcase];

    public static int Run(CommandLine options)
    {
        var builtPackage = AppFolders.Package;
        var dev = options.Content is null ? null : ContentRun.DevFolder(options.Content);
        var dataDir = options.DataDir ?? (dev is null ? null : ContentRun.DataFolder(dev));
        var packageDir = dev is null ? options.PackageDir : ContentRun.PackageFolder(dev);
        // A published game goes by its own name: the window's title and the player's data folder.
        var game = dev is null && options.Scene is null ? GameName.Read(packageDir ?? AppFolders.Package) : null;
        if (AppStorage.Open(dataDir, packageDir, LogFileName, game?.FileName) is { } problem)
        {
            Console.Error.WriteLine("felt: " + problem);
            Log.CloseFile();
            return 1;
        }
        // Packed with the data folder held, so two runs of one folder never pack over each other.
        if (dev is not null)
        {
            if (ContentRun.Pack(options.Content!, dev, builtPackage) is { } packProblem)
            {
                Console.Error.WriteLine("felt: " + packProblem);
                Log.CloseFile();
                return 1;
            }
            AppManager.UnpackChangedArchive = true;
            LuaManager.ShownScriptFolder = Path.Combine(Path.GetFullPath(options.Content!), "lua");
        }
        // The game boots from the package; only the built-in scenes run without one.
        if (options.Scene is null && !Directory.Exists(AppFolders.Package))
        {
            Log.Error("felt: there is no package folder " + AppFolders.Package + "; give the right one with --package-dir P");
            Log.CloseFile();
            return 1;
        }

        AppConfig.IsDebug = options.Debug;
        // Photos seen once show at once on the next run, before the server has answered.
        UITextureLoader.DiskCacheFolder = Path.Combine(AppFolders.Persistent, "image-cache");
        if (options.TrustCa is not null)
            AppConfig.TrustCaFile = options.TrustCa;
        if (options.UpdateUrl is not null)
            AppConfig.UpdateUrl = options.UpdateUrl;
        AppConfig.DebuggerAddress = options.Debugger ?? StoredSettings.GetString(RemoteDebugger.SettingKey);
        Console.CancelKeyPress += (_, e) =>
        {
            // Ctrl+C ends the loop cleanly so the destroy steps run and settings are saved.
            e.Cancel = true;
            FrameLoop.RequestQuit(130);
        };

        RaylibBackend? window = null;
        if (!options.Headless)
        {
            try
            {
                window = RaylibBackend.Open(new WindowOptions { Title = game?.Title ?? AppConfig.PackageName });
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine("felt: " + e.Message);
                Log.CloseFile();
                return 1;
            }
            FrameLoop.Backend = window;
        }

        // Chromium starts with the first page shown (a first scene may show one) and ends with the game.
        using var browser = new ChromiumBrowser();
        WebBrowsers.Install(browser);

        switch (options.Scene)
        {
            case null:
            case PropsSceneName:
            case AnimationsSceneName:
            case EffectsSceneName:
                if (options.Scene is { } showcase)
                    AppManager.EntryScript = Showcases[showcase];
                // The first scene comes from the package; without one, the bare entry object.
                if (!SceneFile.RegisterFolder(Path.Combine(AppFolders.Package, "scenes")).Contains(0))
                    Scenes.Register(0, "Boot", BuildFirstScene);
                break;
            // The picture scenes (test card, gallery) register themselves when the name is theirs.
            case var picture when BuiltinScenes.RegisterFirst(picture):
                break;
            case XObjectPage.SceneName:
                Scenes.Register(0, "XObject", _ => XObjectPage.Build());
                break;
            case ListsPage.SceneName:
                Scenes.Register(0, "Lists", _ => ListsPage.Build());
                break;
            case WidgetsPage.SceneName:
                Scenes.Register(0, "Widgets", _ => WidgetsPage.Build());
                break;
            case WebPage.SceneName:
                Scenes.Register(0, "Web", _ => WebPage.Build());
                break;
            case PhotosPage.SceneName:
                Scenes.Register(0, "Photos", _ => PhotosPage.Build());
                break;
            case TablePage.SceneName:
                Scenes.Register(0, "Table", _ => TablePage.Build());
                break;
            default:
                Console.Error.WriteLine("felt: there is no built-in scene \"" + options.Scene + "\"; there are \"" + string.Join("\", \"", BuiltinScenes.Names) + "\", \"" + XObjectPage.SceneName + "\", \"" + ListsPage.SceneName + "\", \"" + WidgetsPage.SceneName + "\", \"" + TablePage.SceneName + "\", \"" + PhotosPage.SceneName + "\", \"" + WebPage.SceneName + "\", \"" + PropsSceneName + "\", \"" + AnimationsSceneName + "\" and \"" + EffectsSceneName + "\"");
                window?.Dispose();
                Log.CloseFile();
                return 2;
        }
        // The first scene's pictures come from the package's built-in bundles; the resource
        // manager takes over resolving once the archive is unpacked.
        Template.DefaultResolver = BuiltinResources.Resolver;
        // A bounded run (tests, tools) that met an uncaught script error has not succeeded.
        var scriptFailed = false;
        void OnCallbackFailed(Exception e) => scriptFailed |= e is Felt.Lua.LuaException;
        void OnScriptError(string _) => scriptFailed = true;
        FrameLoop.CallbackFailed += OnCallbackFailed;
        // The entry sequence starts the crash reporter and reports the activation: the clients come first.
        DesktopServices.Install(options.Services ?? Environment.GetEnvironmentVariable(DesktopServices.FileVariable));
        Scenes.Load(0);
        if (AppSystem.app?.Get<LuaManager>()?.lua is { } lua)
            lua.ScriptError += OnScriptError;
        if (dev is not null)
        {
            // A development run shows what felt tells the game's author (the reloads among it), not errors only.
            if (Log.MinimumLevel > LogLevel.Info)
                Log.MinimumLevel = LogLevel.Info;
            if (options.Watch && Extension.XUtils.GetAppManager()?.SceneObject is { } entry)
                Watch.ContentWatcher.Start(entry, options.Content!, ContentRun.TreeFolder(dev));
        }
        DesktopPlugin.Install(StoreUrl(options));
        FrameReport.Install();
        var exitCode = FrameLoop.Run(options.Frames);
        if (options.Frames is not null && scriptFailed && exitCode == 0)
        {
            Console.Error.WriteLine("felt: a script error went uncaught (see the log)");
            exitCode = 1;
        }
        if (options.Screenshot is not null)
            exitCode = Screenshot(window!, options.Screenshot, exitCode);
        FrameLoop.Shutdown();
        DesktopServices.Shutdown();
        browser.Dispose();
        FrameLoop.CallbackFailed -= OnCallbackFailed;
        window?.Dispose();
        Log.CloseFile();
        return exitCode;
    }

    /// <summary>Writes the last frame (the options made sure there is a window).</summary>
    static int Screenshot(RaylibBackend window, string path, int exitCode)
    {
        try
        {
            window.SaveScreenshot(path);
            return exitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("felt: cannot write the screenshot " + path + ": " + e.Message);
            return exitCode == 0 ? 1 : exitCode;
        }
    }

    /// <summary>The store of --store, else of FELT_STORE_URL, else felt-server's on this machine.</summary>
    static Uri StoreUrl(CommandLine options)
    {
        if (options.Store is not null)
            return options.Store;
        var variable = Environment.GetEnvironmentVariable("FELT_STORE_URL");
        if (string.IsNullOrEmpty(variable))
            return DesktopBilling.DefaultStoreUrl;
        if (CommandLine.TryStoreUrl(variable, out var url))
            return url!;
        Console.Error.WriteLine("felt: FELT_STORE_URL is not an http or https address: " + variable + "; using " + DesktopBilling.DefaultStoreUrl);
        return DesktopBilling.DefaultStoreUrl;
    }

    /// <summary>The first scene: one object carrying the entry component.</summary>
    static void BuildFirstScene(Scene scene)
    {
        var entry = new SceneObject("AppMain");
        entry.AddComponent<AppMain>();
    }
}
