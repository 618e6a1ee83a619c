using Felt.Lua;
using Framework;

// The script-visible classes of the app core, under the module "Framework" (and LuaBehaviour
// in the global table). Each later subsystem adds the members it brings to these lists.
[assembly: LuaExportType(typeof(AppConfig), "Framework", Members = ["ShowDebug", "ShowVersion",
    "IsDebug", "IsTrans", "HttpUrl", "EventUrl", "AppsFlyerId", "UserId", "PushToken", "LanguageCode",
    "ProductName", "VersionName", "VersionCode", "ProductId", "PackageName", "PackageId", "ExtName", "DataName", "UpdateUrl"])]
[assembly: LuaExportType(typeof(Base), "Framework", Members = [])]
[assembly: LuaExportType(typeof(Manager), "Framework", Members = [])]
[assembly: LuaExportType(typeof(View), "Framework", Members = ["Close"])]
[assembly: LuaExportType(typeof(AppManager), "Framework", Members = ["OnGameReady", "DownloadGameRes"])]
[assembly: LuaExportType(typeof(ViewManager), "Framework", Members = ["CreateView", "CreateBox", "CreateTemplate", "CloseView",
    "SetViewActive", "SetViewEvent"])]
[assembly: LuaExportType(typeof(GameManager), "Framework", Members = ["EnterGame", "ExitGame", "CreateView", "CloseView",
    "CreatePool", "GetPool", "ReleasePool"])]
[assembly: LuaExportType(typeof(SoundManager), "Framework", Members = ["PlayMusic", "StopMusic", "PlayEffect", "StopEffect",
    "PlayOneShot", "musicEnable", "effectEnable"])]
[assembly: LuaExportType(typeof(NetManager), "Framework", Members = ["SendConnect", "SendMessage", "CloseConnect"])]
[assembly: LuaExportType(typeof(ResManager), "Framework", Members = ["Initialize", "HasBundle", "LoadLanguage", "GetText",
    "LoadAudioClip", "LoadTemplate", "UnloadAsset", "PreloadRes"])]
[assembly: LuaExportType(typeof(LuaBehaviour), "", Members = ["AddClick", "RemoveClick", "ClearClick", "SendEvent", "luaModule"])]
