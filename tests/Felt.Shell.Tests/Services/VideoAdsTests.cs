/*
 * Plays rewarded videos from the Lua call down to the pixels that a local HTTPS ad server records.
 * AdServerFixture starts the server and Chromium once for the class, while each test starts its
 * own app and Lua state in the constructor. Tests call InitVideoAd and PlayVideoAd from Lua, run
 * frames until something is heard, and then compare the "code/network" strings collected in the
 * Lua table got. The engine network reports as 2 and the audience network as 1. The server's
 * NoFill and BrokenCreative switches are shared, so they must be cleared before each test.
 */
using Felt.DemoServer;
using Felt.DemoServer.Web;
using Felt.Engine;
using Felt.Engine.Chromium;
using Felt.Shell.Tests.Script;
using Framework;

namespace Felt.Shell.Tests.Services;

/// <summary>felt-server's two VAST ad servers over HTTPS with their own CA, and one Chromium to play in, for the whole class.</summary>
public sealed class AdServerFixture : IAsyncLifetime
{
    readonly TempFolder _folder = new("felt-ads-");

    public ChromiumBrowser Browser { get; } = new();

    public AdServers Ads { get; private set; } = null!;

    /// <summary>What the server logs.</summary>
    public TextWriter Log { get; } = TextWriter.Synchronized(Lines);

    /// <summary>
    /// Static because the initializer of Log uses it, and an instance initializer cannot read
    /// another instance member.
    /// </summary>
    static StringWriter Lines { get; } = new();

    public string Logged
    {
        get
        {
            // The synchronized writer locks on itself, so taking the same lock keeps server
            // threads from writing while the text is copied.
            lock (Log)
                return Lines.ToString();
        }
    }

    public WebHost Https { get; private set; } = null!;

    public string CaFile { get; private set; } = "";

    /// <summary>
    /// The order matters: the certificates come first because the host needs one, and Ads must
    /// exist before its Map is handed to the host.
    /// </summary>
    public async Task InitializeAsync()
    {
        var tls = ServerCertificates.LoadOrCreate(Path.Combine(_folder.Path, "tls"));
        CaFile = tls.CaFile;
        Ads = new AdServers(Path.Combine(_folder.Path, "ads"), Log);
        Https = await WebHost.StartAsync(Ads.Map, certificate: tls.Server);
        // Without a creative no video could play, so the whole class stops here with a clear
        // message instead of timing out test by test.
        Assert.True(await Ads.EnsureCreative(), "ffmpeg made no creative");
    }

    public async Task DisposeAsync()
    {
        // The browser goes first, while its server is still up. The folder goes last because the
        // certificates and ads live in it.
        Browser.Dispose();
        Ads.Dispose();
        await Https.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>Rewarded videos end to end: the controller, both adapters, our VAST clients, the player page in Chromium and the pixels felt-server records.</summary>
public sealed class VideoAdsTests : ScriptTest, IClassFixture<AdServerFixture>
{
    readonly AdServerFixture _servers;
    readonly RecordingBackend _backend;
    /// <summary>
    /// Pointer actions waiting for the next time the backend asks for input.
    /// </summary>
    readonly List<Action> _input = [];

    public VideoAdsTests(AdServerFixture servers)
    {
        _servers = servers;
        // The server outlives a single test, so switches set by an earlier one would otherwise
        // still apply.
        servers.Ads.NoFill.Clear();
        servers.Ads.BrokenCreative.Clear();
        Screen.Width = 800;
        Screen.Height = 600;
        _backend = new RecordingBackend();
        FrameLoop.Backend = _backend;
        // Each queued action runs once: the list is emptied after the pass, so a press is not
        // repeated on later frames.
        _backend.InputFeed = () =>
        {
            foreach (var a in _input)
                a();
            _input.Clear();
        };
        // The server's certificate comes from its own CA, which the ad clients must be told to
        // trust before they connect.
        AppConfig.TrustCaFile = servers.CaFile;
        // The trailing slash matters when further paths are resolved against this address: without
        // it the last segment would be replaced.
        AdNetworks.EngineServer = new Uri(servers.Https.BaseAddress, AdServers.Prefix + "engine/");
        AdNetworks.AudienceServer = new Uri(servers.Https.BaseAddress, AdServers.Prefix + "audience/");
        EngineAds.Game_ID = Extension.XNetwork.SimpleEncode("1234567,7654321");
        FacebookAds.Facebook_Ads_ID = Extension.XNetwork.SimpleEncode("place_a,place_b");
        StartApp();
        Manager.StartLua();
        WebBrowsers.Install(servers.Browser);
        // Each callback becomes one string, so heard(3, 1) adds "3/1" to got.
        Eval<object>("""
            got = {}
            heard = function(code, network) got[#got + 1] = code .. "/" .. network end
            """);
    }

    protected override void Cleanup()
    {
        // These settings are static and would otherwise reach the next test class.
        AppConfig.TrustCaFile = "";
        EngineAds.Game_ID = "";
        FacebookAds.Facebook_Ads_ID = "";
        base.Cleanup();
    }

    /// <summary>
    /// Reading also empties the table, so each check sees only what was heard since the one before.
    /// </summary>
    string Got() => Eval<string>("local s = table.concat(got, ' ') got = {} return s") ?? "";

    /// <summary>
    /// Counts without emptying, so it can be polled; after Got it starts again from 0.
    /// </summary>
    int Heard => Eval<int>("return #got");

    /// <summary>
    /// Entries are space-separated with the network first and the event second: "audience error 401
    /// ..." gives "error". The space added to the prefix makes the whole network name match.
    /// </summary>
    string[] Tracked(string network) => [.. _servers.Ads.Tracked.Where(t => t.StartsWith(network + " ", StringComparison.Ordinal)).Select(t => t.Split(' ')[1])];

    /// <summary>
    /// Waiting has to run frames, since answers from the background reach the script on the main
    /// thread during a frame.
    /// </summary>
    void WaitFor(Func<bool> done, string what, int seconds = 15) => TestLoop.RunFramesUntil(done, TimeSpan.FromSeconds(seconds), what);

    /// <summary>The first InitVideoAd only starts the engine network loading; the second reads its state.</summary>
    void InitTwiceOnceTheEngineNetworkHasAnswered()
    {
        Eval<object>("Extension.XUtils.InitVideoAd(heard)");
        // The first call must report nothing, because the engine network has no answer yet.
        Assert.Equal("", Got());
        // The engine network answers in the background; frames carry the answer to the main thread.
        FrameLoop.RunFrames(1);
        WaitFor(EngineAnswered, "the engine network's answer");
        Eval<object>("Extension.XUtils.InitVideoAd(heard)");
    }

    static bool EngineAnswered()
    {
        // The engine network is the first in the list. A no fill counts as an answer too; only
        // Waiting does not.
        var engine = (EngineAds)UIVideoAds.instance!.videos[0];
        return engine.NetworkState is not PlacementState.Waiting;
    }

    [Fact]
    public void Network_one_has_no_fill_network_two_plays_to_the_end()
    {
        _servers.Ads.NoFill["engine"] = true;
        // The server is shared by the class, so pixels already recorded are counted and cut off
        // below.
        var before = Tracked("audience").Length;
        InitTwiceOnceTheEngineNetworkHasAnswered();
        Eval<object>("Extension.XUtils.PlayVideoAd()");
        // The engine network has nothing to play, so this call reports 1 for it, and the audience
        // network's 3 follows once its video is ready.
        Assert.Equal("1/2", Got());
        WaitFor(() => Heard >= 1, "the audience network's video");
        Assert.Equal("3/1", Got());
        Eval<object>("Extension.XUtils.PlayVideoAd()");
        WaitFor(() => Heard >= 1, "the end of the video", 20);
        Assert.Equal("5/1", Got());
        // Six are expected: impression, start, three quartiles and complete.
        WaitFor(() => Tracked("audience").Length - before >= 6, "the tracking pixels");
        // closeLinear is left out because its place among the others is not what is tested.
        var fired = Tracked("audience")[before..].Where(e => e != "closeLinear").ToList();
        // The impression and the start go out at the same moment: either may reach the server first.
        Assert.Equal(["impression", "start"], fired.Take(2).Order());
        Assert.Equal(["firstQuartile", "midpoint", "thirdQuartile", "complete"], fired.Skip(2));
        Assert.Empty(Tracked("engine"));
        Assert.Contains("felt-server: ad tracking audience complete audience-place_", _servers.Logged, StringComparison.Ordinal);
        // The run ended: a further play reports nothing.
        Eval<object>("Extension.XUtils.PlayVideoAd()");
        // Two frames give a wrongly sent callback the chance to show up.
        FrameLoop.RunFrames(2);
        Assert.Equal("", Got());
    }

    [Fact]
    public void The_engine_networks_video_skipped_after_its_offset_reports_skip()
    {
        InitTwiceOnceTheEngineNetworkHasAnswered();
        WaitFor(() => Heard >= 1, "the engine network's ad");
        Assert.Equal("3/2", Got());
        Eval<object>("Extension.XUtils.PlayVideoAd()");
        // The midpoint pixel serves as the sign that playback has passed the skip offset.
        WaitFor(() => Tracked("engine").Contains("midpoint"), "the skip offset");
        var view = UIVideoAds.instance!.SceneObject.GetComponent<WebView>()!;
        // Our player's skip button sits at the bottom right of the page.
        var at = new System.Numerics.Vector2(view.PageRect.XMax - 90, view.PageRect.YMax - 50);
        FrameLoop.RunFrames(10);
        // The page counts y from the top and the pointer from the bottom. With a page bottom at
        // 600 on a 600 high screen, at.Y is 550 and the pointer goes to 50.
        Input.SetPointerPosition(new System.Numerics.Vector2(at.X, Screen.Height - at.Y));
        _input.Add(() => Input.PressMouseButton(0));
        // Press and release fall in different frames, so the page gets a full click.
        FrameLoop.RunFrames(2);
        _input.Add(() => Input.ReleaseMouseButton(0));
        WaitFor(() => Heard >= 1, "the skip");
        Assert.Equal("4/2", Got());
        WaitFor(() => Tracked("engine").Contains("skip"), "the skip pixel");
        Assert.DoesNotContain("complete", Tracked("engine"));
    }

    [Fact]
    public void With_no_fill_anywhere_the_script_hears_an_error_from_the_last_network()
    {
        _servers.Ads.NoFill["engine"] = true;
        _servers.Ads.NoFill["audience"] = true;
        InitTwiceOnceTheEngineNetworkHasAnswered();
        // No play call is needed: the failure is reported while loading. Only the last network's
        // error is heard, not one for each.
        WaitFor(() => Heard >= 1, "the audience network's no fill");
        Assert.Equal("2/1", Got());
    }

    [Fact]
    public void A_creative_that_cannot_be_fetched_is_an_ad_error_told_to_the_ad_server()
    {
        _servers.Ads.NoFill["engine"] = true;
        // The ad itself is still served, so the failure comes from fetching its media and not from
        // a missing ad.
        _servers.Ads.BrokenCreative["audience"] = true;
        InitTwiceOnceTheEngineNetworkHasAnswered();
        WaitFor(() => Heard >= 1, "the audience network's failure");
        Assert.Equal("2/1", Got());
        // Both placements tried: each tells the server its media file was not found.
        WaitFor(() => _servers.Ads.Tracked.Count(t => t.StartsWith("audience error 401 ", StringComparison.Ordinal)) >= 2, "the error pixels");
    }

    [Fact]
    public void A_second_InitVideoAd_releases_the_first_function_uncalled()
    {
        _servers.Ads.NoFill["engine"] = true;
        // The "first" prefix would show up in got if this function were ever called.
        var first = Eval<Felt.Lua.LuaFunction>("return function(c, n) got[#got + 1] = 'first ' .. c end")!;
        UIVideoAds.Create(first);
        Eval<object>("Extension.XUtils.InitVideoAd(heard)");
        // The new call lets go of the earlier function at once, before any network has answered.
        Assert.False(first.IsAlive);
        WaitFor(EngineAnswered, "the engine network's answer");
        Eval<object>("Extension.XUtils.InitVideoAd(heard)");
        WaitFor(() => Heard >= 1, "the audience network's video");
        // An exact match, so it also proves that the first function stayed silent.
        Assert.Equal("3/1", Got());
        // Ready before the run ends: the next InitVideoAd hears it at once.
        Eval<object>("Extension.XUtils.StopVideoAd() Extension.XUtils.InitVideoAd(heard)");
        // No frame runs in between, so the answer must come from the ad that is already loaded.
        Assert.Equal("3/1", Got());
    }
}
