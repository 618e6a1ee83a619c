using System.Collections;
using System.Globalization;
using System.Text;
using Extension;
using Felt.Engine;
using Felt.Lua;
using Framework;

/// <summary>
/// What the game reports: app events to the social network and the attribution service, the
/// crash reporter's user and scene data, signed event reports to the game's own endpoint, and
/// the device position on request.
/// </summary>
public sealed partial class NativeCall
{
    public const string AfPurchase = "af_purchase";
    public const string AfCurrency = "af_currency";
    public const string AfRevenue = "af_revenue";
    public const string AfQuantity = "af_quantity";

    static readonly HttpClient EventHttp = new(TrustedCertificates.CreateHandler()) { Timeout = TimeSpan.FromSeconds(30) };

    static IAttributionSdk Attribution => ServiceSdks.Attribution;

    public static void LogActiveApp() => InitFacebook(Social.ActivateApp);

    /// <summary>An app event; with a key, that one parameter ("1" when the value is empty) and 1 to sum.</summary>
    public static void LogFBEvent(string eventName, string eventKey, string eventValue) => InitFacebook(() =>
    {
        if (string.IsNullOrEmpty(eventKey))
        {
            Social.LogAppEvent(eventName, null, null);
            return;
        }
        var value = string.IsNullOrEmpty(eventValue) ? "1" : eventValue;
        Social.LogAppEvent(eventName, 1, new Dictionary<string, string> { [eventKey] = value });
    });

    /// <summary>An app event summing <paramref name="eventValue"/>, without parameters.</summary>
    public static void LogFBEvent(string eventName, double eventValue) =>
        InitFacebook(() => Social.LogAppEvent(eventName, eventValue, null));

    public static void LogFBPurchase(float purchase, string currency) =>
        InitFacebook(() => Social.LogPurchase(purchase, currency ?? ""));

    /// <summary>An attribution event with one parameter: the key (else the event's name) and the value (else "1").</summary>
    public static void LogAFEvent(string eventName, string eventKey, string eventValue)
    {
        var name = string.IsNullOrEmpty(eventKey) ? eventName : eventKey;
        var value = string.IsNullOrEmpty(eventValue) ? "1" : eventValue;
        Attribution.LogEvent(eventName, new Dictionary<string, string> { [name ?? ""] = value });
    }

    public static void LogAFPurchase(float purchase, string currency) =>
        Attribution.LogEvent(AfPurchase, new Dictionary<string, string>
        {
            [AfCurrency] = currency ?? "",
            [AfRevenue] = purchase.ToString(CultureInfo.InvariantCulture),
            [AfQuantity] = "1",
        });

    /// <summary>The same event to both the social network and the attribution service.</summary>
    public static void LogEvent(string eventName, string eventKey, string eventValue)
    {
        LogFBEvent(eventName, eventKey, eventValue);
        LogAFEvent(eventName, eventKey, eventValue);
    }

    /// <summary>A summed event: the social network only.</summary>
    public static void LogEvent(string eventName, double eventValue) => LogFBEvent(eventName, eventValue);

    /// <summary>Purchases are reported by the store's own path; this reports nothing.</summary>
    public static void LogPurchase(float purchase, string currency)
    {
        _ = purchase;
        _ = currency;
    }

    /// <summary>The player's id, for the crash reporter and the attribution service.</summary>
    public static void SetSdkUserId(string userId)
    {
        ServiceSdks.CrashReporter.SetUserId(userId ?? "");
        Attribution.SetCustomerUserId(userId ?? "");
    }

    /// <summary>Scene data for the crash reporter, under the name of <paramref name="key"/> (a scene data key, 0 to 3).</summary>
    public static void AddSceneData(int key, string value) => SceneData.Add(SceneData.NameOf(key), value);

    /// <summary>The first conversion data the attribution service delivered in this run; empty before.</summary>
    public static string GetAttribute() => AppsFlyerObjectScript.strAttribute;

    /// <summary>Posts <paramref name="data"/> signed to the event endpoint; the outcome is only logged.</summary>
    public static void ReportEvent(string data)
    {
        data ??= "";
        var bridge = _instance ?? throw new InvalidOperationException("NativeCall.ReportEvent: the native bridge is not created yet");
        var sign = EventSign(XNetwork.EventKey, data);
        bridge.StartRoutine(PostEvent(sign, data));
    }

    /// <summary>MD5 of the event key followed by the Base64 of the data's UTF-8 bytes.</summary>
    internal static string EventSign(string? eventKey, string data) =>
        XUtils.MD5((eventKey ?? "") + Convert.ToBase64String(Encoding.UTF8.GetBytes(data)));

    static IEnumerator PostEvent(string sign, string data)
    {
        var form = new FormUrlEncodedContent([KeyValuePair.Create("sign", sign), KeyValuePair.Create("data", data)]);
        var post = PostForm(AppConfig.EventUrl, form);
        while (!post.IsCompleted)
            yield return Wait.NextFrame;
        var error = post.Result;
        if (error is null)
            XDebug.Log("Event report success:" + data);
        else
            XDebug.Log("Event report failure:" + error + ",  " + data);
    }

    /// <summary>Null when the endpoint took the form, else what went wrong; never throws.</summary>
    static async Task<string?> PostForm(string url, HttpContent form)
    {
        try
        {
            using var response = await EventHttp.PostAsync(new Uri(url, UriKind.Absolute), form).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            return e.Message;
        }
        finally
        {
            form.Dispose();
        }
    }

    /// <summary>Reads the position once: "latitude,longitude", or the empty text when it cannot be had.</summary>
    public static void GetLocationInfo([LuaCallback("location: string")] LuaFunction? callback)
    {
        var bridge = _instance ?? throw new InvalidOperationException("NativeCall.GetLocationInfo: the native bridge is not created yet");
        bridge.StartRoutine(ReadLocation(callback));
    }

    static IEnumerator ReadLocation(LuaFunction? callback)
    {
        var info = "";
        var service = Location.Source;
        if (!service.IsEnabledByUser)
        {
            Reply(callback, info);
            yield break;
        }
        service.Start(10, 10);
        var waits = 0;
        while (service.Status == LocationStatus.Initializing && waits < 5)
        {
            yield return Wait.Seconds(1);
            waits++;
        }
        // A service that never came up is left running, as asked; the answer is empty.
        if (service.Status is LocationStatus.Initializing or LocationStatus.Failed)
        {
            Reply(callback, "");
            yield break;
        }
        var at = service.LastPosition;
        info = at.Latitude.ToString(CultureInfo.InvariantCulture) + "," + at.Longitude.ToString(CultureInfo.InvariantCulture);
        service.Stop();
        Reply(callback, info);
    }
}
