using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Felt.Desktop.Tests.Window;
using Felt.Engine;
using Framework;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// The bridge end to end: the built felt in its window on a virtual display runs a script that
/// copies text to the clipboard and reads it back, takes a screenshot and looks for it the next
/// frame, then buys from the sandbox store of a running felt-server; xdotool clicks "Buy" in the
/// confirm box. Screenshots stay in felt-native/ under the temporary folder for looking at.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed partial class NativeRoundTripTests : IDisposable
{
    static readonly string BuiltPackage = Path.Combine(AppContext.BaseDirectory, "package");
    static readonly string Shots = Path.Combine(Path.GetTempPath(), "felt-native");
    const string ClipboardText = "Felt ✓ clipboard #42";

    readonly string _data = Directory.CreateTempSubdirectory("felt-native-data-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The script: each step leaves a line in notes.txt in the resource root.</summary>
    const string VersionScript = """
        Version = {}
        NativeAgent = {}
        local root = Extension.XUtils.DataPath()
        local function note(line)
          local f = assert(io.open(root .. "notes.txt", "a"))
          f:write(line, "\n")
          f:close()
        end
        local function exists(path)
          local f = io.open(path, "rb")
          if f then f:close() return true end
          return false
        end
        function NativeAgent.OnGooglePayInit(json)
          note("init " .. json)
          NativeCall.PayGoogle('{"sku":"gold_550","payload":"round trip"}')
        end
        function NativeAgent.OnGooglePayInitFail(json) note("initfail " .. json) end
        function NativeAgent.OnGooglePaySuccess(json) note("bought " .. json) end
        function NativeAgent.OnGooglePayFail(json) note("payfail " .. json) end
        function NativeAgent.OnGooglePayCancel(json) note("cancel " .. json) end
        function Version.OnVersion()
          Extension.XUtils.GetAppManager():OnGameReady()
          coroutine.start(function()
            coroutine.step(10)
            NativeCall.SetClipboard("Felt ✓ clipboard #42")
            coroutine.step(2)
            note("clipboard " .. NativeCall.GetClipboard())
            coroutine.step(30)
            local path = NativeCall.CaptureScreenshot()
            note("shot now " .. tostring(exists(path)))
            coroutine.step(1)
            note("shot next " .. tostring(exists(path)) .. " " .. path)
            NativeCall.InitGooglePay()
          end)
        end
        """;

    /// <summary>
    /// The build's tree as an earlier start unpacked it, its "Version" script replaced by the one
    /// above, so felt starts the script at once.
    /// </summary>
    void InstallTree()
    {
        var root = Path.Combine(_data, "GameFramework");
        Assert.True(ZipFileUtility.Decompress(Path.Combine(BuiltPackage, AppConfig.DataName + ".data"), root), "the built archive did not unpack");
        File.WriteAllText(Path.Combine(root, "lua", "Version.lua"), VersionScript);
        StoredSettings.Load(_data);
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);
        StoredSettings.Save();
        EngineState.ResetAll();
    }

    [GeneratedRegex(@"sandbox store on (\S+)")]
    private static partial Regex StoreLine();

    /// <summary>felt-server on free ports; gives the process and its store's address once it says where it listens.</summary>
    async Task<(Process Server, Uri Store)> StartServer()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "felt-server.dll"), "--tcp", "0", "--ws", "0", "--https", "0", "--data", Path.Combine(_data, "server") })
            info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await server.StandardOutput.ReadLineAsync(wait.Token) is { } line)
        {
            var match = StoreLine().Match(line);
            if (match.Success)
                return (server, new Uri(match.Groups[1].Value));
        }
        server.Kill();
        throw new InvalidOperationException("felt-server did not say where its store is");
    }

    string[] Notes()
    {
        var path = Path.Combine(_data, "GameFramework", "notes.txt");
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (IOException)
        {
            return [];
        }
    }

    string? WaitForNote(string prefix, Process felt, int seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds) && !felt.HasExited)
        {
            var line = Notes().FirstOrDefault(n => n.StartsWith(prefix, StringComparison.Ordinal));
            if (line is not null)
                return line[prefix.Length..];
            Thread.Sleep(50);
        }
        return null;
    }

    /// <summary>The confirm box's green "Buy" button, 120 pixels left of and 80 below the middle of the 1280 × 720 window.</summary>
    static bool BuyButtonShown(Picture shot)
    {
        var (r, g, b, _) = shot.Bytes(640 - 120, 360 + 80 + 28);
        return g > 130 && r < 90 && b < 110;
    }

    [Fact]
    public async Task A_script_copies_and_reads_the_clipboard_finds_its_screenshot_and_buys_through_the_confirm_box()
    {
        InstallTree();
        Directory.CreateDirectory(Shots);
        foreach (var old in Directory.EnumerateFiles(Shots, "*.png"))
            File.Delete(old);
        var (server, store) = await StartServer();
        using var serverHandle = server;
        using var display = new VirtualDisplay();
        var info = FeltProcess.StartInfo(["--data-dir", _data, "--package-dir", BuiltPackage, "--store", store.ToString()]).WithDisplay(display.Name);
        using var felt = Process.Start(info)!;
        var output = felt.StandardOutput.ReadToEndAsync();
        var error = felt.StandardError.ReadToEndAsync();
        try
        {
            var wait = Stopwatch.StartNew();
            var window = display.WaitForWindow(felt);
            Assert.True(window.Length > 0, "felt showed no window: " + await Ended(felt, output, error));

            // The clipboard: read back by the script, and by another X client from the window.
            Assert.Equal(ClipboardText, WaitForNote("clipboard ", felt));
            Assert.Equal(ClipboardText, display.Run("xclip", "-o", "-selection", "clipboard", "-t", "UTF8_STRING"));

            // The screenshot is not there in the frame it was asked for, and is the next frame.
            Assert.Equal("false", WaitForNote("shot now ", felt));
            var next = WaitForNote("shot next ", felt)!.Split(' ', 2);
            Assert.Equal(["true", Path.Combine(_data, NativeCall.ScreenshotFile)], next);
            File.Copy(next[1], Path.Combine(Shots, "1-capture-screenshot.png"), overwrite: true);
            Assert.True(Texture.Decode(File.ReadAllBytes(next[1])).Width >= 1280);

            // The purchase: the store's products arrive, the box opens, xdotool clicks "Buy".
            Assert.NotNull(WaitForNote("init ", felt));
            Picture? box = null;
            while (wait.Elapsed < TimeSpan.FromSeconds(60) && !felt.HasExited && box is null)
            {
                var shot = WindowCapture.Take(display, window);
                if (shot is not null && BuyButtonShown(shot))
                    box = shot;
                else
                    Thread.Sleep(50);
            }
            Assert.True(box is not null, "the confirm box did not open: " + string.Join("\n", Notes()) + "\n" + await Ended(felt, output, error));
            box.Save(Path.Combine(Shots, "2-confirm-box.png"));
            Assert.DoesNotContain(Notes(), n => n.StartsWith("bought", StringComparison.Ordinal));
            display.Run("xdotool", "mousemove", "--window", window, "520", "440");
            Thread.Sleep(100);
            display.Run("xdotool", "mousedown", "1");
            Thread.Sleep(150);
            display.Run("xdotool", "mouseup", "1");

            var bought = WaitForNote("bought ", felt);
            Assert.True(bought is not null, "no purchase arrived: " + string.Join("\n", Notes()));
            var purchase = JsonNode.Parse(bought)!.AsObject();
            Assert.Equal("gold_550", (string?)purchase["sku"]);
            Thread.Sleep(300);
            var after = WindowCapture.Take(display, window);
            after?.Save(Path.Combine(Shots, "3-after-purchase.png"));
            Assert.False(after is not null && BuyButtonShown(after), "the box stayed open after the click");

            // The game server's check: the store verifies the receipt and holds one purchase.
            using var http = new HttpClient();
            var verify = await http.PostAsJsonAsync(new Uri(store, "verify"), new { receipt = (string?)purchase["receipt"], signature = (string?)purchase["signature"] });
            Assert.Equal(true, (bool?)JsonNode.Parse(await verify.Content.ReadAsStringAsync())!["valid"]);
            var open = JsonNode.Parse(await http.GetStringAsync(new Uri(store, "purchases")))!["purchases"]!.AsArray();
            Assert.Equal((string?)purchase["purchaseToken"], (string?)Assert.Single(open)!["purchaseToken"]);
        }
        finally
        {
            if (!felt.HasExited)
            {
                using (var interrupt = Process.Start("kill", ["-INT", felt.Id.ToString(CultureInfo.InvariantCulture)]))
                    interrupt.WaitForExit();
                if (!felt.WaitForExit(10_000))
                    felt.Kill();
            }
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        var log = File.ReadAllText(Path.Combine(_data, Felt.Desktop.Boot.LogFileName));
        Assert.True(!log.Contains("[error]", StringComparison.Ordinal), log);
    }

    static async Task<string> Ended(Process felt, Task<string> output, Task<string> error)
    {
        if (!felt.HasExited)
            return "felt is still running";
        return "felt ended with " + felt.ExitCode + ": " + await output + await error;
    }
}
