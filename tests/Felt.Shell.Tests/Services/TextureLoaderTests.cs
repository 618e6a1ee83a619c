/*
 * Runs the texture loaders against a real HTTP server and checks what each loader shows, what it
 * reports and how often the server was asked. A test makes loaders with Loader, which records
 * their completions in _reports, then asks for pictures and calls PumpUntil, because finished
 * downloads reach the loaders when MainThreadQueue.RunPending runs on the test thread. The cache,
 * the waiting list and the RemoteImageFetch settings are static, so loaders within a test affect
 * each other, and limits must be set before the first ask. A second class writes asset bundles to
 * disk and reads the default pictures back through the resource manager.
 */
using System.Diagnostics;
using Felt.DemoServer;
using Felt.DemoServer.Photos;
using Felt.Engine;
using Felt.UI;
using Framework;

namespace Felt.Shell.Tests.Services;

/// <summary>
/// Texture loaders against the photo server on loopback: the shared cache, shared downloads,
/// default pictures, and the ways a download goes wrong.
/// </summary>
public sealed class TextureLoaderTests : ShellTest, IAsyncLifetime
{
    /// <summary>
    /// Holds the served photos, the TLS files and the disk cache in separate subfolders, so a test
    /// can count the files of one without meeting the others.
    /// </summary>
    readonly TempFolder _temp = new("felt-photos-");
    WebHost _server = null!;
    PhotoHost _photos = null!;
    /// <summary>
    /// Completions of all loaders in the test, in the order they were raised. The list is not
    /// emptied between steps, so tests wait for a running total and index into it.
    /// </summary>
    readonly List<(string Who, string Url, bool Ok)> _reports = [];

    public async Task InitializeAsync()
    {
        _photos = new PhotoHost(_temp["served"]);
        _server = await WebHost.StartAsync(_photos.Map);
    }

    /// <summary>
    /// Lets a test stop the server itself and DisposeAsync run afterwards without disposing the
    /// host twice.
    /// </summary>
    bool _stopped;

    public async Task DisposeAsync() => await StopServer();

    async Task StopServer()
    {
        if (!_stopped)
            await _server.DisposeAsync();
        _stopped = true;
    }

    protected override void Cleanup() => _temp.Dispose();

    string Photo(int n) => PhotoHost.PhotoUrl(_server.BaseAddress, n).ToString();

    /// <summary>
    /// The path is resolved against the server's address and may carry a query, such as
    /// "slow/…?ms=700".
    /// </summary>
    string Fault(string path) => new Uri(_server.BaseAddress, PhotoHost.FaultPrefix + path).ToString();

    /// <summary>
    /// Counts by path alone: the query is cut off, so a slow address is counted whatever its ms
    /// value.
    /// </summary>
    int Requests(string url) => _photos.RequestsFor(new Uri(url).AbsolutePath);

    /// <summary>
    /// Builds a scene object with a widget to draw on and the loader beside it. The handler is
    /// attached before the loader is returned, so completions raised inside SetImage itself, as for
    /// a cached picture or an empty URL, are recorded too.
    /// </summary>
    T Loader<T>(string name) where T : UITextureLoader, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<TextureWidget>();
        var loader = obj.AddComponent<T>();
        loader.Completed += (url, ok) => _reports.Add((name, url, ok));
        return loader;
    }

    /// <summary>
    /// Reads the widget that Loader put on the same object; null means that nothing is drawn.
    /// </summary>
    static Texture? Shown(UITextureLoader loader) => loader.SceneObject.GetComponent<TextureWidget>()!.Texture;

    /// <summary>Runs the main thread's share of the downloads until <paramref name="done"/> holds.</summary>
    static void PumpUntil(Func<bool> done, int seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the queue is run, so nothing is pumped when it already
        // holds.
        while (!done())
        {
            // Fails the test instead of hanging it when a completion never comes.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), "timed out waiting for the downloads");
            MainThreadQueue.RunPending();
            Thread.Sleep(2);
        }
    }

    /// <summary>Pumps a little longer so that anything still to come would have come.</summary>
    static void Settle(int ms = 300)
    {
        // Runs for the full time because there is no condition to wait for: that something did not
        // happen can only be shown by giving it time to happen.
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            MainThreadQueue.RunPending();
            Thread.Sleep(2);
        }
    }

    /// <summary>The pool of default pictures: one flat colour each.</summary>
    static Texture[] DefaultPictures(int count)
    {
        // The pool object is not handed to any loader; photo loaders find it themselves, so it has
        // to exist before SetPhoto is called.
        var pool = new SceneObject("TexturePool").AddComponent<UITexturePool>();
        pool.images = [.. Enumerable.Range(0, count).Select(i =>
        {
            var t = new Texture(4, 4) { Name = "default" + i };
            // The red value is i * 20, so picture 9 has 180. From 13 on the cast to byte would
            // wrap (260 becomes 4), but the tests tell pictures apart by reference and not by
            // colour.
            t.RawPixels.Fill(Color.FromBytes((byte)(i * 20), 0, 0).ToRgba32());
            return t;
        })];
        return pool.images;
    }

    /// <summary>
    /// All three asks are made before the queue is pumped, so all three loaders are still waiting
    /// when the single download is delivered.
    /// </summary>
    [Fact]
    public void Loaders_asking_for_one_URL_share_one_download_and_each_gets_its_own_completion()
    {
        var a = Loader<UITextureLoader>("a");
        var b = Loader<UITextureLoader>("b");
        var c = Loader<UITextureLoader>("c");
        var url = Photo(2);
        a.SetImage(url, null);
        b.SetImage(url, null);
        c.SetImage(url, null);
        // Counts waiting loaders and not downloads: three loaders on one URL give 3.
        Assert.Equal(3, UITextureLoader.WaitingCount);
        PumpUntil(() => _reports.Count == 3);
        // Leaves room for a second request or a fourth completion to turn up before the exact
        // counts are checked.
        Settle();

        Assert.Equal(1, Requests(url));
        // The completions come in the order in which the loaders asked.
        Assert.Equal([("a", url, true), ("b", url, true), ("c", url, true)], _reports);
        var texture = UITextureLoader.Cached(url)!;
        Assert.All(new[] { a, b, c }, l => Assert.Same(texture, Shown(l)));
        // Every waiting loader holds its own reference, so none of them can lose its picture to eviction.
        Assert.All(new[] { a, b, c }, l => Assert.Equal(url, UITextureLoader.ReferencedUrl(l.SceneObject.Id)));
        Assert.Equal(0, UITextureLoader.WaitingCount);

        // A later ask is served from the cache without a request.
        var d = Loader<UITextureLoader>("d");
        d.SetImage(url, null);
        // Nothing is pumped between the ask and this check, so a cached picture must be shown and
        // reported inside SetImage.
        Assert.Same(texture, Shown(d));
        Assert.Equal(("d", url, true), _reports[^1]);
        Assert.Equal(1, Requests(url));
    }

    /// <summary>
    /// The three downloads may finish in any order, so the checks go by loader and never by
    /// position in _reports.
    /// </summary>
    [Fact]
    public void A_PNG_and_a_JPEG_decode_and_redirects_are_followed()
    {
        var png = Loader<UITextureLoader>("png");
        var jpeg = Loader<UITextureLoader>("jpeg");
        var redirected = Loader<UITextureLoader>("redirected");
        png.SetImage(Photo(2), null);
        jpeg.SetImage(Photo(3), null);
        redirected.SetImage(Fault("redirect/" + PlayerPhotos.FileName(4)), null);
        PumpUntil(() => _reports.Count == 3);

        Assert.All(_reports, r => Assert.True(r.Ok, r.Who));
        foreach (var (loader, number) in new[] { (png, 2), (jpeg, 3), (redirected, 4) })
        {
            var texture = Shown(loader)!;
            Assert.Equal((PlayerPhotos.Size, PlayerPhotos.Size), (texture.Width, texture.Height));
            // The top left corner (the last row bottom first) is the player's backdrop.
            var corner = texture.GetPixel(2, texture.Height - 3);
            var backdrop = PlayerPhotos.Backdrop(number);
            // Channels run from 0 to 1 and are scaled to 255. A difference of less than 6 is
            // allowed, since JPEG does not keep colours exactly.
            Assert.True(Math.Abs(corner.R * 255 - backdrop.Red) < 6 && Math.Abs(corner.G * 255 - backdrop.Green) < 6 && Math.Abs(corner.B * 255 - backdrop.Blue) < 6,
                loader.Name + ": corner " + corner + " against " + backdrop);
        }
        // JPEG has no alpha channel, hence the three-byte format.
        Assert.Equal(TextureFormat.Rgb24, Shown(jpeg)!.Format);
    }

    /// <summary>
    /// The file is written into the served folder after the server has started, which works because
    /// the folder's content is looked at when a request comes in.
    /// </summary>
    [Fact]
    public void A_WebP_decodes_too()
    {
        File.WriteAllBytes(Path.Combine(_photos.Folder, "player99.webp"), PlayerPhotos.Draw(5, SkiaSharp.SKEncodedImageFormat.Webp));
        var loader = Loader<UITextureLoader>("webp");
        loader.SetImage(new Uri(_server.BaseAddress, PhotoHost.Prefix + "player99.webp").ToString(), null);
        PumpUntil(() => _reports.Count == 1);
        Assert.True(_reports[0].Ok);
        Assert.Equal(PlayerPhotos.Size, Shown(loader)!.Width);
    }

    /// <summary>
    /// Asks for one URL twice, first without and then with the authority configured. The failing
    /// ask must come first: a success would leave the picture in the cache, and the next loader
    /// would get it without any TLS handshake.
    /// </summary>
    [Fact]
    public async Task HTTPS_works_with_a_trusted_private_authority_and_fails_without_it()
    {
        using var log = new LogCapture();
        var tls = ServerCertificates.LoadOrCreate(_temp["tls"]);
        // A second host with its own certificate runs the same photo routes, next to the plain one
        // from InitializeAsync.
        await using var https = await WebHost.StartAsync(_photos.Map, certificate: tls.Server);
        var url = PhotoHost.PhotoUrl(https.BaseAddress, 17).ToString();
        try
        {
            Loader<UITextureLoader>("untrusted").SetImage(url, null);
            PumpUntil(() => _reports.Count == 1);
            Assert.False(_reports[0].Ok);

            // Takes effect for the next download; the failed one left nothing in the cache that
            // could answer instead.
            AppConfig.TrustCaFile = tls.CaFile;
            Loader<UITextureLoader>("trusted").SetImage(url, null);
            PumpUntil(() => _reports.Count == 2);
            Assert.True(_reports[1].Ok);
        }
        finally
        {
            // The setting is static, so it is reset even when an assert throws, or it would reach
            // into later tests.
            AppConfig.TrustCaFile = "";
        }
    }

    /// <summary>
    /// The first URL answers after 700 ms and the second at once, so the stale answer arrives when
    /// the loader already shows the newer picture.
    /// </summary>
    [Fact]
    public void An_answer_for_a_URL_the_loader_moved_away_from_is_dropped()
    {
        var loader = Loader<UITextureLoader>("moving");
        var old = Fault("slow/" + PlayerPhotos.FileName(5) + "?ms=700");
        var now = Photo(6);
        loader.SetImage(old, null);
        loader.SetImage(now, null);
        PumpUntil(() => _reports.Count == 1);
        Assert.Equal(("moving", now, true), _reports[0]);
        var shown = Shown(loader);
        Assert.Same(UITextureLoader.Cached(now), shown);

        // The older download still ran to the end, and its picture is neither cached nor shown nor reported.
        PumpUntil(() => Requests(old) == 1);
        // The request has been counted, but its answer is held back for 700 ms; 1200 ms lets it
        // arrive and be dropped before the checks.
        Settle(1200);
        Assert.Null(UITextureLoader.Cached(old));
        Assert.Same(shown, Shown(loader));
        Assert.Single(_reports);
        Assert.Equal(0, UITextureLoader.WaitingCount);
    }

    [Fact]
    public void A_loader_waiting_behind_one_that_moved_on_still_gets_the_picture()
    {
        // The first asker's download serves whoever still waits for the URL, whoever started it.
        var first = Loader<UITextureLoader>("first");
        var second = Loader<UITextureLoader>("second");
        var url = Fault("slow/" + PlayerPhotos.FileName(7) + "?ms=400");
        first.SetImage(url, null);
        second.SetImage(url, null);
        // Moves the loader that started the slow download to another URL while the second loader
        // still waits for the first one.
        first.SetImage(Photo(8), null);
        PumpUntil(() => _reports.Count == 2);
        // Which loader finishes first is not fixed, so the reports are checked without regard to
        // order.
        Assert.Contains(("second", url, true), _reports);
        Assert.Contains(("first", Photo(8), true), _reports);
        Assert.Same(UITextureLoader.Cached(url), Shown(second));
        // One request shows that the running download was neither cancelled nor started again for
        // the second loader.
        Assert.Equal(1, Requests(url));
    }

    /// <summary>
    /// Pairs a path with a piece of the error it must log. "status/404" is only a marker that the
    /// test swaps for a missing photo; "huge.png" is named by its dimensions, 8000 × 6250, which is
    /// 50 million pixels; "stall" depends on the short timeout set in the test.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "status/404", "HTTP 404" },
        { "not-an-image", "not an image" },
        { "huge.png", "8000×6250" },
        { "stall", "no answer within" },
    };

    /// <summary>
    /// Two photo loaders wait for the same failing URL with different defaults, so a failure that
    /// reached only one of them, or drew the wrong default, would show.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_completes_with_false_keeps_the_default_picture_and_is_logged(string path, string logged)
    {
        using var log = new LogCapture();
        // Must be set before the ask. It lets the "stall" case fail after 400 ms, well inside the
        // 15 seconds of PumpUntil.
        RemoteImageFetch.RequestTimeout = TimeSpan.FromMilliseconds(400);
        var defaults = DefaultPictures(3);
        var a = Loader<UIUserPhoto>("a");
        var b = Loader<UIUserPhoto>("b");
        var url = path == "status/404" ? new Uri(_server.BaseAddress, "/photos/nobody.png").ToString() : Fault(path);
        a.SetPhoto("2", url, null);
        b.SetPhoto("3", url, null);
        // Index "2" counts from one and so means defaults[1]. It is on screen before the queue has
        // run at all.
        Assert.Same(defaults[1], Shown(a));
        PumpUntil(() => _reports.Count == 2);

        // Both waiting loaders hear of the failure, not only the one that started the download.
        Assert.Equal([("a", url, false), ("b", url, false)], _reports);
        Assert.Same(defaults[1], Shown(a));
        Assert.Same(defaults[2], Shown(b));
        // A failed answer leaves no entry behind, so a later ask for the URL goes to the server
        // again.
        Assert.Equal(0, UITextureLoader.CachedCount);
        Assert.Equal(0, UITextureLoader.WaitingCount);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(logged, StringComparison.Ordinal) && m.Contains("UITextureLoader", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_over_the_byte_limit_is_refused_and_an_unreachable_server_fails()
    {
        using var log = new LogCapture();
        // Set below the size of the served photo, so that an otherwise good picture is refused for
        // its length alone.
        RemoteImageFetch.MaxBytes = 500;
        var big = Loader<UITextureLoader>("big");
        var gone = Loader<UITextureLoader>("gone");
        big.SetImage(Photo(2), null);
        // Nothing is expected to listen on port 1 of loopback, so the connection itself fails
        // without leaving the machine.
        gone.SetImage("http://127.0.0.1:1/photo.png", null);
        PumpUntil(() => _reports.Count == 2);
        Assert.All(_reports, r => Assert.False(r.Ok));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("limit of 500 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// The index is text that counts from one: "3" gives defaults[2]. Text that is no number, zero
    /// and a number beyond the ten pictures all fall back to defaults[0].
    /// </summary>
    [Theory]
    [InlineData("3", 2)]
    [InlineData("1", 0)]
    [InlineData("photo", 0)]
    [InlineData("0", 0)]
    [InlineData("99", 0)]
    public void The_default_picture_shows_at_once_by_its_index_then_the_photo_replaces_it(string index, int shown)
    {
        var defaults = DefaultPictures(10);
        var photo = Loader<UIUserPhoto>("photo");
        photo.SetPhoto(index, Photo(9), null);
        Assert.Same(defaults[shown], Shown(photo));
        Assert.Same(defaults[shown], photo.DefaultPhoto);
        PumpUntil(() => _reports.Count == 1);
        // The widget ends up with the cached texture itself, not a copy of it.
        Assert.Same(UITextureLoader.Cached(Photo(9)), Shown(photo));
    }

    [Fact]
    public void An_empty_URL_completes_false_at_once_and_a_hidden_loader_ignores_the_ask()
    {
        var defaults = DefaultPictures(2);
        var photo = Loader<UIUserPhoto>("photo");
        photo.SetPhoto("2", "", null);
        // Checked without pumping: an empty URL is reported inside SetPhoto, and the default
        // picture stays.
        Assert.Equal([("photo", "", false)], _reports);
        Assert.Same(defaults[1], Shown(photo));

        var hidden = Loader<UITextureLoader>("hidden");
        hidden.SceneObject.SetActiveLocally(false);
        hidden.SetImage(Photo(10), null);
        Settle();
        // The one report is still that of the empty URL; the hidden loader adds none, not even a
        // failure.
        Assert.Single(_reports);
        // The ask is not remembered either, so imageUrl stays null.
        Assert.Null(hidden.imageUrl);
        Assert.Equal(0, Requests(Photo(10)));
    }

    [Fact]
    public void A_loader_destroyed_mid_download_draws_nothing_and_the_picture_is_not_kept()
    {
        var loader = Loader<UITextureLoader>("gone");
        var url = Fault("slow/" + PlayerPhotos.FileName(11) + "?ms=300");
        loader.SetImage(url, null);
        SceneObject.DestroyNow(loader.SceneObject);
        // Destroying the object takes its loader off the waiting list at once, without a pump.
        Assert.Equal(0, UITextureLoader.WaitingCount);
        // The object may be destroyed before the request reaches the server, so the test first
        // waits for it to be counted, then gives the 300 ms answer 800 ms to arrive.
        PumpUntil(() => Requests(url) == 1);
        Settle(800);
        Assert.Empty(_reports);
        Assert.Equal(0, UITextureLoader.CachedCount);
        Assert.Null(UITextureLoader.ReferencedUrl(loader.SceneObject.Id));
    }

    /// <summary>
    /// Brings the cache to 99 entries by hand, 30 referenced and 69 not, and lets a real download
    /// add the hundredth.
    /// </summary>
    [Fact]
    public void Eviction_starts_at_100_cached_and_drops_only_textures_no_loader_shows()
    {
        var shown = Enumerable.Range(0, 30).Select(i => Loader<UITextureLoader>("shown" + i)).ToList();
        for (var i = 0; i < shown.Count; i++)
            shown[i].AddCache("http://example.invalid/shown" + i, new Texture(1, 1));
        // A loader references one URL at a time, so each AddCache here gives up the one before it
        // and leaves that texture cached but unreferenced.
        var filler = Loader<UITextureLoader>("filler");
        for (var i = 0; i < 69; i++)
            filler.AddCache("http://example.invalid/unshown" + i, new Texture(1, 1));
        // Gives up the filler's last reference while the texture stays cached, as the count of 30
        // + 69 = 99 below confirms. Otherwise one filler texture would survive the eviction.
        filler.RemoveCache("http://example.invalid/unshown68", false);
        Assert.Equal(99, UITextureLoader.CachedCount);

        // 99 cached: nothing goes yet.
        UITextureLoader.UnloadUnusedCache();
        Assert.Equal(99, UITextureLoader.CachedCount);

        // The download that makes 100 evicts every unshown one at once: 30 shown and the new one stay.
        var last = Loader<UITextureLoader>("last");
        last.SetImage(Photo(12), null);
        PumpUntil(() => _reports.Count == 1);
        // 100 cached less the 69 unreferenced leaves 31.
        Assert.Equal(31, UITextureLoader.CachedCount);
        Assert.All(shown, l => Assert.NotNull(UITextureLoader.Cached(UITextureLoader.ReferencedUrl(l.SceneObject.Id)!)));
        Assert.NotNull(UITextureLoader.Cached(Photo(12)));
    }

    [Fact]
    public void Clearing_a_cached_picture_empties_every_widget_that_showed_it_and_the_next_ask_downloads_again()
    {
        var a = Loader<UITextureLoader>("a");
        var b = Loader<UITextureLoader>("b");
        var url = Photo(13);
        a.SetImage(url, null);
        b.SetImage(url, null);
        PumpUntil(() => _reports.Count == 2);
        var texture = Shown(a)!;

        a.ClearImage(url);
        Assert.Null(a.imageUrl);
        // The texture is destroyed and not just dropped from the cache, so a widget still holding
        // it would draw a dead texture. That is why b's widget must be emptied as well.
        Assert.False(texture.IsAlive);
        Assert.Null(Shown(a));
        Assert.Null(Shown(b));

        b.SetImage(url, null);
        PumpUntil(() => _reports.Count == 3);
        // The first download served both loaders with one request; the ask after clearing makes
        // the second.
        Assert.Equal(2, Requests(url));
        Assert.NotNull(Shown(b));
    }

    [Fact]
    public void Easing_shows_the_other_photo_at_once_and_LoadPhoto_downloads_again_even_when_cached()
    {
        var src = Loader<UIUserPhoto>("src");
        var url = Photo(14);
        src.SetImage(url, null);
        PumpUntil(() => _reports.Count == 1);

        var des = Loader<UIUserPhoto>("des");
        // The slow address keeps des on the borrowed picture long enough for the next check to see
        // it.
        des.EasingPhoto(src, Fault("slow/" + PlayerPhotos.FileName(15) + "?ms=300"), null);
        Assert.Same(Shown(src), Shown(des));
        PumpUntil(() => _reports.Count == 2);
        Assert.NotSame(Shown(src), Shown(des));

        src.LoadPhoto(url, null);
        PumpUntil(() => _reports.Count == 3);
        // The URL is still cached at this point, so a second request proves that LoadPhoto passes
        // the cache by.
        Assert.Equal(2, Requests(url));
        Assert.Equal(("src", url, true), _reports[^1]);
    }

    [Fact]
    public async Task The_disk_copy_shows_after_a_restart_even_with_the_server_gone_and_is_asked_for_with_its_validators()
    {
        var disk = _temp["image-cache"];
        RemoteImageFetch.DiskFolder = disk;
        var url = Photo(16);
        Loader<UITextureLoader>("first run").SetImage(url, null);
        PumpUntil(() => _reports.Count == 1);
        // One picture takes two files, the image and its metadata.
        Assert.Equal(2, Directory.GetFiles(disk).Length);

        // A restart: the memory cache is gone, the disk copy shows at once and the server is asked
        // in the background with the validators, answering 304 (nothing rewritten).
        EngineState.ResetAll();
        // ResetAll clears static settings too, so the folder has to be set again after each
        // restart. _reports belongs to the test and keeps counting.
        RemoteImageFetch.DiskFolder = disk;
        var written = Directory.GetFiles(disk).Select(File.GetLastWriteTimeUtc).ToList();
        Loader<UITextureLoader>("second run").SetImage(url, null);
        PumpUntil(() => _reports.Count == 2);
        // The picture from disk may be reported before the background request reaches the server,
        // so the request is waited for separately.
        PumpUntil(() => Requests(url) == 2);
        Settle();
        Assert.True(_reports[1].Ok);
        // Unchanged write times show that the 304 answer left both files alone.
        Assert.Equal(written, Directory.GetFiles(disk).Select(File.GetLastWriteTimeUtc).ToList());

        // Without the server at all the photo still shows.
        EngineState.ResetAll();
        RemoteImageFetch.DiskFolder = disk;
        await StopServer();
        var offline = Loader<UITextureLoader>("offline");
        offline.SetImage(url, null);
        PumpUntil(() => _reports.Count == 3);
        Assert.True(_reports[2].Ok);
        Assert.Equal(PlayerPhotos.Size, Shown(offline)!.Width);
    }

    /// <summary>
    /// Each picture is finished before the next is asked for, so they are written in the order 1,
    /// 2, 3, and with room for two the first must go.
    /// </summary>
    [Fact]
    public void The_disk_keeps_only_the_pictures_written_last()
    {
        var disk = _temp["image-cache"];
        RemoteImageFetch.DiskFolder = disk;
        RemoteImageFetch.MaxDiskPictures = 2;
        for (var n = 1; n <= 3; n++)
        {
            Loader<UITextureLoader>("l" + n).SetImage(Photo(n), null);
            PumpUntil(() => _reports.Count == n);
            // Distinct write times, so that which one is oldest is not left to the clock's grain.
            Thread.Sleep(20);
        }
        Assert.Equal(2, Directory.GetFiles(disk, "*.img").Length);
        // The metadata goes together with its image; a leftover would make this count 3.
        Assert.Equal(2, Directory.GetFiles(disk, "*.meta").Length);
        // The first line of a metadata file is the picture's URL, which tells which pictures were
        // kept.
        var kept = Directory.GetFiles(disk, "*.meta").Select(f => File.ReadAllLines(f)[0]).Order().ToArray();
        Assert.Equal(new[] { Photo(2), Photo(3) }.Order().ToArray(), kept);
    }

    [Fact]
    public void Downloads_in_flight_stay_within_the_bound()
    {
        RemoteImageFetch.MaxInFlight = 2;
        for (var i = 1; i <= 6; i++)
            Loader<UITextureLoader>("l" + i).SetImage(Fault("slow/" + PlayerPhotos.FileName(i) + "?ms=150"), null);
        PumpUntil(() => _reports.Count == 6);
        Assert.All(_reports, r => Assert.True(r.Ok));
        // Exactly 2, so the test also fails if downloads run one at a time. The 150 ms delay on
        // each of the six makes them overlap.
        Assert.Equal(2, RemoteImageFetch.PeakInFlight);
    }
}

/// <summary>The default pictures as a game ships them: the template "TexturePool" in its bundle, loaded on first use and kept.</summary>
public sealed class TexturePoolTemplateTests : ShellTest
{
    readonly TempFolder _data = new();

    protected override void Cleanup() => _data.Dispose();

    /// <summary>
    /// Writes a root bundle whose manifest lists the pool's bundle, then that bundle with the
    /// template and two textures. The textures are 3 and 5 pixels wide, so a width is enough to
    /// tell which one came back.
    /// </summary>
    [Fact]
    public void The_pool_template_is_loaded_once_through_the_resource_manager_and_kept_across_scenes()
    {
        AppFolders.Persistent = _data.Path;
        var res = Extension.XUtils.DataPath() + "res/";
        Directory.CreateDirectory(res);
        using (var root = File.Create(res + "res"))
            BundleFormat.Write(root, [(AssetKind.Manifest, BundleManifest.AssetName, new BundleManifest([new(ResManager.BundleFileName(UITexturePool.TemplateName), [])]).ToBytes())]);
        // An "$asset" value names the bundle and the asset in it; both point into the bundle that
        // holds the template itself.
        var template = """
            {"name": "TexturePool", "components": [{"type": "UITexturePool", "fields": {"images": [
              {"$asset": "TexturePool:first"}, {"$asset": "TexturePool:second"}]}}]}
            """;
        using (var bundle = File.Create(res + ResManager.BundleFileName(UITexturePool.TemplateName)))
        {
            BundleFormat.Write(bundle, [
                (AssetKind.Template, UITexturePool.TemplateName, System.Text.Encoding.UTF8.GetBytes(template)),
                (AssetKind.Texture, "first", new Texture(3, 3).ToPng()),
                (AssetKind.Texture, "second", new Texture(5, 5).ToPng()),
            ]);
        }
        // Both bundles are written and closed before the app starts and the manager reads them.
        StartApp();
        var manager = Extension.XUtils.GetResManager()!;
        manager.Initialize();

        // GetImage counts from zero, unlike the photo index in SetPhoto: 1 is the second picture.
        // 7 and -1 lie outside the two pictures and fall back to the first.
        Assert.Equal(5, UITexturePool.GetImage(1)!.Width);
        Assert.Equal(3, UITexturePool.GetImage(7)!.Width);
        Assert.Equal(3, UITexturePool.GetImage(-1)!.Width);
        // Still 1 after three calls, so the later calls did not load the bundle again.
        Assert.Equal(1, manager.RefCountOf(ResManager.BundleFileName(UITexturePool.TemplateName)));
        Assert.Same(UITexturePool.GetImage(0), UITexturePool.GetImage(0));
    }
}
