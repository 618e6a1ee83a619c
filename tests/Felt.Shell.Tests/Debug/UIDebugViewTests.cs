/*
 * Drives the debug overlay through simulated frames and pointer input, and checks its buttons,
 * console, saved log, host switch and test hot update. The constructor sets up folders, backend
 * and screen size, then opens the overlay through AppConfig.ShowDebug; Press and Frame feed it
 * input. The hot update is tested twice: its list parsing and file choice as plain functions, and
 * the whole run against a local HTTPS server. Config addresses are static, so Cleanup puts back
 * the values saved in fields.
 */
using System.Numerics;
using System.Text;
using Extension;
using Felt.DemoServer;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Debug;

public sealed class UIDebugViewTests : ShellTest
{
    readonly TempFolder _data = new();
    readonly RecordingBackend _backend = new();
    /// <summary>
    /// Input actions waiting for the next frame; the backend's input feed plays them once and
    /// clears them.
    /// </summary>
    readonly List<Action> _pending = [];
    /// <summary>
    /// Field initialisers run before the constructor bodies, so these four hold the addresses as
    /// they were before setup changed anything.
    /// </summary>
    readonly string _httpUrl = AppConfig.HttpUrl;
    readonly string _eventUrl = AppConfig.EventUrl;
    readonly string _testHost = DebugEndpoints.TestHost;
    readonly string _testDomain = DebugEndpoints.TestDomain;
    readonly UIDebugView _view;

    public UIDebugViewTests()
    {
        AppFolders.Persistent = _data.Path;
        FrameLoop.Backend = _backend;
        Screen.Width = 1280;
        Screen.Height = 720;
        // Must come before ShowDebug, which reads it to choose the log level and whether to open
        // the overlay.
        AppConfig.IsDebug = true;
        Log.WriteToConsole = false;
        AppConfig.ShowDebug();
        _view = UIDebugView.Instance!;
        Frame();
    }

    protected override void Cleanup()
    {
        AppConfig.HttpUrl = _httpUrl;
        AppConfig.EventUrl = _eventUrl;
        DebugEndpoints.TestHost = _testHost;
        DebugEndpoints.TestDomain = _testDomain;
        Log.WriteToConsole = true;
        _data.Dispose();
    }

    /// <summary>
    /// Runs one frame. Queued button changes are played from inside the frame, when the backend
    /// asks for input, and not before it starts.
    /// </summary>
    void Frame()
    {
        _backend.InputFeed = () =>
        {
            foreach (var a in _pending)
                a();
            _pending.Clear();
        };
        FrameLoop.RunFrames(1);
    }

    // Top-left pixels, as the overlay speaks, to the engine's bottom-left pointer.
    static void PointAt(float x, float y) => Input.SetPointerPosition(new Vector2(x, Screen.Height - y));

    /// <summary>
    /// Presses at a point, moves through the path one point per frame, and releases in a last
    /// frame. With an empty path it is a tap, as press and release happen at the same place.
    /// </summary>
    void Press(float x, float y, params Vector2[] path)
    {
        PointAt(x, y);
        _pending.Add(() => Input.PressMouseButton(0));
        Frame();
        foreach (var p in path)
        {
            PointAt(p.X, p.Y);
            Frame();
        }
        _pending.Add(() => Input.ReleaseMouseButton(0));
        Frame();
    }

    [Fact]
    public void It_starts_as_the_table_says_and_there_is_only_one()
    {
        Assert.Same(_view, UIDebugView.Create());
        Assert.Equal("_debug", _view.SceneObject.Name);
        Assert.True(_view.isShowBtns);
        Assert.Equal(new Rect(600, 0, 40, 40), _view.unfoldBtnRect);
        Assert.False(_view.isOpenLog);
        Assert.Equal(360, _view.maxHeight);
        Assert.Null(_view.errLog);
        Assert.False(_view.isHotfix);
        Assert.Equal(UIDebugView.Host.Online, _view.host);
        Assert.Equal("127.0.0.1:7710", _view.hostUrl);
    }

    [Fact]
    public void A_drag_moves_the_fold_button_without_folding_and_a_tap_folds()
    {
        Press(620, 20, new Vector2(625, 20), new Vector2(630, 20));
        Assert.True(_view.isShowBtns, "a 10-pixel drag is not a press");
        // The pointer keeps its place on the button: 10 pixels to the right move the left edge
        // from 600 to 610. The taps below at x = 630 therefore hit the moved button, which spans
        // 610 to 650.
        Assert.Equal(new Rect(610, 0, 40, 40), _view.unfoldBtnRect);

        Press(630, 20);
        Assert.False(_view.isShowBtns);
        Press(630, 20);
        Assert.True(_view.isShowBtns);

        // Dragged off the screen, it stays inside it with its row.
        Press(630, 20, new Vector2(2000, 900));
        // The button was held 20 pixels in from its corner, so an unlimited drag would put it at
        // (1980, 880). It is held at 620, which leaves 660 pixels for the row, and at 680, which
        // leaves its own height of 40.
        Assert.Equal(new Rect(1280 - 660, 720 - 40, 40, 40), _view.unfoldBtnRect);
    }

    [Fact]
    public void The_console_opens_below_a_high_button_row_and_above_a_low_one()
    {
        Press(700, 20); // DebugLog
        Assert.True(_view.isOpenLog);
        // The press changes the state; a further frame lets the overlay lay out the console before
        // its area is read.
        Frame();
        Assert.Equal(new Rect(0, 40, 1280, 360), _view.ConsoleArea);

        // The fold button dragged into the lower half: the console ends where the row starts.
        Press(620, 20, new Vector2(620, 300), new Vector2(620, 560));
        Frame();
        Assert.Equal(540, _view.unfoldBtnRect.Y);
        // Held 20 pixels below its top, the button dropped at 560 sits at 540. Below the row only
        // 140 pixels remain, too few for a console 360 high, so it takes 180 to 540 instead.
        Assert.Equal(new Rect(0, 540 - 360, 1280, 360), _view.ConsoleArea);
    }

    [Fact]
    public void A_warning_shows_with_its_trace_until_DebugLog_is_pressed_and_then_the_console_opens()
    {
        Log.Info("plain line");
        Assert.Null(_view.errLog);
        Log.Warning("careful now");
        Assert.StartsWith("careful now\n", _view.errLog);
        // The trace names the method that logged, here the test itself.
        Assert.Contains(nameof(A_warning_shows_with_its_trace_until_DebugLog_is_pressed_and_then_the_console_opens), _view.errLog);
        Frame();

        Press(700, 20); // DebugLog is the first of the row, right of the fold button
        Assert.Null(_view.errLog);
        Assert.True(_view.isOpenLog);
        // The lines were logged while the console was closed, so the text is collected whether or
        // not it is open.
        Assert.Contains("plain line\ncareful now\n", _view.ShownLog);
    }

    [Fact]
    public void An_overflowing_console_keeps_its_last_characters_and_the_saved_file_every_line()
    {
        var lines = Enumerable.Range(0, 3000).Select(i => "line " + i).ToArray();
        foreach (var line in lines)
            Log.Info(line);
        // The 3000 lines with their newlines come to 28,890 characters, well past the limit of
        // 15,000.
        Assert.True(_view.ShownLog.Length <= 15000);
        Assert.EndsWith("line 2999\n", _view.ShownLog);
        Assert.DoesNotContain("line 0\n", _view.ShownLog);

        Assert.True(_view.SaveLog());
        var bytes = File.ReadAllBytes(UIDebugView.LogFilePath);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        var saved = Encoding.UTF8.GetString(bytes);
        // The saved file still has the first lines, which the console has already dropped, so it
        // cannot be written from ShownLog.
        Assert.Contains("line 0\nline 1\n", saved);
        Assert.Contains("line 2999\n", saved);
        Assert.Equal(_data.Path + "/GameFramework/debug.txt", UIDebugView.LogFilePath);
    }

    [Fact]
    public void The_cut_leaves_only_the_last_hundred_characters()
    {
        // This entry takes 14,991 characters with its newline. The next adds 15, which passes
        // 15,000 and triggers the cut: what stays is 84 times "a", a newline and the 15 new
        // characters.
        _view.LogHandler(new string('a', 14990), "", LogLevel.Info);
        _view.LogHandler("0123456789tail", "", LogLevel.Info);
        Assert.Equal(100, _view.ShownLog.Length);
        Assert.EndsWith("0123456789tail\n", _view.ShownLog);
    }

    [Fact]
    public void A_log_that_cannot_be_saved_gives_an_error_line()
    {
        // A file where the data folder should be: no one, root included, can write under it.
        if (Directory.Exists(Path.Combine(_data.Path, "GameFramework")))
            Directory.Delete(Path.Combine(_data.Path, "GameFramework"), recursive: true);
        File.WriteAllText(Path.Combine(_data.Path, "GameFramework"), "in the way");
        // The failure is reported by a false result and a logged error, not by an exception.
        var logged = LogCapture.During(() => Assert.False(_view.SaveLog()));
        Assert.Contains(logged, e => e.Level == LogLevel.Error && e.Message.Contains("cannot save the log", StringComparison.Ordinal));
    }

    /// <summary>
    /// Of the three rows, the middle one switches: the first has no login screen and the last has
    /// no endpoint to go to.
    /// </summary>
    public static TheoryData<bool, string, string, string> Switches => new()
    {
        // login screen, test endpoint, label afterwards, API address afterwards
        { false, "test.corvane.lan:8000/draxum_id", "Online", "http://127.0.0.1:7710/api.php" },
        { true, "test.corvane.lan:8000/draxum_id", "Local", "http://test.corvane.lan:8000/draxum_id/api.php" },
        { true, "", "Online", "http://127.0.0.1:7710/api.php" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_host_button_switches_only_on_the_login_screen_and_only_to_a_configured_endpoint(bool login, string testHost, string label, string api)
    {
        AppConfig.HttpUrl = "http://127.0.0.1:7710/api.php";
        DebugEndpoints.TestHost = testHost;
        // An object with this name is enough to count as the login screen; it needs no component.
        if (login)
            _ = new SceneObject("LoginView");
        _view.SwitchHost();
        Assert.Equal(label, _view.host.ToString());
        Assert.Equal(api, AppConfig.HttpUrl);
        // The event address keeps the same base as the API address and differs in the last part,
        // in the rows that switch and in those that do not.
        Assert.Equal(api.Replace("api.php", "report.php", StringComparison.Ordinal), AppConfig.EventUrl);
        if (label == "Local")
        {
            // A second switch goes back to the online address.
            _view.SwitchHost();
            Assert.Equal(UIDebugView.Host.Online, _view.host);
            Assert.Equal("http://127.0.0.1:7710/api.php", AppConfig.HttpUrl);
        }
    }

    /// <summary>
    /// The port is ignored, and a host matches if it is the domain itself or ends with a dot and
    /// the domain. A bare suffix is not enough, as the third row shows, and an empty domain matches
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("api.test.corvane.lan", "corvane.lan", true)]
    [InlineData("corvane.lan:81", "corvane.lan", true)]
    [InlineData("evilcorvane.lan", "corvane.lan", false)]
    [InlineData("127.0.0.1:7710", "", false)]
    public void A_host_in_the_test_domain_starts_the_overlay_on_Local(string host, string domain, bool local)
    {
        DebugEndpoints.TestDomain = domain;
        Assert.Equal(local, DebugEndpoints.InTestDomain(host));
    }

    /// <summary>
    /// With a higher server version, every key of the server's list is fetched, even those with
    /// equal values, as in the first row. With an equal, lower or missing server version, the keys
    /// that differ or are absent locally are fetched; "version" itself is then left out, though its
    /// value may differ, as with 2 against 5.
    /// </summary>
    public static TheoryData<string, string, string[]> Versions => new()
    {
        // server list, local list, keys fetched
        { "version|3\n/a|1\n/b|2\n", "version|2\n/a|1\n/b|2\n", ["version", "/a", "/b"] },
        { "version|3\n/a|1\n/b|9\n", "version|3\n/a|1\n/b|2\n", ["/b"] },
        { "version|2\n/a|1\n/b|9\n", "version|5\n/a|1\n/b|2\n", ["/b"] },
        { "/a|1\n/c|3\n", "version|5\n/a|1\n", ["/c"] },
        // No numeric local version: nothing says which local files are current, so all of them come.
        { "version|3\n/a|1\n", "/a|1\n", ["version", "/a"] },
        { "version|3\n/a|1\n", "version|beta\n/a|1\n", ["version", "/a"] },
        // A server version that is not a number is not compared.
        { "version|beta\n/a|1\n/b|2\n", "version|2\n/a|1\n", ["/b"] },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_download_list_follows_the_versions_and_the_differing_files(string server, string local, string[] expected)
    {
        // The server's list comes first and the local one second; swapped, the rule would compare
        // the versions the wrong way round.
        var chosen = UIDebugView.ChooseDownloads(UIDebugView.GetFileList(server), UIDebugView.GetFileList(local));
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void A_list_is_read_up_to_a_repeated_key_and_skips_malformed_lines()
    {
        List<LogEntry> logged = [];
        Dictionary<string, string> list = [];
        // Blank lines and "not a pair" are skipped. "/a | x |y" gives key "/a" and value "x", with
        // the spaces trimmed and the third part ignored. The second "/a" logs an error and ends
        // the reading, so "/c" is not in the result while the entries before it stay.
        logged = LogCapture.During(() => list = UIDebugView.GetFileList("version|3\r\n\n  \nnot a pair\n/a | x |y\n/b|1\n/a|2\n/c|3\n"));
        Assert.Equal(new Dictionary<string, string> { ["version"] = "3", ["/a"] = "x", ["/b"] = "1" }, list);
        Assert.Contains(logged, e => e.Level == LogLevel.Error && e.Message.Contains("\"/a\"", StringComparison.Ordinal));
        Assert.Empty(UIDebugView.GetFileList(""));
    }

    [Theory]
    [InlineData("/lua/Version.lua", true)]
    [InlineData("/../escape.txt", false)]
    [InlineData("/lua/../../escape.txt", false)]
    [InlineData("lua/Version.lua", false)]
    public void A_listed_file_is_saved_only_inside_the_data_folder(string key, bool inside)
    {
        // A null result means the file must not be written. That happens for a path that climbs
        // out of the root and for a key without its leading slash.
        Assert.Equal(inside, UIDebugView.TargetOf(_data.Path + "/GameFramework/", key) is not null);
    }

    /// <summary>
    /// Runs the test hot update against felt-server's hotfix tree made of <paramref name="serverFiles"/>
    /// (paths below the tree), with <paramref name="localList"/> as the local list; returns the last
    /// finishing tip shown and the data folder's root.
    /// </summary>
    async Task<(string Tip, string Root)> RunHotfix(Dictionary<string, string> serverFiles, string localList)
    {
        using var server = new TempFolder();
        var tls = ServerCertificates.LoadOrCreate(server["tls"]);
        var tree = server["tree"];
        foreach (var (path, text) in serverFiles)
        {
            var file = Path.Combine(tree, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var requests = new StringWriter();
        await using var host = await WebHost.StartAsync(app => DebugHotfixHost.Map(app, tree, requests), certificate: tls.Server);
        var root = XUtils.DataPath();
        Directory.CreateDirectory(root);
        // The local list has to be in place before the update starts, because it is compared with
        // the server's.
        File.WriteAllText(root + "data_v2.txt", localList);

        var hotfixUrl = DebugEndpoints.HotfixUrl;
        // Lets the client accept the server's certificate, which is signed by the test's own
        // authority.
        AppConfig.TrustCaFile = tls.CaFile;
        DebugEndpoints.HotfixUrl = DebugHotfixHost.BaseUrl(host.BaseAddress);
        try
        {
            _view.StartHotfix();
            Assert.True(_view.isHotfix);
            var seenTip = "";
            // Frames advance only when run here, while the delay gives the server and the
            // downloads real time to work. The limit of 2000 rounds turns a hang into a failure at
            // the assertion below.
            for (var i = 0; i < 2000 && _view.isHotfix; i++)
            {
                FrameLoop.RunFrames(1, 0.01f);
                // The finishing tip begins with the word for "success". It is stored when seen,
                // since the view's tip is not read again after the loop.
                if (_view.hotfixTip?.StartsWith("成功", StringComparison.Ordinal) == true)
                    seenTip = _view.hotfixTip;
                await Task.Delay(2);
            }
            Assert.False(_view.isHotfix, "the hotfix did not finish");
            return (seenTip, root);
        }
        finally
        {
            // These settings are static, so they are restored even if an assertion in the loop
            // fails.
            DebugEndpoints.HotfixUrl = hotfixUrl;
            AppConfig.TrustCaFile = "";
        }
    }

    [Fact]
    public async Task The_hotfix_fetches_a_newer_tree_from_the_server_rewrites_the_list_and_quits()
    {
        var (tip, root) = await RunHotfix(new()
        {
            ["data_v2.txt"] = "version|3\n/lua/Version.lua|new\n/lua/Same.lua|same\n",
            ["lua/Version.lua"] = "return 3",
            ["lua/Same.lua"] = "return 'same'",
        }, "version|2\n/lua/Version.lua|old\n/lua/Same.lua|same\n");
        // The version rises from 2 to 3, so the whole list is fetched, Same.lua included; the
        // version entry counts as one of the three.
        Assert.Equal("成功下载文件3个, 总共3个, 游戏即将退出...", tip);
        Assert.True(FrameLoop.QuitRequested);
        Assert.Equal("return 3", File.ReadAllText(root + "lua/Version.lua"));
        Assert.Equal("version|3\n/lua/Version.lua|new\n/lua/Same.lua|same\n", File.ReadAllText(root + "data_v2.txt"));
    }

    [Fact]
    public async Task A_file_that_fails_keeps_its_old_list_value_for_the_next_run_and_the_app_goes_on()
    {
        var (tip, root) = await RunHotfix(new()
        {
            ["data_v2.txt"] = "version|2\n/lua/A.lua|new\n/lua/Gone.lua|new\n",
            ["lua/A.lua"] = "return 'a'",
        }, "version|2\n/lua/A.lua|old\n/lua/Gone.lua|old\n");
        // The versions are equal, so just the two differing files are chosen. The server has no
        // Gone.lua, which leaves one success out of two.
        Assert.Equal("成功下载文件1个, 总共2个", tip);
        Assert.False(FrameLoop.QuitRequested);
        Assert.Equal("return 'a'", File.ReadAllText(root + "lua/A.lua"));
        Assert.False(File.Exists(root + "lua/Gone.lua"));
        // Gone.lua keeps "old" in the rewritten list, so the next run still sees a difference and
        // tries it again.
        Assert.Equal("version|2\n/lua/A.lua|new\n/lua/Gone.lua|old\n", File.ReadAllText(root + "data_v2.txt"));
    }
}
