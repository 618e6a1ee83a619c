/*
 * Starts the app and its Lua scripts, puts the bridge on the entry object and installs a recording
 * plugin, then drives traffic both ways. Messages from the plugin are sent with
 * NativeMessages.Send and delivered by a frame, so the tests send, run a frame and then read the
 * Lua table got through Got(). Calls from the scripts are evaluated as Lua text and compared with
 * RecordingPlugin.Calls, while its Results and Missing decide what the plugin answers. xUnit
 * builds a new instance for each case, so the constructor's set-up runs again before every one and
 * got starts empty.
 */
using Felt.Engine;
using Felt.Shell.Tests.Script;
using Framework;

namespace Felt.Shell.Tests.Services;

/// <summary>The native bridge in a started app: messages from the plugin to the scripts, and the scripts' calls into the plugin.</summary>
public sealed class NativeCallTests : ScriptTest
{
    readonly RecordingPlugin _plugin = new();
    /// <summary>
    /// Kept because the test that destroys the bridge has to create it again on the same object.
    /// </summary>
    readonly SceneObject _entry;

    public NativeCallTests()
    {
        // The bridge is created on the object StartApp returns, so the app has to be started
        // first.
        _entry = StartApp();
        Manager.StartLua();
        NativeCall.Create(_entry);
        NativeHost.Install(_plugin);
        // NativeAgent stays an empty table, so each lookup falls through to __index, which makes a
        // recorder for whatever name is asked. A call NativeAgent.OnPay("one") appends
        // "OnPay=one/1" to got. The name Unknown is the one that yields nil, which stands for a
        // function the scripts do not define.
        Eval<object>("""
            got = {}
            NativeAgent = {}
            setmetatable(NativeAgent, { __index = function(_, name)
              if name == "Unknown" then return nil end
              return function(arg) got[#got + 1] = name .. "=" .. tostring(arg) .. "/" .. select("#", arg) end
            end })
            """);
    }

    /// <summary>
    /// Joins the entries with one space and empties the table in the same chunk, so each call
    /// returns what arrived since the previous one. With nothing recorded it gives the empty
    /// string.
    /// </summary>
    string Got() => Eval<string>("local s = table.concat(got, ' ') got = {} return s") ?? "";

    /// <summary>Sends as the plugin does, to the entry object's method, and lets one frame deliver it.</summary>
    static void FromPlugin(params string[] messages)
    {
        // The whole batch is sent before the single frame runs, so a test can check how several
        // messages behave when one frame delivers them together.
        foreach (var message in messages)
            NativeMessages.Send("AppMain", NativeCall.MessageMethod, message);
        FrameLoop.RunFrames(1);
    }

    /// <summary>
    /// The text is cut at each '#': the first piece names the function, the second is its argument
    /// and later pieces are dropped. A missing or empty second piece arrives as an empty string,
    /// not as nil. Spaces are kept in both pieces. For "#x" the stub would have recorded "=x/1" had
    /// it been called, so the empty result shows that the bridge does not call a function with an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData("OnPay#{\"sku\":\"gold\",\"n\":[1,2]}", "OnPay={\"sku\":\"gold\",\"n\":[1,2]}/1")]
    [InlineData("OnPay#one#two#three", "OnPay=one/1")]
    [InlineData("OnPay#", "OnPay=/1")]
    [InlineData("OnPay##after", "OnPay=/1")]
    [InlineData("OnPay", "OnPay=/1")]
    [InlineData("On Pay#a b ", "On Pay=a b /1")]
    [InlineData("Unknown#x", "")]
    [InlineData("#x", "")]
    [InlineData("", "")]
    public void A_native_message_reaches_NativeAgent_with_only_its_second_piece(string message, string expected)
    {
        FromPlugin(message);
        Assert.Equal(expected, Got());
    }

    /// <summary>
    /// The order is checked within each sender only; how the four senders interleave is left open.
    /// </summary>
    [Fact]
    public async Task Messages_are_delivered_in_the_order_sent_even_from_other_threads()
    {
        var senders = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            // "T2#7" calls the function T2 with the argument 7 and is recorded as "T2=7/1", so an
            // entry carries both its sender and its place in that sender's sequence.
            for (var i = 0; i < 50; i++)
                NativeMessages.Send("AppMain", NativeCall.MessageMethod, "T" + t + "#" + i);
        })).ToArray();
        // All senders must have finished before the frame runs, because that one frame is expected
        // to deliver all 4 × 50 = 200 messages.
        await Task.WhenAll(senders);
        FrameLoop.RunFrames(1);
        // Splitting on a space is exact here because neither the names nor the numbers contain
        // one.
        var got = Got().Split(' ');
        Assert.Equal(200, got.Length);
        // Filtering by "T0=", "T1=" and so on keeps the order of arrival, so comparing with 0 to
        // 49 finds a lost, repeated or swapped message.
        for (var t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 50).Select(i => "T" + t + "=" + i + "/1"), got.Where(g => g.StartsWith("T" + t + "=", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_without_a_script_function_is_logged_and_skipped()
    {
        // Debug output is switched on before the capture begins, so whatever the switches log
        // themselves stays out of lines.
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        // The second message shares the frame with the unknown one, which shows that a skipped
        // name does not hold up the messages behind it.
        var lines = LogCapture.During(() => FromPlugin("Unknown#{\"a\":1}", "OnPay#after"));
        Assert.Contains(lines, l => l.Message == "Lua function NativeAgent.Unknown not exists");
        Assert.Equal("OnPay=after/1", Got());
    }

    [Fact]
    public void A_message_without_a_receiver_is_logged_as_an_error()
    {
        // The frame runs inside the capture, so the errors are seen whether they are logged on
        // sending or on delivery. One message names an object that does not exist, the other an
        // existing object without that method, and each must give its own error line.
        var lines = LogCapture.During(() =>
        {
            NativeMessages.Send("NoSuchObject", NativeCall.MessageMethod, "OnPay#1");
            NativeMessages.Send("AppMain", "NoSuchMethod", "OnPay#2");
            FrameLoop.RunFrames(1);
        });
        Assert.Equal(2, lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("has no receiver", StringComparison.Ordinal)));
        Assert.Equal("", Got());
    }

    [Fact]
    public void A_one_shot_callback_runs_once_without_arguments_then_messages_go_to_NativeAgent()
    {
        // Registered from Lua under the name a message will carry. The vararg function records how
        // many arguments it got, so "once/0" proves that the message's "token" was not passed on.
        Eval<object>("NativeCall._instance:AddFunction('OnLogin', function(...) got[#got + 1] = 'once/' .. select('#', ...) end)");
        Assert.Equal(1, NativeCall._instance!.WaitingCallbacks);
        // The first message uses up the callback; the second has the same name but finds none
        // waiting and falls through to NativeAgent with its argument.
        FromPlugin("OnLogin#token", "OnLogin#again");
        Assert.Equal("once/0 OnLogin=again/1", Got());
        Assert.Equal(0, NativeCall._instance.WaitingCallbacks);
    }

    [Fact]
    public void A_second_callback_under_the_same_name_releases_the_first()
    {
        // The handles are held here so that IsAlive can tell when the bridge lets go of each
        // function.
        var first = Eval<Felt.Lua.LuaFunction>("return function() got[#got + 1] = 'first' end")!;
        var second = Eval<Felt.Lua.LuaFunction>("return function() got[#got + 1] = 'second' end")!;
        NativeCall._instance!.AddFunction("OnLogin", first);
        NativeCall._instance.AddFunction("OnLogin", second);
        // The replaced function is released by AddFunction itself, without being called and before
        // any frame runs.
        Assert.False(first.IsAlive);
        FromPlugin("OnLogin#x");
        Assert.Equal("second", Got());
        Assert.False(second.IsAlive);
        // The message already consumed the second callback, so nothing waits under the name and
        // CallFunction reports false.
        Assert.False(NativeCall._instance.CallFunction("OnLogin"));
    }

    [Fact]
    public void Callbacks_with_an_argument_and_release_when_the_bridge_is_destroyed()
    {
        // Two ways of release are covered: the function under A goes as soon as it has been
        // called, while the one under B is never called and goes with the bridge.
        var withArg = Eval<Felt.Lua.LuaFunction>("return function(a) got[#got + 1] = 'arg=' .. a end")!;
        var waiting = Eval<Felt.Lua.LuaFunction>("return function() end")!;
        var bridge = NativeCall._instance!;
        bridge.AddFunction("A", withArg);
        bridge.AddFunction("B", waiting);
        // Called directly with an argument, the callback does receive it, unlike one that is
        // triggered by a message.
        Assert.True(bridge.CallFunction("A", "hello"));
        Assert.Equal("arg=hello", Got());
        Assert.False(withArg.IsAlive);
        Component.Destroy(bridge);
        // A frame has to pass after Destroy before the bridge's clean-up is checked.
        FrameLoop.RunFrames(1);
        Assert.False(waiting.IsAlive);
        Assert.Null(NativeCall._instance);
        // Arguments are evaluated left to right, so Create has run before _instance is read; the
        // new bridge must have taken the place of the cleared one.
        Assert.Same(NativeCall.Create(_entry), NativeCall._instance);
    }

    /// <summary>Script call → what reaches the plugin, the result the script gets, the debug line.</summary>
    [Theory]
    [InlineData("NativeCall.InitGooglePay()", "billing._initialize()", "nil", "Google pay initialize!")]
    [InlineData("NativeCall.UnInitGooglePay()", "billing._uninitialize()", "nil", "Google pay uninitialize!")]
    [InlineData("NativeCall.QueryInventory('[\"gold\"]')", "billing._queryInventory(\"[\"gold\"]\")", "nil", "[\"gold\"]")]
    [InlineData("NativeCall.GetGLPrice('gold')", "billing._getPrice(\"gold\")", "$0.99", null)]
    [InlineData("NativeCall.PayGoogle('{\"sku\":\"gold\"}')", "billing._payByGoogle(\"{\"sku\":\"gold\"}\")", "nil", "{\"sku\":\"gold\"}")]
    [InlineData("NativeCall.ConsumeAsync('secret-token')", "billing._consumeAsync(\"secret-token\")", "nil", null)]
    [InlineData("NativeCall.QueryPurchases()", "billing._queryPurchases()", "nil", null)]
    [InlineData("NativeCall.LoginGoogle()", "google._doLogin()", "nil", "Login Google")]
    [InlineData("NativeCall.LogoutGoogle()", "google._doLogout()", "nil", "Logout Google")]
    [InlineData("NativeCall.LoginOppo()", "oppo._doLogin()", "nil", "Login Oppo")]
    [InlineData("NativeCall.PayOppo('{}')", "oppo._doPay(\"{}\")", "nil", "{}")]
    [InlineData("NativeCall.LoginVivo()", "vivo._doLogin()", "nil", "Login Vivo")]
    [InlineData("NativeCall.PayVivoCheckout('{1}')", "vivo._doPaymentCheckout(\"{1}\")", "nil", "{1}")]
    [InlineData("NativeCall.PayVivoSms('{2}')", "vivo._doPaymentSms(\"{2}\")", "nil", "{2}")]
    [InlineData("NativeCall.OpenCamera()", "image._openCamera()", "nil", "Select photo with camera")]
    [InlineData("NativeCall.OpenImages(true)", "image._openImages(true)", "nil", "Select photo from image")]
    [InlineData("NativeCall.CopyToAlbum('/tmp/a.png')", "image._copyToAlbum(\"/tmp/a.png\")", "true", "Copy image to album:/tmp/a.png")]
    [InlineData("NativeCall.GetUUID()", "activity._getUUID()", "uuid-1", null)]
    [InlineData("NativeCall.GetLanguage()", "activity._getLanguage()", "th-TH", null)]
    [InlineData("NativeCall.OpenFacebook('fb://page')", "activity._openFacebook(\"fb://page\")", "nil", null)]
    [InlineData("NativeCall.OpenGooglePlay('market://x')", "activity._openGooglePlay(\"market://x\")", "nil", null)]
    [InlineData("NativeCall.OpenApplication('app://x')", "activity._openApplication(\"app://x\")", "nil", null)]
    [InlineData("NativeCall.StartApplication('com.x')", "activity._startApplication(\"com.x\")", "nil", null)]
    [InlineData("NativeCall.OpenSmsView('hi')", "activity._openSmsView(\"hi\")", "nil", null)]
    [InlineData("NativeCall.OpenShareView('t', 'm', 'u')", "activity._openShareView(\"t\", \"m\", \"u\")", "nil", null)]
    [InlineData("NativeCall.OpenShareView('t', 'm')", "activity._openShareView(\"t\", \"m\", \"\")", "nil", null)]
    [InlineData("NativeCall.MessengerShareText('t', 'm', 'u')", "activity._sendToMessenger(\"t\", \"m\", \"u\")", "nil", null)]
    [InlineData("NativeCall.SetClipboard('copied')", "activity._setClipboard(\"copied\")", "nil", null)]
    [InlineData("NativeCall.GetClipboard()", "activity._getClipboard()", "pasted", null)]
    [InlineData("NativeCall.Call('_custom', { 'a', false })", "activity._custom(\"a\", false)", "nil", null)]
    [InlineData("NativeCall.CallMgr('_getImageManager', '_custom', { true })", "image._custom(true)", "nil", null)]
    public void Each_plain_operation_reaches_its_native_method(string call, string reached, string result, string? logged)
    {
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        // Only the methods that return something get a result. The others give null, which the
        // script sees as nil. Results are looked up by method name alone, whichever manager owns
        // it.
        _plugin.Results["_getPrice"] = "$0.99";
        _plugin.Results["_copyToAlbum"] = true;
        _plugin.Results["_getUUID"] = "uuid-1";
        _plugin.Results["_getLanguage"] = "th-TH";
        _plugin.Results["_getClipboard"] = "pasted";
        string? got = null;
        // The inner parentheses cut the call down to exactly one value. Without them an operation
        // that returns nothing would make tostring raise an error instead of giving "nil".
        var lines = LogCapture.During(() => got = Eval<string>("return tostring((" + call + "))"));
        // The whole list is compared, so the operation must make exactly one call. Fetching the
        // management object and a manager leaves no entry, because the plugin answers those before
        // it records.
        Assert.Equal([reached], _plugin.Calls);
        Assert.Equal(result, got);
        // Only lines of the Info level are compared; a row with null demands that there are none.
        var debug = lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();
        if (logged is null)
            Assert.Empty(debug);
        else
            Assert.Equal([logged], debug);
        // Checked over every level, not just Info: the token passed to ConsumeAsync must not turn
        // up in any line.
        Assert.DoesNotContain(lines, l => l.Message.Contains("secret-token", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("NativeCall.InitApplePay()", "nil", "Apple pay initialize!")]
    [InlineData("NativeCall.GetIOSPrice('gold')", "", null)]
    [InlineData("NativeCall.QueryProducts('[1]')", "nil", "[1]")]
    [InlineData("NativeCall.PayApple('{3}')", "nil", "{3}")]
    [InlineData("NativeCall.GetIMSI()", "", null)]
    [InlineData("NativeCall.GetIPAddress('10.0.0.7')", "10.0.0.7&&ipv4", null)]
    [InlineData("NativeCall.GetIPAddress('game.example.com')", "game.example.com&&ipv4", null)]
    public void Operations_without_a_native_side_never_reach_the_plugin(string call, string result, string? logged)
    {
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        // With no plugin installed, an operation that tried to reach one would end in a script
        // error, so getting a result at all shows that it was answered without it.
        NativeHost.Install(null);
        string? got = null;
        var lines = LogCapture.During(() => got = Eval<string>("return tostring((" + call + "))"));
        Assert.Equal(result, got);
        // A row with null expects an empty list, so these operations must not add Info lines of
        // their own.
        Assert.Equal(logged is null ? [] : [logged], lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message));
    }

    [Theory]
    [InlineData("NativeCall.OpenShareView('t')")]
    [InlineData("NativeCall.OpenShareView('t', 'm', 'u', 'x')")]
    [InlineData("NativeCall.OpenShareView()")]
    public void OpenShareView_takes_two_or_three_texts(string call)
    {
        // pcall gives false and the error text, and select(2, ...) keeps the text. The calls pass
        // one, four and no arguments, which fall outside the accepted two or three.
        var error = Eval<string>("return select(2, pcall(function() " + call + " end))");
        Assert.Contains("invalid arguments to method: NativeCall.OpenShareView", error, StringComparison.Ordinal);
        // The arguments are rejected before anything is sent to the plugin.
        Assert.Empty(_plugin.Calls);
    }

    [Fact]
    public void A_method_the_plugin_lacks_or_no_plugin_at_all_is_a_script_error_naming_it()
    {
        // One name is an operation on the activity, the other the lookup of a manager. LoginVivo
        // therefore fails before _doLogin is reached, and its error names the manager's method.
        _plugin.Missing.Add("_getClipboard");
        _plugin.Missing.Add("_getVivoManager");
        Assert.Contains("_getClipboard", Eval<string>("return select(2, pcall(NativeCall.GetClipboard))"), StringComparison.Ordinal);
        Assert.Contains("_getVivoManager", Eval<string>("return select(2, pcall(NativeCall.LoginVivo))"), StringComparison.Ordinal);
        // A result of the wrong type is an error too: GetUUID expects text, and the message names
        // both the method and the type it got.
        _plugin.Results["_getUUID"] = true;
        Assert.Contains("_getUUID gave Boolean", Eval<string>("return select(2, pcall(NativeCall.GetUUID))"), StringComparison.Ordinal);
        // Done last, since the checks above need the plugin in place.
        NativeHost.Install(null);
        Assert.Contains("no native plugin", Eval<string>("return select(2, pcall(NativeCall.SetClipboard, 'x'))"), StringComparison.Ordinal);
    }

    [Fact]
    public void CaptureScreenshot_gives_the_path_at_once_and_asks_for_this_frame()
    {
        // Without a window there are no pixels: the request is made and its failure logged at the
        // end of the frame; the window test sees the file itself.
        FrameLoop.Backend = new RecordingBackend();
        var path = Eval<string>("return NativeCall.CaptureScreenshot()");
        // The path is returned before any frame has run, so a script can keep it while the picture
        // is still to be taken.
        Assert.Equal(AppFolders.Persistent + "/CaptureScreenshot.png", path);
        var lines = LogCapture.During(() => FrameLoop.RunFrames(1));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains(path!, StringComparison.Ordinal));
    }
}
