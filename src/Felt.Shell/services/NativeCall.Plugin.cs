using Extension;
using Felt.Engine;

/// <summary>The plain operations: each reaches one method of the native plugin, or none on iOS-only paths.</summary>
public sealed partial class NativeCall
{
    const string BillingManager = "_getBillingManager";
    const string GoogleManager = "_getGoogleManager";
    const string OppoManager = "_getOppoManager";
    const string VivoManager = "_getVivoManager";
    const string ImageManager = "_getImageManager";

    /// <summary>The file name of <see cref="CaptureScreenshot"/> in the persistent data folder.</summary>
    public const string ScreenshotFile = "CaptureScreenshot.png";

    // Payments through the platform store.

    public static void InitGooglePay()
    {
        XDebug.Log("Google pay initialize!");
        CallMgr(BillingManager, "_initialize");
    }

    public static void UnInitGooglePay()
    {
        XDebug.Log("Google pay uninitialize!");
        CallMgr(BillingManager, "_uninitialize");
    }

    public static void QueryInventory(string json)
    {
        XDebug.Log(json);
        CallMgr(BillingManager, "_queryInventory", json);
    }

    public static string GetGLPrice(string sku) => CallMgr<string>(BillingManager, "_getPrice", sku) ?? "";

    public static void PayGoogle(string json)
    {
        XDebug.Log(json);
        CallMgr(BillingManager, "_payByGoogle", json);
    }

    // The purchase token is a credential: it is not logged.
    public static void ConsumeAsync(string purchaseToken) => CallMgr(BillingManager, "_consumeAsync", purchaseToken);

    public static void QueryPurchases() => CallMgr(BillingManager, "_queryPurchases");

    // iOS only: present on every build, reaching no native code here.

    public static void InitApplePay() => XDebug.Log("Apple pay initialize!");

    public static string GetIOSPrice(string sku) => "";

    public static void QueryProducts(string json) => XDebug.Log(json);

    public static void PayApple(string json) => XDebug.Log(json);

    // Logins of the platform's accounts.

    public static void LoginGoogle()
    {
        XDebug.Log("Login Google");
        CallMgr(GoogleManager, "_doLogin");
    }

    public static void LogoutGoogle()
    {
        XDebug.Log("Logout Google");
        CallMgr(GoogleManager, "_doLogout");
    }

    public static void LoginOppo()
    {
        XDebug.Log("Login Oppo");
        CallMgr(OppoManager, "_doLogin");
    }

    public static void PayOppo(string json)
    {
        XDebug.Log(json);
        CallMgr(OppoManager, "_doPay", json);
    }

    public static void LoginVivo()
    {
        XDebug.Log("Login Vivo");
        CallMgr(VivoManager, "_doLogin");
    }

    public static void PayVivoCheckout(string json)
    {
        XDebug.Log(json);
        CallMgr(VivoManager, "_doPaymentCheckout", json);
    }

    public static void PayVivoSms(string json)
    {
        XDebug.Log(json);
        CallMgr(VivoManager, "_doPaymentSms", json);
    }

    // Photos.

    public static void OpenCamera()
    {
        XDebug.Log("Select photo with camera");
        CallMgr(ImageManager, "_openCamera");
    }

    public static void OpenImages(bool isFixedSize)
    {
        XDebug.Log("Select photo from image");
        CallMgr(ImageManager, "_openImages", isFixedSize);
    }

    public static bool CopyToAlbum(string path)
    {
        XDebug.Log("Copy image to album:" + path);
        return CallMgr<bool>(ImageManager, "_copyToAlbum", path);
    }

    // Device queries, links and the clipboard.

    public static string GetUUID() => Call<string>("_getUUID") ?? "";

    public static string GetIMSI() => "";

    public static string GetLanguage() => Call<string>("_getLanguage") ?? "";

    public static void OpenFacebook(string url) => Call("_openFacebook", url);

    public static void OpenGooglePlay(string url) => Call("_openGooglePlay", url);

    public static void OpenApplication(string url) => Call("_openApplication", url);

    public static void StartApplication(string packageName) => Call("_startApplication", packageName);

    public static void OpenSmsView(string message) => Call("_openSmsView", message);

    public static void OpenShareView(string title, string message, string url) => Call("_openShareView", title, message, url);

    public static void OpenShareView(string title, string message) => Call("_openShareView", title, message, "");

    public static void MessengerShareText(string title, string message, string url) => Call("_sendToMessenger", title, message, url);

    public static void SetClipboard(string text) => Call("_setClipboard", text);

    public static string GetClipboard() => Call<string>("_getClipboard") ?? "";

    /// <summary>
    /// Asks for a screenshot of this frame in the persistent data folder and gives its path at
    /// once; the file is written when the frame has been drawn, so it exists from the next frame on.
    /// </summary>
    public static string CaptureScreenshot()
    {
        var path = AppFolders.Persistent + "/" + ScreenshotFile;
        ScreenCapture.CaptureScreenshot(path);
        return path;
    }

    /// <summary>The host text for the socket connect: "&amp;&amp;ipv4" selects IPv4 in the TCP transport.</summary>
    public static string GetIPAddress(string host) => host + "&&ipv4";
}
