using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Felt.Bench.Drawing;
using Felt.DemoServer;
using Felt.DemoServer.Photos;
using Felt.Engine;
using Felt.UI;
using Framework;

namespace Felt.Bench.Photos;

/// <summary>
/// A friends list of 200 rows with photos, scrolled end to end in a real window (run under
/// Xvfb), a fixed-distance run with its own report. Cold: each row's photo is a URL of its own on
/// felt-server's photo host on loopback, downloaded, decoded off the main thread and uploaded
/// when first drawn. Warm (the baseline): the same scroll with every row's photo already cached.
/// Reports frame times of both, what the cold run adds per frame (mean, and at most in a frame
/// where photos arrived), the downloads and the most under way at once, and the managed bytes of
/// a warm frame.
/// </summary>
public static class PhotoListRun
{
    const int Rows = 200;
    const int Items = 10;
    const int RowHeight = 90;
    const float Step = 30;

    public static async Task<int> RunAsync(string[] args)
    {
        var passes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        using var folder = new TempDir();
        var photos = new PhotoHost(Path.Combine(folder.Path, "photos"));
        await using var server = await WebHost.StartAsync(photos.Map);
        var backend = BenchWindow.Open();

        // Made before the frames are measured: the run's own strings are not the loaders' cost.
        string[] Urls(Func<int, string> file) => [.. Enumerable.Range(0, Rows).Select(i => new Uri(server.BaseAddress, PhotoHost.Prefix + file(i)).ToString())];
        var cold = new List<Pass>();
        var warm = new List<Pass>();
        for (var p = 0; p < passes; p++)
        {
            var pass = p;
            cold.Add(Scroll(backend, Urls(i => PlayerPhotos.FileName(i % PlayerPhotos.Count + 1) + "?pass=" + pass + "&row=" + i), prewarm: false));
            warm.Add(Scroll(backend, Urls(i => PlayerPhotos.FileName(i % Items + 1)), prewarm: true));
        }

        static double Mean(IEnumerable<double> values) => values.DefaultIfEmpty(0).Average();
        static double Percentile(IEnumerable<double> values, double q)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        }
        var coldFrames = cold.SelectMany(c => c.FrameMs).ToList();
        var warmFrames = warm.SelectMany(w => w.FrameMs).ToList();
        var arrivalFrames = cold.SelectMany(c => c.FrameMs.Where((_, i) => c.Arrivals[i] > 0)).ToList();
        var warmMean = Mean(warmFrames);
        Console.WriteLine("photo list: " + Rows + " rows on " + Items + " items, " + Step + " px a frame, " + passes + " passes of each");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  warm (all cached, baseline): mean {warmMean:F3} ms, p99 {Percentile(warmFrames, 0.99):F3} ms, max {warmFrames.Max():F3} ms per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  cold (downloads):            mean {Mean(coldFrames):F3} ms, p99 {Percentile(coldFrames, 0.99):F3} ms, max {coldFrames.Max():F3} ms per frame; ratio of means {Mean(coldFrames) / warmMean:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frames where photos arrived: {arrivalFrames.Count}, mean {Mean(arrivalFrames):F3} ms ({Mean(arrivalFrames) - warmMean:F3} ms over warm), p99 {Percentile(arrivalFrames, 0.99) - warmMean:F3} ms over warm"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  downloads: {cold.Sum(c => c.Completed)} completed ({cold.Sum(c => c.Shown)} shown, the rest scrolled away first), at most {cold.Max(c => c.PeakInFlight)} under way at once"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  managed bytes per warm frame: {warm.Average(w => w.BytesPerFrame):F1}"));
        return 0;
    }

    sealed record Pass(List<double> FrameMs, List<int> Arrivals, int Completed, int Shown, int PeakInFlight, double BytesPerFrame);

    /// <summary>One scroll from the first row to the last, then back; the frames of the way down are measured.</summary>
    static Pass Scroll(Felt.Engine.Raylib.RaylibBackend backend, string[] url, bool prewarm)
    {
        EngineState.ResetAll();
        FrameLoop.Backend = backend;
        Graphics.Device = backend.Device;
        AppManager.ResourceCheckEnabled = false;
        AppSystem.Start(new SceneObject("AppMain"));
        var root = ScreenRoot.Create(BenchWindow.Width, BenchWindow.Height);
        root.Camera!.BackgroundColor = new Color(0.1f, 0.11f, 0.14f);

        var completed = 0;
        var shown = 0;
        var arrivalsThisFrame = 0;
        var list = BuildList(root, url, (_, ok) =>
        {
            completed++;
            arrivalsThisFrame++;
            if (ok)
                shown++;
        });
        if (prewarm)
        {
            // The warm pass's photos are in the cache before its first measured frame.
            var watch = Stopwatch.StartNew();
            while (UITextureLoader.CachedCount < Items && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                FrameLoop.RunFrames(1, 1 / 60f);
                Thread.Sleep(1);
            }
            completed = shown = 0;
        }
        // Unpaced: the app caps frames at 60 a second, which would hide every frame's own cost.
        Time.TargetFrameRate = 0;
        FrameLoop.RunFrames(1, 1 / 60f);
        var frames = new List<double>(1024);
        var arrivals = new List<int>(1024);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = new Stopwatch();
        while (list.lastRealIndex < list.maxIndex)
        {
            list.mScroll!.MoveBy(new Vector3(0, Step, 0));
            arrivalsThisFrame = 0;
            clock.Restart();
            FrameLoop.RunFrames(1, 1 / 60f);
            frames.Add(clock.Elapsed.TotalMilliseconds);
            arrivals.Add(arrivalsThisFrame);
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames.Count;
        // Let the last downloads land so the next pass starts from a quiet server.
        var settle = Stopwatch.StartNew();
        while (UITextureLoader.DownloadsInFlight.Now > 0 && settle.Elapsed < TimeSpan.FromSeconds(20))
        {
            FrameLoop.RunFrames(1, 1 / 60f);
            Thread.Sleep(1);
        }
        return new Pass(frames, arrivals, completed, shown, UITextureLoader.DownloadsInFlight.Peak, perFrame);
    }

    static UISwapScrollView BuildList(ScreenRoot root, string[] url, Action<string, bool> heard)
    {
        var obj = new SceneObject("friends") { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(root.Transform, keepWorld: false);
        obj.SetActiveLocally(false);
        var panel = obj.AddComponent<Panel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.ClipArea = new Vector4(0, 0, 600, 660);
        obj.AddComponent<ScrollView>().Movement = ScrollMovement.Vertical;
        var photos = new UIUserPhoto[Items];
        for (var k = 0; k < Items; k++)
        {
            var item = new SceneObject("row" + k) { Layer = ScreenRoot.UiLayer };
            item.Transform.SetParent(obj.Transform, keepWorld: false);
            var widget = item.AddComponent<TextureWidget>();
            widget.SetSize(80, 80);
            photos[k] = item.AddComponent<UIUserPhoto>();
            photos[k].Completed += heard;
        }
        var list = obj.AddComponent<UISwapScrollView>();
        list.rowSpacing = RowHeight;
        list.maxIndex = Rows - 1;
        // The row's photo: what a script does in its fill callback, through the same component.
        list.onInitializeItem = (item, index) => item.GetComponent<UIUserPhoto>()!.SetImage(url[index], null);
        obj.SetActiveLocally(true);
        FrameLoop.RunFrames(1, 1 / 60f);
        return list;
    }

    sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("felt-photo-bench-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
