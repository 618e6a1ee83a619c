/*
 * Runs the social functions of NativeCall from Lua against a ScriptedSocial whose Result and
 * StartsUp each test sets. The Lua function answer is passed as the callback and writes its
 * arguments to the table got, which Got() reads and clears. Log lines are captured around the
 * call, so the answer to the script and the message for the maintainer are checked together. Sign
 * in with Apple and the share links do not use that SDK: they go through ServiceSdks.AppleSignIn
 * and NativeCall.OpenUrl.
 */
using Felt.Engine;
using Felt.Shell.Tests.Script;
using Framework;

namespace Felt.Shell.Tests.Services;

/// <summary>Logins, invites, profile reads and shares as the scripts see them, over an SDK whose answers the test sets.</summary>
public sealed class SocialTests : ScriptTest
{
    readonly ScriptedSocial _sdk = new();

    public SocialTests()
    {
        var entry = StartApp();
        Manager.StartLua();
        NativeCall.Create(entry);
        // Put in place before any script call, so the operations find this SDK when they start it
        // up.
        ServiceSdks.Social = _sdk;
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        // answer turns each argument into text and joins them with '|', so answer(0, "x") records
        // "0|x". Counting with select('#') keeps nil arguments, which then show as "nil" instead
        // of cutting the list short.
        Eval<object>("got = {} function answer(...) local a = {} for i = 1, select('#', ...) do a[i] = tostring((select(i, ...))) end got[#got + 1] = table.concat(a, '|') end");
    }

    /// <summary>
    /// Separates calls with " ; ", as opposed to the '|' between the arguments of one call, and
    /// clears the table so that the next check starts afresh.
    /// </summary>
    string Got() => Eval<string>("local s = table.concat(got, ' ; ') got = {} return s") ?? "";

    /// <summary>
    /// Neither an error nor a cancel, yet without raw text, which the operations must treat as a
    /// failure.
    /// </summary>
    static readonly SocialResult Empty = new(null, false, "");

    /// <summary>
    /// The rows with two conditions fix the precedence: no result first, then an error, then a
    /// cancel, then an empty raw text, then success. An error that is also canceled answers 3 with
    /// the error, and a cancel with empty raw text answers 2. The cancel text says "login" for
    /// every operation, while the log line carries the operation's own verb.
    /// </summary>
    public static TheoryData<string, SocialResult?, string, string> Results => new()
    {
        // result, what the function gets (with {code}s), the log line ("E:" an error line)
        { "none", null, "3|{null}", "E:Facebook {verb} failed:Result is null" },
        { "error", SocialResult.Failure("network down"), "3|network down", "E:Facebook {verb} Error:network down" },
        { "error and cancel", new SocialResult("denied", true, "{}"), "3|denied", "E:Facebook {verb} Error:denied" },
        { "cancel", SocialResult.Cancel(), "2|Facebook login canceled!", "User canceled Facebook {verb}" },
        { "cancel with empty raw", new SocialResult(null, true, ""), "2|Facebook login canceled!", "User canceled Facebook {verb}" },
        { "empty raw", Empty, "3|Facebook RawResult is empty!", "E:Facebook {verb} exception:RawResult is empty!" },
        { "success", SocialResult.Success("{\"id\":\"7\"}"), "{ok}{\"id\":\"7\"}", "User {verb} Facebook success!" },
    };

    /// <summary>The operations that test a result: the call, its verb in log lines, the text for no result, what success passes before the raw text.</summary>
    static readonly (string Call, string Verb, string NullText, string Ok)[] Operations =
    [
        ("NativeCall.LoginFacebook(answer)", "login", "Result is null", "0|"),
        ("NativeCall.InviteFbFriends('join me', answer)", "invite", "Facebook result is null", "0|"),
        ("NativeCall.InviteFbFriends('join me', { '11', '12' }, answer)", "invite", "Facebook Result is null", "0|"),
        ("NativeCall.FBShare('https://example.com/app?x=1', 'Felt', 'Play', 'https://example.com/p.png', answer)", "share", "Facebook Result is null", ""),
    ];

    [Theory]
    [MemberData(nameof(Results))]
    public void Every_operation_tests_its_result_in_the_fixed_order(string name, SocialResult? result, string expected, string line)
    {
        // The name only labels the row in the test report.
        _ = name;
        _sdk.Result = result;
        // All four operations run on the same result within one case, which works because Got()
        // empties the table after each.
        foreach (var (call, verb, nullText, ok) in Operations)
        {
            var lines = LogCapture.During(() => Eval<object>(call));
            // The placeholders hold what differs between operations. On success a login gives "0|"
            // and the raw text, while a share gives the raw text alone, since its Ok is empty.
            Assert.Equal(expected.Replace("{null}", nullText).Replace("{ok}", ok), Got());
            var wanted = line.Replace("{verb}", verb);
            // The "E:" prefix picks the expected level and is taken off again before the messages
            // are compared.
            var level = wanted.StartsWith("E:", StringComparison.Ordinal) ? LogLevel.Error : LogLevel.Info;
            Assert.Contains(lines, l => l.Level == level && l.Message == wanted.Replace("E:", ""));
        }
    }

    [Fact]
    public void Each_operation_sends_what_the_SDK_needs_after_one_start_up()
    {
        _sdk.Result = SocialResult.Success("ok");
        // The six calls run in one chunk because the SDK's state has to carry over from each to
        // the next.
        Eval<object>("""
            NativeCall.LoginFacebook(answer)
            NativeCall.InviteFbFriends('join', answer)
            NativeCall.InviteFbFriends('join', { 'a', 'b' }, answer)
            NativeCall.GetFBUserInfo('/me?fields=id,name', answer)
            NativeCall.FBShare('https://example.com/g', 'T', 'D', 'unused', answer)
            NativeCall.LogoutFacebook()
            """);
        // Later operations find the SDK initialized and do not start it again.
        Assert.Equal(1, _sdk.Initializations);
        // Each operation except the logout activates the app first. An invite without a list is
        // sent with the app_non_users filter, one with a list names its receivers and has no
        // filter. The share's fourth argument, the picture, does not reach the SDK.
        Assert.Equal(
        [
            "activate", "login public_profile,email",
            "activate", "request join to=- filter=app_non_users",
            "activate", "request join to=a,b filter=-",
            "activate", "graph GET /me?fields=id,name",
            "activate", "share https://example.com/g T D",
            "logout",
        ], _sdk.Calls);
    }

    [Fact]
    public void A_failed_start_up_gives_code_1_to_logins_and_invites_and_silence_to_reads_and_shares()
    {
        _sdk.StartsUp = false;
        var lines = LogCapture.During(() => Eval<object>("""
            NativeCall.LoginFacebook(answer)
            NativeCall.InviteFbFriends('join', answer)
            NativeCall.InviteFbFriends('join', { 'a' }, answer)
            NativeCall.GetFBUserInfo('/me', answer)
            NativeCall.FBShare('https://example.com/g', 'T', 'D', '', answer)
            """));
        // Five calls give only three answers: for the profile read and the share the callback is
        // not called at all, so a script cannot count on hearing back from them.
        Assert.Equal("1|Init Facebook failed! ; 1|Init Facebook failed! ; 1|Init Facebook failed!", Got());
        Assert.Equal(3, lines.Count(l => l.Level == LogLevel.Error && l.Message == "Failed to Initialize Facebook SDK"));
        // This line comes from the shown callback, which the SDK calls with true even though its
        // start-up failed.
        Assert.Contains(lines, l => l.Message == "Game Resume & Pause:True");
        Assert.DoesNotContain("activate", _sdk.Calls);
        // Start-up is tried again by each operation while it has not succeeded.
        Assert.Equal(5, _sdk.Initializations);
    }

    [Theory]
    [InlineData("{\"name\":\"Ann\"}", null, "{\"name\":\"Ann\"}", null)]
    [InlineData("", "token expired", "", "Get Facebook user info failed:token expired")]
    [InlineData(null, "offline", "", "Get Facebook user info failed:offline")]
    public void GetFBUserInfo_passes_the_raw_text_alone_or_the_empty_text(string? raw, string? error, string expected, string? errorLine)
    {
        // A profile read passes the script one text without a code. After an error that is the
        // empty string, even when the raw text is null, and the reason goes to the log alone.
        _sdk.Result = new SocialResult(error, false, raw);
        var lines = LogCapture.During(() => Eval<object>("NativeCall.GetFBUserInfo('/me', answer)"));
        Assert.Equal(expected, Got());
        // The complete list of error lines is compared, so a successful read must not log any.
        Assert.Equal(errorLine is null ? [] : [errorLine], lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Theory]
    [InlineData("NativeCall.InviteFbFriends('a', { 'b' }, answer, 4)", "invalid arguments to method: NativeCall.InviteFbFriends")]
    [InlineData("NativeCall.InviteFbFriends('a')", "invalid arguments to method: NativeCall.InviteFbFriends")]
    [InlineData("NativeCall.FBShare('not a url', 'T', 'D', '', answer)", "not a url")]
    public void Wrong_calls_are_script_errors_and_reach_no_SDK(string call, string error)
    {
        // pcall turns the script error into text. The rows cover one argument too many, a missing
        // callback and a link that cannot be read as an address.
        var message = Eval<string>("return select(2, pcall(function() " + call + " end))");
        Assert.Contains(error, message, StringComparison.Ordinal);
        Assert.Empty(_sdk.Calls);
    }

    [Fact]
    public void Sign_in_with_Apple_without_a_platform_answers_code_1_once()
    {
        var lines = LogCapture.During(() => Eval<object>("NativeCall.LoginWithApple(answer)"));
        // The answer is a single JSON text and not separate arguments as with the Facebook
        // functions.
        Assert.Equal("{\"code\":1}", Got());
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message == "Login with Apple error:Sign in with Apple is unsupported on this platform");
        // The callback has been used up by the failure, so none is left waiting for a later
        // result.
        Assert.Equal(0, NativeCall._instance!.WaitingCallbacks);
    }

    [Fact]
    public void Sign_in_with_Apple_success_hands_the_user_as_JSON_in_member_order()
    {
        // This sign-in never completes by itself, so the callback stays waiting and the test
        // decides when the result arrives.
        ServiceSdks.AppleSignIn = new HeldAppleSignIn();
        Eval<object>("NativeCall.LoginWithApple(answer)");
        Assert.Equal(1, NativeCall._instance!.WaitingCallbacks);
        // Calls the completion handler the way a platform would. The code 5 is there to show that
        // success overwrites it with 0.
        var lines = LogCapture.During(() => NativeCall.LoginCompletedCallback(new NativeCall.UserInfo
        {
            userId = "001.abc",
            email = "a\"b@example.com",
            displayName = "Ann Ó",
            idToken = "tok",
            userDetectionStatus = NativeCall.UserDetectionStatus.LikelyReal,
            code = 5,
        }));
        // The unset error becomes an empty string, the detection status is written as its number,
        // the quote in the address is escaped and "Ó" stays as it is.
        Assert.Equal("{\"userId\":\"001.abc\",\"email\":\"a\\\"b@example.com\",\"displayName\":\"Ann Ó\",\"idToken\":\"tok\",\"error\":\"\",\"userDetectionStatus\":0,\"code\":0}", Got());
        // The one line ends at the colon, so none of the user's data is in the log.
        Assert.Equal(["Login with Apple success:"], lines.Select(l => l.Message));
        // The callback went with the answer: a second result reaches nobody.
        NativeCall.LoginCompletedCallback(new NativeCall.UserInfo { userId = "x" });
        Assert.Equal("", Got());
    }

    sealed class HeldAppleSignIn : IAppleSignIn
    {
        public void SignIn(Action<NativeCall.UserInfo> completed)
        {
        }
    }

    /// <summary>
    /// Letters, digits and "-._~" stay as they are; everything else becomes the percent form of its
    /// UTF-8 bytes, so a space is %20 and each Thai letter takes three groups. An image path is not
    /// escaped, and its own leading slash follows the one in the link, which gives the double
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("NativeCall.LineShareText('a b&c')", "line://msg/text/a%20b%26c")]
    [InlineData("NativeCall.LineShareText(\":/?#[]@!$&'()*+,;= %-._~\")", "line://msg/text/%3A%2F%3F%23%5B%5D%40%21%24%26%27%28%29%2A%2B%2C%3B%3D%20%25-._~")]
    [InlineData("NativeCall.LineShareText('ไทย\\n')", "line://msg/text/%E0%B9%84%E0%B8%97%E0%B8%A2%0A")]
    [InlineData("NativeCall.WhatsAppShareText('win 100 & more?')", "whatsapp://send?text=win%20100%20%26%20more%3F")]
    [InlineData("NativeCall.LineShareImage('/data/shot 1.png')", "line://msg/image//data/shot 1.png")]
    public void Shares_open_the_apps_links_with_the_text_escaped_and_the_path_as_is(string call, string link)
    {
        var opened = new List<string>();
        // Replaces the opener, so the link is collected here and no other app is started.
        NativeCall.OpenUrl = opened.Add;
        Eval<object>(call);
        Assert.Equal([link], opened);
    }
}
