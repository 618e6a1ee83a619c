using System.Diagnostics;
using Felt.DemoServer;
using Felt.DemoServer.Web;
using Felt.Engine;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The web view in the real window: felt-server's help page drawn inside the game window, a
/// click on its shop link (xdotool) reaching the script as the page's message, and Chromium
/// ending with felt.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class WebViewWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly Color ShopButton = Color.FromBytes(0xC8, 0x36, 0x2B);
    static readonly Color PageHeader = Color.FromBytes(0x1D, 0x5C, 0x3A);
    static readonly Color Table = new(0.12f, 0.12f, 0.14f);

    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-webview-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task A_click_on_the_help_pages_shop_link_reaches_the_script_and_closes_the_view()
    {
        await using var server = await WebHost.StartAsync(WebEndpoints.MapHttp);
        var url = new Uri(server.BaseAddress, HelpPages.Prefix + "help.html").ToString();
        using var felt = await WindowedFelt.StartAsync(_display, new Dictionary<string, string> { ["FELT_WEB_URL"] = url },
            "--debug", "--scene", "web", "--frames", "900", "--data-dir", _temp.Path);
        var window = felt.Window;

        var open = WaitForShot(window, shot => Find(shot, ShopButton) is not null, "the help page inside the window");
        open.Save(Path.Combine(ShotFolder.For("webview"), "open.png"));
        // The page lies inside the window with the table around it: 80 pixels free above and below, 160 at the sides.
        open.AssertNear(640, 40, Table, "the table above the page");
        open.AssertNear(80, 360, Table, "the table left of the page");
        open.AssertNear(640, 100, PageHeader, "the page's header at the top of the page");
        var browsers = ChromiumOf(felt.ProcessId);
        Assert.NotEmpty(browsers);

        var (x, y) = Find(open, ShopButton)!.Value;
        _display.MovePointer(window, x, y);
        Thread.Sleep(150);
        _display.Run("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        _display.Run("xdotool", "mouseup", "1");

        var closed = WaitForShot(window, shot => Find(shot, ShopButton) is null && Picture.Distance(shot.At(640, 360), Table) < 0.06f && Picture.Distance(shot.At(640, 610), Table) < 0.06f, "the view closed");
        closed.Save(Path.Combine(ShotFolder.For("webview"), "closed.png"));
        var all = await felt.FinishAsync(TimeSpan.FromSeconds(60));
        var closedAt = all.IndexOf("web view closed", StringComparison.Ordinal);
        var messageAt = all.IndexOf("web message: {\"func\":\"buy\",\"item\":\"3\"}", StringComparison.Ordinal);
        Assert.True(closedAt >= 0 && messageAt > closedAt, "the close, then the page's message:\n" + all);
        // Chromium ended with the game (its helpers may take a moment to follow the browser).
        var clock = Stopwatch.StartNew();
        while (browsers.Any(Alive) && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(100);
        Assert.DoesNotContain(browsers, Alive);
    }

    Picture WaitForShot(string window, Func<Picture, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        Picture? last = null;
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (WindowCapture.Take(_display, window) is { } shot)
            {
                last = shot;
                if (done(shot))
                    return shot;
            }
            Thread.Sleep(100);
        }
        last?.Save(Path.Combine(ShotFolder.For("webview"), "last.png"));
        throw new TimeoutException(what + " did not show within 30 s");
    }

    /// <summary>The middle of the pixels near <paramref name="color"/> (window pixels from the top left), when there are enough of them.</summary>
    static (int X, int Y)? Find(Picture shot, Color color)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = 0; y < shot.Height; y += 2)
        {
            for (var x = 0; x < shot.Width; x += 2)
            {
                if (Picture.Distance(shot.At(x, y), color) < 0.05f)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        return n < 200 ? null : ((int)(sx / n), (int)(sy / n));
    }

    /// <summary>Whether the process runs (a zombie has ended).</summary>
    static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Chromium's processes below <paramref name="parent"/>.</summary>
    static List<int> ChromiumOf(int parent)
    {
        var found = new List<int>();
        var parents = new HashSet<int> { parent };
        // Children list after their parents in /proc order often enough; two passes catch the rest.
        for (var pass = 0; pass < 3; pass++)
        {
            foreach (var dir in Directory.GetDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid) || parents.Contains(pid))
                    continue;
                string stat;
                try
                {
                    stat = File.ReadAllText(Path.Combine(dir, "stat"));
                }
                catch (IOException)
                {
                    continue;
                }
                var close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                if (int.TryParse(fields[1], out var ppid) && parents.Contains(ppid))
                {
                    parents.Add(pid);
                    if (stat.Contains("(chrom", StringComparison.Ordinal))
                        found.Add(pid);
                }
            }
        }
        return found;
    }
}
