using Felt.DemoServer;
using Felt.DemoServer.Standins;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// The services end to end: felt-server's stand-ins on loopback, the built felt running a script
/// that logs in through the browser flow (a curl that follows the redirects plays the browser),
/// reads the user, reports an event the server verifies, then raises a Lua error that reaches
/// the crash endpoint with the scene data and the user id.
/// </summary>
public sealed class ServicesEndToEndTests : IAsyncLifetime
{
    readonly TempFolder _temp = new("felt-services-");
    /// <summary>
    /// Consent is approved automatically because curl can follow redirects but cannot press a
    /// button on a page.
    /// </summary>
    readonly ServiceStandins _standins = ServiceStandins.Create(StandinKeys.Random(), autoApprove: true);
    WebHost _server = null!;

    public async Task InitializeAsync() => _server = await WebHost.StartAsync(_standins.Map);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    /// <summary>
    /// The calls are nested in callbacks so that each step starts after the one before has
    /// answered. The user id and both scene values are set before the error, since the crash report
    /// must carry them.
    /// </summary>
    const string Script = """
        local cjson = require "cjson"
        NativeCall.AddSceneData(0, "LoginView")
        NativeCall.LoginFacebook(function(code, raw)
          print("login " .. code)
          if code ~= 0 then error("login failed: " .. tostring(raw)) end
          NativeCall.GetFBUserInfo("/me?fields=id,name,email", function(info)
            print("user " .. info)
            local user = cjson.decode(info)
            NativeCall.SetSdkUserId(user.id)
            NativeCall.ReportEvent('{"event":"login","user":"' .. user.id .. '"}')
            NativeCall.AddSceneData(1, "PokerTable")
            -- Later, so the report has long been answered when the error ends the run.
            coroutine.start(function()
              coroutine.wait(3)
              error("dealt from the bottom of the deck")
            end)
          end)
        end)
        """;

    [Fact]
    public async Task A_script_logs_in_reads_the_user_reports_an_event_and_its_error_reaches_the_crash_endpoint()
    {
        // The fake browser is a shell script with Unix file modes, so elsewhere the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        var services = Path.Combine(_temp.Path, "services.json");
        // The server must be running by now, as its base address goes into the file.
        _standins.WriteClientConfiguration(services, _server.BaseAddress);
        var browser = Path.Combine(_temp.Path, "browser");
        File.WriteAllText(browser, "#!/bin/sh\nexec curl -sS -L -o /dev/null \"$1\"\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var script = Path.Combine(_temp.Path, "login.lua");
        File.WriteAllText(script, Script);

        var run = await FeltProcess.RunAsync(["script", script, "--data-dir", Path.Combine(_temp.Path, "data"), "--frames", "900"], TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["FELT_SERVICES"] = services, ["BROWSER"] = browser });

        // Exit code 1 is the expected end here: the script's last error stops the run.
        Assert.True(run.ExitCode == 1, run.All);
        Assert.Contains("login 0", run.Output, StringComparison.Ordinal);
        Assert.Contains("user {\"id\":\"10001\",\"name\":\"Felt Tester\",\"email\":\"tester@felt.test\"}", run.Output, StringComparison.Ordinal);
        Assert.Equal(["{\"event\":\"login\",\"user\":\"10001\"}"], _standins.Events.Events);
        var crash = Assert.Single(_standins.Crashes.Events);
        Assert.Contains("dealt from the bottom of the deck", crash.ToJsonString(), StringComparison.Ordinal);
        // Scene value 0 arrives as the View tag and value 1 as the Game tag.
        Assert.Equal(("LoginView", "PokerTable"), (crash["tags"]?["View"]?.ToString(), crash["tags"]?["Game"]?.ToString()));
        Assert.Equal("10001", crash["user"]?["id"]?.ToString());
        var oauth = _standins.Log.Requests("oauth-facebook");
        // The exact list also shows that one consent and one token exchange were enough.
        Assert.Equal(["approved", "token issued"], oauth.Select(r => r.Note));
    }
}
