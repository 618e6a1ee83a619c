using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.Engine;

namespace Felt.Desktop.Platform;

/// <summary>
/// The desktop's native plugin: the entry object the bridge calls by method name, with the
/// management object and its five managers, each method with the name and arguments a phone's
/// plugin has. Outcomes that take time arrive as native messages ("name#JSON") to the entry scene
/// object, on the main thread, in the order they happened.
/// </summary>
public sealed class DesktopPlugin : Component, INativeObject
{
    const string Owner = "activity";
    readonly ConcurrentQueue<Action> _mainThread = new();
    readonly Management _management;

    public DesktopPlugin()
    {
        _management = new Management(this);
        Billing = new DesktopBilling(this);
        Images = new DesktopImages(this);
    }

    /// <summary>The scene object that receives the native messages.</summary>
    public string MessageTarget { get; set; } = "AppMain";

    /// <summary>The sandbox store's base address ("http://127.0.0.1:7710/store/").</summary>
    public Uri StoreUrl
    {
        get => Billing.StoreUrl;
        set => Billing.StoreUrl = value;
    }

    public DesktopBilling Billing { get; }

    public DesktopImages Images { get; }

    /// <summary>Adds the plugin on an object of its own that outlives scene loads and installs it as the native host.</summary>
    public static DesktopPlugin Install(Uri? storeUrl = null)
    {
        var obj = new SceneObject("DesktopPlugin");
        obj.KeepAcrossScenes();
        var plugin = obj.AddComponent<DesktopPlugin>();
        if (storeUrl is not null)
            plugin.StoreUrl = storeUrl;
        NativeHost.Install(plugin);
        return plugin;
    }

    public object? Call(string method, ReadOnlySpan<object?> args)
    {
        switch (method)
        {
            case "_getManagement":
                NativeArgs.None(Owner, method, args);
                return _management;
            case "_getUUID":
                NativeArgs.None(Owner, method, args);
                return DesktopIdentity.Uuid();
            case "_getLanguage":
                NativeArgs.None(Owner, method, args);
                return DesktopIdentity.Language();
            case "_setClipboard":
                Clipboard.SetText(NativeArgs.Text(Owner, method, args));
                return null;
            case "_getClipboard":
                NativeArgs.None(Owner, method, args);
                return Clipboard.GetText();
            case "_openFacebook":
            case "_openApplication":
                DesktopOpener.Open(NativeArgs.Text(Owner, method, args));
                return null;
            case "_openGooglePlay":
                DesktopOpener.Open(DesktopOpener.StorePage(NativeArgs.Text(Owner, method, args)));
                return null;
            case "_startApplication":
                DesktopOpener.Launch(NativeArgs.Text(Owner, method, args));
                return null;
            case "_openSmsView":
                DesktopOpener.Open(DesktopOpener.SmsLink(NativeArgs.Text(Owner, method, args)));
                return null;
            case "_openShareView":
                {
                    var t = NativeArgs.Texts(Owner, method, args, 3);
                    DesktopOpener.Open(DesktopOpener.MailLink(t[0], t[1], t[2]));
                    return null;
                }
            case "_sendToMessenger":
                {
                    var t = NativeArgs.Texts(Owner, method, args, 3);
                    DesktopOpener.Open(DesktopOpener.MessengerLink(t[2]));
                    return null;
                }
            default:
                throw NativeMethodException.Missing(Owner, method);
        }
    }

    /// <summary>
    /// Queues the native message <paramref name="name"/> with <paramref name="argument"/> as JSON.
    /// A "#" would cut the argument short, so inside JSON texts it travels as \u0023.
    /// </summary>
    public void Post(string name, JsonNode? argument)
    {
        var json = argument?.ToJsonString(JsonOptions) ?? "";
        NativeMessages.Send(MessageTarget, "NativeCallLua", name + "#" + json.Replace("#", "\\u0023", StringComparison.Ordinal));
    }

    /// <summary>A failure message: an error code the scripts can branch on and a sentence for people.</summary>
    public void PostError(string name, string error, string message, JsonObject? extra = null)
    {
        var body = extra ?? [];
        body["error"] = error;
        body["message"] = message;
        Post(name, body);
    }

    /// <summary>Runs <paramref name="work"/> on the main thread at the next update.</summary>
    public void OnMainThread(Action work) => _mainThread.Enqueue(work);

    protected override void OnUpdate()
    {
        while (_mainThread.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                FrameLoop.ReportError(e, this);
            }
        }
    }

    protected override void OnDestroy()
    {
        Billing.Close();
        if (NativeHost.IsInstalled && ReferenceEquals(NativeHost.CurrentActivity, this))
            NativeHost.Install(null);
    }

    static readonly JsonSerializerOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The object that hands out the managers.</summary>
    sealed class Management(DesktopPlugin plugin) : INativeObject
    {
        readonly DesktopLogins _google = new(plugin, "Google", DesktopLogins.Unavailable);
        readonly DesktopLogins _oppo = new(plugin, "Oppo", DesktopLogins.Unsupported);
        readonly DesktopLogins _vivo = new(plugin, "Vivo", DesktopLogins.Unsupported);

        public object? Call(string method, ReadOnlySpan<object?> args)
        {
            NativeArgs.None("management", method, args);
            return method switch
            {
                "_getBillingManager" => plugin.Billing,
                "_getGoogleManager" => _google,
                "_getOppoManager" => _oppo,
                "_getVivoManager" => _vivo,
                "_getImageManager" => plugin.Images,
                _ => throw NativeMethodException.Missing("management", method),
            };
        }
    }
}
