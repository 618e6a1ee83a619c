/*
 * Checks how NativeCall and its neighbours pass events, crash data, signed reports and the
 * position on to outside services, with scripted services that write down each call as text. The
 * constructor installs those services, and Start then creates the app, Lua and the native bridge;
 * a test that needs keys, an app id or early scene data sets them before calling Start. Script
 * callbacks land in the Lua table got, which Got reads and empties. Signed reports go over real
 * HTTP to a local host, so those tests run frames until the log shows the outcome.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Extension;
using Felt.DemoServer;
using Felt.DemoServer.Standins;
using Felt.Engine;
using Felt.Shell.Tests.Script;
using Framework;

namespace Felt.Shell.Tests.Services;

/// <summary>App events, attribution, crash-report data, signed event reports and the position, as the scripts use them.</summary>
public sealed class EventReportingTests : ScriptTest
{
    /// <summary>
    /// The three doubles keep a list of calls in order, so a test can compare both what was sent
    /// and when.
    /// </summary>
    readonly ScriptedSocial _social = new();
    readonly ScriptedAttribution _attribution = new();
    readonly ScriptedCrashReporter _crash = new();

    public EventReportingTests()
    {
        // The base constructor has already run, so these stay in place for the test.
        ServiceSdks.Social = _social;
        ServiceSdks.Attribution = _attribution;
        ServiceSdks.CrashReporter = _crash;
    }

    /// <summary>
    /// Kept out of the constructor because creating the bridge is what reads the crash-report id
    /// and reports the activation; values set after this call would come too late for that.
    /// </summary>
    void Start(bool debug = true)
    {
        AppConfig.IsDebug = debug;
        var entry = StartApp();
        Manager.StartLua();
        NativeCall.Create(entry);
        // answer joins its arguments with "|" and adds their count, so "/1" is one empty text,
        // whereas an empty got means the callback never ran.
        Eval<object>("got = {} function answer(...) got[#got + 1] = table.concat({ ... }, '|') .. '/' .. select('#', ...) end");
    }

    /// <summary>
    /// Returns the answers since the last call and empties the list.
    /// </summary>
    string Got() => Eval<string>("local s = table.concat(got, ' ; ') got = {} return s") ?? "";

    /// <summary>
    /// The two text columns are what each service must receive, and an empty one means nothing at
    /// all. For LogFBEvent an empty value becomes 1 and an empty key drops the parameter and the
    /// sum. For LogAFEvent an empty key becomes the event's own name. LogEvent with key and value
    /// reaches both services, but with a number only the social one. 4.99 shows as
    /// 4.989999771118164 on the social side because it passes through a float there, while the
    /// attribution side keeps 4.99.
    /// </summary>
    [Theory]
    [InlineData("NativeCall.LogFBEvent('level_up', '', '')", "event level_up sum=- {}", "")]
    [InlineData("NativeCall.LogFBEvent('level_up', 'level', '')", "event level_up sum=1 {level=1}", "")]
    [InlineData("NativeCall.LogFBEvent('level_up', 'level', '7')", "event level_up sum=1 {level=7}", "")]
    [InlineData("NativeCall.LogFBEvent('spent', 2.5)", "event spent sum=2.5 {}", "")]
    [InlineData("NativeCall.LogAFEvent('tutorial', '', '')", "", "event tutorial {tutorial=1}")]
    [InlineData("NativeCall.LogAFEvent('tutorial', 'step', '')", "", "event tutorial {step=1}")]
    [InlineData("NativeCall.LogAFEvent('tutorial', '', '3')", "", "event tutorial {tutorial=3}")]
    [InlineData("NativeCall.LogEvent('win', 'chips', '500')", "event win sum=1 {chips=500}", "event win {chips=500}")]
    [InlineData("NativeCall.LogEvent('win', 500)", "event win sum=500 {}", "")]
    [InlineData("NativeCall.LogFBPurchase(4.99, 'USD')", "purchase 4.989999771118164 USD", "")]
    [InlineData("NativeCall.LogAFPurchase(4.99, 'THB')", "", "event af_purchase {af_currency=THB,af_revenue=4.99,af_quantity=1}")]
    [InlineData("NativeCall.LogPurchase(4.99, 'USD')", "", "")]
    [InlineData("NativeCall.SetSdkUserId('u42')", "", "user u42")]
    public void Events_reach_the_services_with_the_parameters_filled_in(string call, string social, string attribution)
    {
        Start();
        // Start has already logged the activation here. The attribution list needs no clearing:
        // Start adds nothing to it, as the rows with an empty last column confirm.
        _social.Calls.Clear();
        Eval<object>(call);
        Assert.Equal(social, string.Join(" ; ", _social.Calls));
        Assert.Equal(attribution, string.Join(" ; ", _attribution.Calls));
    }

    [Theory]
    [InlineData("NativeCall.LogEvent('win', 'chips')", "invalid arguments to method: NativeCall.LogEvent")]
    [InlineData("NativeCall.LogEvent('win', 'a', 'b', 'c')", "invalid arguments to method: NativeCall.LogEvent")]
    [InlineData("NativeCall.LogFBEvent('win', {})", "invalid arguments to method: NativeCall.LogFBEvent")]
    public void Other_argument_lists_are_script_errors(string call, string error)
    {
        Start();
        // select(2, ...) picks pcall's error text. If the call succeeded there would be no second
        // value and the assertion would fail.
        Assert.Contains(error, Eval<string>("return select(2, pcall(function() " + call + " end))"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_entry_sequence_reports_the_activation_and_starts_the_crash_reporter_with_the_scene_data_so_far()
    {
        // Added before the reporter starts, to show that it is handed the data gathered so far.
        SceneData.Add(SceneData.View, "Loading");
        // The id is kept enciphered and deciphered on start, so the reporter must see the plain
        // address below.
        ServiceSdks.CrashReportAppId = XNetwork.SimpleEncode("http://pub@127.0.0.1:1/7");
        Start(debug: false);
        Assert.Equal(["activate"], _social.Calls);
        // The reporter is started first, and only then is the hook for unhandled errors set.
        Assert.Equal(["start http://pub@127.0.0.1:1/7 debug=False", "unhandled"], _crash.Calls);
        Assert.Equal("Loading", _crash.Scene["View"]);
        // The numbers 0 to 3 stand for the names View, Game, Home and Play. An unknown number such
        // as 9 is kept under its own digits, and a second value for View replaces "Loading".
        Eval<object>("NativeCall.AddSceneData(0, 'Lobby') NativeCall.AddSceneData(1, 'Poker') NativeCall.AddSceneData(2, 'Pause') NativeCall.AddSceneData(3, 'VideoAds') NativeCall.AddSceneData(9, 'x')");
        Assert.Equal("View=Lobby Game=Poker Home=Pause Play=VideoAds 9=x", string.Join(" ", _crash.Scene.Select(p => p.Key + "=" + p.Value)));
        // The shared scene data changes along with the reporter's copy.
        Assert.Equal("Lobby", SceneData.Current[SceneData.View]);
    }

    /// <summary>
    /// An empty id and one that can't be deciphered end the same way: one information line, no call
    /// to the reporter and no exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not enciphered")]
    public void Without_an_app_id_crash_reports_are_off_with_one_line(string appId)
    {
        ServiceSdks.CrashReportAppId = appId;
        var lines = LogCapture.During(() => Start(debug: true));
        Assert.Single(lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Crash reports are off", StringComparison.Ordinal));
        Assert.Empty(_crash.Calls);
        Assert.False(CrashReports.IsStarted);
    }

    [Fact]
    public void Errors_that_reach_the_top_go_to_the_crash_reporter_once_each()
    {
        ServiceSdks.CrashReportAppId = XNetwork.SimpleEncode("http://pub@127.0.0.1:1/7");
        Start(debug: false);
        // Drops the start entries so that only errors are counted.
        _crash.Calls.Clear();
        WriteScript("Crashy", "Crashy = {} function Crashy.Boom() error('table flipped') end");
        Eval<object>("require 'Crashy'");
        using (new LogCapture())
        {
            // The same script error three times must give one entry; without that, an error raised
            // in every frame would flood the reporter.
            for (var i = 0; i < 3; i++)
                FrameLoop.ReportError(new Felt.Lua.LuaException("Crashy.lua:1: table flipped"), "test");
            // A Lua error is sent as "script", any other exception as "exception".
            FrameLoop.ReportError(new InvalidOperationException("native fault"), "test");
            Eval<object>("coroutine.start(function() error('in a routine') end)");
            FrameLoop.RunFrames(2);
        }
        Assert.Equal(["script Crashy.lua:1: table flipped", "exception native fault"], _crash.Calls.Take(2));
        // The text of a routine's error carries its position in the script, so only its start and
        // the message are compared.
        Assert.Contains(_crash.Calls, c => c.StartsWith("script ", StringComparison.Ordinal) && c.Contains("in a routine", StringComparison.Ordinal));
        // One for the repeated error, one for the native fault and one for the routine.
        Assert.Equal(3, _crash.Calls.Count);
    }

    [Fact]
    public async Task ReportEvent_posts_the_signed_form_that_the_event_endpoint_verifies()
    {
        // Random keys for the server; the client gets the matching event key further down.
        var standins = ServiceStandins.Create(StandinKeys.Random());
        await using var server = await WebHost.StartAsync(standins.Map);
        Start();
        AppConfig.EventUrl = new Uri(server.BaseAddress, "report.php").ToString();
        // Quotes, plus, equals, ampersand, a space and a non-ASCII character would be damaged by
        // careless form encoding.
        const string data = "{\"event\":\"win\",\"chips\":500,\"note\":\"a+b=c&d 世\"}";
        // Declared outside the using so that the captured lines can still be read after the
        // capture has ended.
        var lines = new LogCapture();
        using (lines)
        {
            XNetwork.EventKey = standins.Keys.EventKey;
            // Lua reads \" as a plain quote, so the script passes data on unchanged.
            Eval<object>("NativeCall.ReportEvent('" + data.Replace("\"", "\\\"") + "')");
            // The key changes before any frame has run, yet the first report must still be
            // accepted, so the sign has to be made during the call and not when the request is
            // sent.
            XNetwork.EventKey = "wrong key";
            Eval<object>("NativeCall.ReportEvent('forged')");
            // The two answers may come in either order, so it waits for both lines.
            RunUntil(() => lines.Messages().Count(m => m.StartsWith("Event report", StringComparison.Ordinal)) == 2);
        }
        // Only the correctly signed report is stored.
        Assert.Equal([data], standins.Events.Events);
        Assert.Contains("Event report success:" + data, lines.Messages());
        // The failure line gives the status line and then the data that was refused, so a lost
        // report can be recognised.
        Assert.Contains("Event report failure:HTTP/1.1 403 Forbidden,  forged", lines.Messages());
        Assert.Contains(standins.Log.Requests("events"), r => r.Status == 403 && r.Note.Contains("forged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("K", "hello")]
    [InlineData(null, "hello")]
    [InlineData("key", "世界 + / =")]
    public void The_sign_is_the_MD5_of_the_key_and_the_Base64_of_the_data(string? key, string data)
    {
        // Builds the rule independently: for the key "K" and the data "hello" the hash is taken
        // over "KaGVsbG8=" and written in lower-case hex. A null key counts as an empty one.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes((key ?? "") + Convert.ToBase64String(Encoding.UTF8.GetBytes(data)))));
        Assert.Equal(expected, NativeCall.EventSign(key, data));
        // The endpoint's own function must agree, or real reports would be refused.
        Assert.Equal(EventEndpointSign(key ?? "", data), NativeCall.EventSign(key, data));
    }

    static string EventEndpointSign(string key, string data) => Felt.DemoServer.Reports.EventEndpoint.Sign(key, data);

    [Fact]
    public void ReportEvent_to_no_server_logs_the_failure_and_before_the_bridge_is_a_script_error()
    {
        AppConfig.IsDebug = true;
        // Start is not used here, because the call has to be tried between StartLua and the
        // creation of the bridge.
        var entry = StartApp();
        Manager.StartLua();
        Assert.Contains("native bridge is not created", Eval<string>("return select(2, pcall(NativeCall.ReportEvent, 'x'))"), StringComparison.Ordinal);
        NativeCall.Create(entry);
        AppConfig.EventUrl = "http://127.0.0.1:1/report.php";
        var lines = new LogCapture();
        using (lines)
        {
            Eval<object>("NativeCall.ReportEvent('lost')");
            RunUntil(() => lines.Messages().Any(m => m.StartsWith("Event report", StringComparison.Ordinal)));
        }
        // The middle of the line is the network error, whose wording depends on the system, so
        // only the start and the data at the end are compared.
        Assert.Contains(lines.Messages(), m => m.StartsWith("Event report failure:", StringComparison.Ordinal) && m.EndsWith(",  lost", StringComparison.Ordinal));
    }

    static void RunUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        // Waits up to 20 real seconds; the short sleep leaves time for network work between
        // frames.
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            FrameLoop.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.True(done(), "timed out");
    }

    /// <summary>A location service whose state the test moves.</summary>
    sealed class TestLocation : ILocationSource
    {
        public bool IsEnabledByUser { get; set; } = true;
        public LocationStatus Status { get; set; }
        /// <summary>
        /// The state that Start moves to at once. Initializing stays as it is, which plays a
        /// service that never becomes ready.
        /// </summary>
        public LocationStatus AfterStart { get; set; } = LocationStatus.Running;
        public GeoPosition LastPosition { get; set; } = new(13.7563, 100.5018);
        public List<string> Calls { get; } = [];

        public void Start(double desiredAccuracyMetres, double updateDistanceMetres)
        {
            Calls.Add("start " + desiredAccuracyMetres + " " + updateDistanceMetres);
            Status = AfterStart;
        }

        public void Stop()
        {
            Calls.Add("stop");
            Status = LocationStatus.Stopped;
        }
    }

    /// <summary>
    /// With location switched off, the empty text comes back and the service is never started. A
    /// position is followed by stop, a failure is not. For a service stuck in Initializing, 4
    /// seconds bring no answer and 6 bring the empty text, so the wait ends somewhere between.
    /// </summary>
    [Theory]
    [InlineData(false, LocationStatus.Running, 1, "/1", "")]
    [InlineData(true, LocationStatus.Running, 1, "13.7563,100.5018/1", "start 10 10 ; stop")]
    [InlineData(true, LocationStatus.Failed, 1, "/1", "start 10 10")]
    [InlineData(true, LocationStatus.Initializing, 4, "", "start 10 10")]
    [InlineData(true, LocationStatus.Initializing, 6, "/1", "start 10 10")]
    public void GetLocationInfo_answers_once_with_the_position_or_the_empty_text(bool enabled, LocationStatus afterStart, int seconds, string answer, string calls)
    {
        Start();
        var location = new TestLocation { IsEnabledByUser = enabled, AfterStart = afterStart };
        Location.Source = location;
        Eval<object>("NativeCall.GetLocationInfo(answer)");
        // Ten frames of 0.1 s make one second of game time, so 6 seconds are 60 frames and no real
        // waiting.
        for (var i = 0; i < seconds * 10; i++)
            FrameLoop.RunFrames(1, 0.1f);
        // The count at the end of the text also proves "once": a second call would add another
        // entry.
        Assert.Equal(answer, Got());
        Assert.Equal(calls, string.Join(" ; ", location.Calls));
    }

    [Fact]
    public void The_attribution_component_starts_the_service_and_keeps_the_first_conversion_data()
    {
        ServiceSdks.AttributionKey = XNetwork.SimpleEncode("dev-key-1");
        Start();
        // Before any conversion data has come, the script gets an empty text and not nil.
        Assert.Equal("", Eval<string>("return NativeCall.GetAttribute()"));
        var holder = new SceneObject("Attribution").AddComponent<AppsFlyerObjectScript>();
        // The component starts the service during a frame and not when it is added.
        FrameLoop.RunFrames(1);
        Assert.Equal(["start dev-key-1 debug=True"], _attribution.Calls);
        Assert.Equal("install-1", AppConfig.AppsFlyerId);
        // Empty data is passed over and does not count as the first. The Organic data is then
        // kept, and the later Non-organic data does not replace it.
        _attribution.Receiver!.OnConversionDataSuccess("");
        _attribution.Receiver.OnConversionDataSuccess("{\"af_status\":\"Organic\"}");
        _attribution.Receiver.OnConversionDataSuccess("{\"af_status\":\"Non-organic\"}");
        Assert.Equal("{\"af_status\":\"Organic\"}", Eval<string>("return NativeCall.GetAttribute()"));
        _ = holder;
    }

    [Fact]
    public void Without_an_attribution_key_the_service_is_not_started()
    {
        ServiceSdks.AttributionKey = "";
        Start();
        // The component is added inside the capture, because the line saying that attribution is
        // off is written when it would have started the service.
        var lines = LogCapture.During(() =>
        {
            new SceneObject("Attribution").AddComponent<AppsFlyerObjectScript>();
            FrameLoop.RunFrames(1);
        });
        Assert.Empty(_attribution.Calls);
        Assert.Contains(lines, l => l.Level == LogLevel.Info && l.Message.Contains("attribution is off", StringComparison.Ordinal));
    }
}
