using Felt.Lua;

namespace Felt.Desktop.Gallery;

/// <summary>
/// The page <c>felt --scene web</c>: a card table with the web view opened over its middle,
/// built by web.lua. The page's messages and the view's close are printed, so a run's output
/// tells what the scripts heard.
/// </summary>
[LuaClass("", Name = "WebGallery")]
public static class WebPage
{
    public const string SceneName = "web";

    /// <summary>The variable that names the page to open; felt-server's help page on this machine by default.</summary>
    public const string UrlVariable = "FELT_WEB_URL";

    public const string DefaultUrl = "http://127.0.0.1:7710/web/help.html";

    static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "gallery", "web.lua");

    [LuaIgnore]
    public static void Build() => XObjectPage.Build(ScriptPath);

    /// <summary>The page the gallery opens.</summary>
    public static string PageUrl()
    {
        var url = Environment.GetEnvironmentVariable(UrlVariable);
        return string.IsNullOrEmpty(url) ? DefaultUrl : url;
    }
}
