using Extension;
using Felt.Engine;
using Felt.Lua;
using Framework;

/// <summary>Logins, friend invites, profile reads and shares: the social network through its SDK, the rest through the plugin or links.</summary>
public sealed partial class NativeCall
{
    public const int FB_Login_Success = 0;
    public const int FB_Init_Failed = 1;
    public const int FB_Login_Cancel = 2;
    public const int FB_Login_Failed = 3;

    static readonly string[] ReadPermissions = ["public_profile", "email"];

    /// <summary>How share links are opened; the desktop's opener unless a test watches.</summary>
    internal static Action<string> OpenUrl { get; set; } = XUtils.OpenURL;

    static ISocialSdk Social => ServiceSdks.Social;

    /// <summary>Runs <paramref name="callback"/> once the social SDK has started, or has failed to.</summary>
    static void InitFacebook(Action callback)
    {
        if (Social.IsInitialized)
        {
            callback();
            return;
        }
        Social.Initialize(callback, shown => XDebug.Log("Game Resume & Pause:" + (shown ? "True" : "False")));
    }

    public static void LoginFacebook([LuaCallback("code: integer, text: string")] LuaFunction? func) => InitFacebook(() =>
    {
        if (!Social.IsInitialized)
        {
            InitFailed(func);
            return;
        }
        Social.ActivateApp();
        Social.LogIn(ReadPermissions, result => Answer(result, "login", "Result is null", func, success: raw => Reply(func, FB_Login_Success, raw)));
    });

    public static void LogoutFacebook() => Social.LogOut();

    /// <summary>An app request to friends the user picks among those who do not play yet.</summary>
    public static void InviteFbFriends(string message, [LuaCallback("code: integer, text: string")] LuaFunction? func) =>
        Invite(message, null, "app_non_users", "Facebook result is null", func);

    /// <summary>An app request to the users in <paramref name="to"/>.</summary>
    public static void InviteFbFriends(string message, string[] to, [LuaCallback("code: integer, text: string")] LuaFunction? func) =>
        Invite(message, to, null, "Facebook Result is null", func);

    static void Invite(string message, string[]? to, string? filter, string nullText, LuaFunction? func) => InitFacebook(() =>
    {
        if (!Social.IsInitialized)
        {
            InitFailed(func);
            return;
        }
        Social.ActivateApp();
        Social.AppRequest(message ?? "", to, filter, result => Answer(result, "invite", nullText, func, success: raw => Reply(func, FB_Login_Success, raw)));
    });

    /// <summary>A Graph read at <paramref name="query"/>: the raw answer, or the empty text when there is none.</summary>
    public static void GetFBUserInfo(string query, [LuaCallback("json: string")] LuaFunction? func) => InitFacebook(() =>
    {
        // Not started: the read is dropped without an answer, as the SDK gives none.
        if (!Social.IsInitialized)
            return;
        Social.ActivateApp();
        Social.GraphRequest("GET", query ?? "", result =>
        {
            if (string.IsNullOrEmpty(result?.RawResult))
            {
                XDebug.LogError("Get Facebook user info failed:" + result?.Error);
                Reply(func, "");
                return;
            }
            Reply(func, result.RawResult);
        });
    });

    /// <summary>
    /// Shares the link <paramref name="appUrl"/> with a title and description; the photo is not
    /// used. Success calls <paramref name="func"/> with the raw text alone, failures with a code.
    /// </summary>
    public static void FBShare(string appUrl, string title, string content, string photoUrl, [LuaCallback("result: integer|string, text?: string")] LuaFunction? func)
    {
        _ = photoUrl;
        if (!Uri.TryCreate(appUrl, UriKind.Absolute, out var link))
            throw new UriFormatException("NativeCall.FBShare: not a link: " + appUrl);
        InitFacebook(() =>
        {
            if (!Social.IsInitialized)
                return;
            Social.ActivateApp();
            Social.ShareLink(link, title ?? "", content ?? "", result => Answer(result, "share", "Facebook Result is null", func, success: raw => Reply(func, raw)));
        });
    }

    static void InitFailed(LuaFunction? func)
    {
        XDebug.LogError("Failed to Initialize Facebook SDK");
        Reply(func, FB_Init_Failed, "Init Facebook failed!");
    }

    /// <summary>The tests of a result, always in this order: none, an error, cancelled, an empty raw text, success.</summary>
    static void Answer(SocialResult? result, string verb, string nullText, LuaFunction? func, Action<string> success)
    {
        if (result is null)
        {
            XDebug.LogError("Facebook " + verb + " failed:Result is null");
            Reply(func, FB_Login_Failed, nullText);
        }
        else if (!string.IsNullOrEmpty(result.Error))
        {
            XDebug.LogError("Facebook " + verb + " Error:" + result.Error);
            Reply(func, FB_Login_Failed, result.Error);
        }
        else if (result.Cancelled)
        {
            XDebug.Log("User canceled Facebook " + verb);
            Reply(func, FB_Login_Cancel, "Facebook login canceled!");
        }
        else if (string.IsNullOrEmpty(result.RawResult))
        {
            XDebug.LogError("Facebook " + verb + " exception:RawResult is empty!");
            Reply(func, FB_Login_Failed, "Facebook RawResult is empty!");
        }
        else
        {
            XDebug.Log("User " + verb + " Facebook success!");
            success(result.RawResult);
        }
    }

    // Each function the scripts hand over is answered once; the handle goes with the answer.
    static void Reply(LuaFunction? func, int code, string text)
    {
        if (func is null)
            return;
        try
        {
            func.Call(code, text);
        }
        finally
        {
            func.Dispose();
        }
    }

    static void Reply(LuaFunction? func, string text)
    {
        if (func is null)
            return;
        try
        {
            func.Call(text);
        }
        finally
        {
            func.Dispose();
        }
    }

    // Sign in with Apple.

    /// <summary>Waits for the platform's Apple sign-in under the one-shot name "_LoginWithAppleCallback" and asks for one.</summary>
    public static void LoginWithApple([LuaCallback("json: string")] LuaFunction callback)
    {
        var bridge = _instance ?? throw new InvalidOperationException("NativeCall.LoginWithApple: the native bridge is not created yet");
        bridge.AddFunction(LoginWithAppleCallback, callback);
        ServiceSdks.AppleSignIn.SignIn(LoginCompletedCallback);
    }

    /// <summary>A Sign in with Apple result: its JSON to the waiting callback, or {"code":1} without a user.</summary>
    [LuaIgnore]
    public static void LoginCompletedCallback(UserInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (string.IsNullOrEmpty(info.userId))
        {
            XDebug.LogError("Login with Apple error:" + info.error);
            _instance?.CallFunction(LoginWithAppleCallback, "{\"code\":1}");
            return;
        }
        info.code = 0;
        var json = info.ToJson();
        XDebug.Log("Login with Apple success:");
        _instance?.CallFunction(LoginWithAppleCallback, json);
    }

    // Shares through the apps' link schemes and the plugin.

    /// <summary>LINE's image share; the path goes into the link as it is.</summary>
    public static void LineShareImage(string path) => OpenUrl(LineImageLink(path));

    public static void LineShareText(string text) => OpenUrl(LineTextLink(text));

    public static void WhatsAppShareText(string text) => OpenUrl(WhatsAppTextLink(text));

    internal static string LineImageLink(string path) => "line://msg/image/" + path;

    internal static string LineTextLink(string text) => "line://msg/text/" + Uri.EscapeDataString(text ?? "");

    internal static string WhatsAppTextLink(string text) => "whatsapp://send?text=" + Uri.EscapeDataString(text ?? "");

    static NativeCall() => EngineState.Register("NativeCall.OpenUrl", () => OpenUrl = XUtils.OpenURL);
}
