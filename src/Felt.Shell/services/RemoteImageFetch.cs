using System.Net;
using System.Net.Http.Headers;
using Felt.Engine;
using Framework;
using SkiaSharp;

/// <summary>
/// Fetches a picture by URL for the texture loaders: downloads it over HTTP or HTTPS (redirects
/// followed, a time-out, a byte limit), decodes it on a worker thread with a pixel limit checked
/// from the image header before any pixel is decoded, and hands the finished texture to the main
/// thread, where the GPU copy is made when it is first drawn. A few downloads run at a time; the
/// rest queue. With <see cref="DiskFolder"/> set, answers are kept on disk keyed by URL and asked
/// for again with their ETag and Last-Modified, so a known picture shows at once after a restart.
/// </summary>
internal static class RemoteImageFetch
{
    /// <summary>What a fetch gives the main thread: the texture, or null and why not.</summary>
    internal readonly record struct Outcome(Texture? Texture, string? Problem);

    // Redirects stay within the handler's default limit; HTTPS never falls back to plain HTTP.
    static readonly HttpClient Http = new(TrustedCertificates.CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    static SemaphoreSlim _slots = new(DefaultInFlight);
    static int _maxInFlight = DefaultInFlight;
    static int _inFlight;

    const int DefaultInFlight = 6;

    static RemoteImageFetch() => EngineState.Register(nameof(RemoteImageFetch), Reset);

    /// <summary>Time allowed for one download, from the request to the last byte.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Bodies larger than this are refused without being read to the end.</summary>
    public static long MaxBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Images with more pixels than this are refused before decoding: 4096 × 4096.</summary>
    public static long MaxPixels { get; set; } = 4096L * 4096;

    /// <summary>Where answers are kept between runs; null keeps nothing on disk.</summary>
    public static string? DiskFolder { get; set; }

    /// <summary>How many pictures the disk keeps; past that the ones written longest ago go.</summary>
    public static int MaxDiskPictures { get; set; } = DefaultDiskPictures;

    const int DefaultDiskPictures = 500;

    /// <summary>How many downloads may run at once; the others wait their turn.</summary>
    public static int MaxInFlight
    {
        get => _maxInFlight;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxInFlight = value;
            _slots = new SemaphoreSlim(value);
        }
    }

    /// <summary>Downloads under way now (for the benchmark and tests).</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most downloads seen under way at once since the last reset.</summary>
    public static int PeakInFlight { get; private set; }

    static void Reset()
    {
        RequestTimeout = TimeSpan.FromSeconds(15);
        MaxBytes = 16L * 1024 * 1024;
        MaxPixels = 4096L * 4096;
        DiskFolder = null;
        MaxDiskPictures = DefaultDiskPictures;
        MaxInFlight = DefaultInFlight;
        PeakInFlight = 0;
    }

    /// <summary>
    /// Starts fetching <paramref name="url"/>; <paramref name="done"/> runs once on the main
    /// thread. With <paramref name="fresh"/> a disk copy is not shown before the server confirmed it.
    /// A URL that is not absolute HTTP or HTTPS completes (on the next main-thread step) with a problem.
    /// </summary>
    public static void Start(string url, bool fresh, Action<Outcome> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var folder = DiskFolder;
        var timeout = RequestTimeout;
        var maxBytes = MaxBytes;
        var maxPixels = MaxPixels;
        var slots = _slots;
        _ = Task.Run(async () =>
        {
            var outcome = await Fetch(url, fresh, folder, timeout, maxBytes, maxPixels, slots).ConfigureAwait(false);
            MainThreadQueue.Post(() => done(outcome));
        });
    }

    static async Task<Outcome> Fetch(string url, bool fresh, string? folder, TimeSpan timeout, long maxBytes, long maxPixels, SemaphoreSlim slots)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(null, "not an http or https URL");
        var stored = folder is null ? null : DiskCopy.Read(folder, url);
        if (stored is not null && !fresh)
        {
            // Shown at once; the server is asked in the background whether it changed, for next time.
            var shown = Decode(stored.Body, uri, maxPixels);
            if (shown.Texture is not null)
            {
                _ = Download(uri, url, stored, folder, timeout, maxBytes, slots);
                return shown;
            }
            stored = null;
        }
        var (body, problem) = await Download(uri, url, stored, folder, timeout, maxBytes, slots).ConfigureAwait(false);
        return body is null ? new Outcome(null, problem) : Decode(body, uri, maxPixels);
    }

    /// <summary>The body, from the server or (when it says 304) from the disk copy; or null and why.</summary>
    static async Task<(byte[]? Body, string? Problem)> Download(Uri uri, string url, DiskCopy? stored, string? folder, TimeSpan timeout, long maxBytes, SemaphoreSlim slots)
    {
        await slots.WaitAsync().ConfigureAwait(false);
        var now = Interlocked.Increment(ref _inFlight);
        if (now > PeakInFlight)
            PeakInFlight = now;
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (stored?.ETag is { Length: > 0 } etag && EntityTagHeaderValue.TryParse(etag, out var tag))
                request.Headers.IfNoneMatch.Add(tag);
            if (stored?.LastModified is { } modified)
                request.Headers.IfModifiedSince = modified;
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotModified && stored is not null)
                return (stored.Body, null);
            if (!response.IsSuccessStatusCode)
                return (null, "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                return (null, "the image is " + length + " bytes, more than the limit of " + maxBytes + " bytes");
            var body = await ReadCapped(response.Content, maxBytes, cancel.Token).ConfigureAwait(false);
            if (body is null)
                return (null, "the image is more than the limit of " + maxBytes + " bytes");
            if (folder is not null && response.Headers.CacheControl?.NoStore != true)
                DiskCopy.Write(folder, url, body, response.Headers.ETag?.ToString(), response.Content.Headers.LastModified, MaxDiskPictures);
            return (body, null);
        }
        catch (OperationCanceledException)
        {
            return (null, "no answer within " + timeout.TotalSeconds + " s");
        }
        catch (HttpRequestException e)
        {
            return (null, e.Message);
        }
        catch (IOException e)
        {
            return (null, e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            slots.Release();
        }
    }

    static async Task<byte[]?> ReadCapped(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + read > maxBytes)
                return null;
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    /// <summary>Decodes on the calling (worker) thread; the size is read from the header first.</summary>
    static Outcome Decode(byte[] body, Uri uri, long maxPixels)
    {
        using (var data = SKData.CreateCopy(body))
        using (var codec = SKCodec.Create(data))
        {
            if (codec is null)
                return new Outcome(null, "the answer (" + body.Length + " bytes) is not an image");
            var pixels = (long)codec.Info.Width * codec.Info.Height;
            if (pixels > maxPixels)
                return new Outcome(null, "the image is " + codec.Info.Width + "×" + codec.Info.Height + ", more than the limit of " + maxPixels + " pixels");
        }
        var texture = new Texture(0, 0, TextureFormat.Rgb24) { Name = Path.GetFileNameWithoutExtension(uri.AbsolutePath), Wrap = TextureWrap.Clamp };
        return texture.TryLoadEncoded(body) ? new Outcome(texture, null) : new Outcome(null, "the image cannot be decoded");
    }

    /// <summary>One kept answer: the body and the validators the server gave with it.</summary>
    sealed record DiskCopy(byte[] Body, string? ETag, DateTimeOffset? LastModified)
    {
        static string Key(string url) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)));

        public static DiskCopy? Read(string folder, string url)
        {
            var key = Key(url);
            var bodyFile = Path.Combine(folder, key + ".img");
            var metaFile = Path.Combine(folder, key + ".meta");
            try
            {
                if (!File.Exists(bodyFile) || !File.Exists(metaFile))
                    return null;
                var meta = File.ReadAllLines(metaFile);
                // The URL is stored too: a hash collision must not show another player's photo.
                if (meta.Length < 3 || meta[0] != url)
                    return null;
                DateTimeOffset? modified = DateTimeOffset.TryParse(meta[2], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var m) ? m : null;
                return new DiskCopy(File.ReadAllBytes(bodyFile), meta[1].Length > 0 ? meta[1] : null, modified);
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }

        public static void Write(string folder, string url, byte[] body, string? etag, DateTimeOffset? modified, int keep)
        {
            var key = Key(url);
            try
            {
                Directory.CreateDirectory(folder);
                // Written whole and renamed into place, the body before its description, so a
                // reader never pairs a half-written body with validators.
                Replace(Path.Combine(folder, key + ".img"), body);
                var meta = url + "\n" + (etag ?? "") + "\n" + (modified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture) ?? "") + "\n";
                Replace(Path.Combine(folder, key + ".meta"), System.Text.Encoding.UTF8.GetBytes(meta));
                Trim(folder, keep);
            }
            catch (IOException)
            {
                // A full or read-only disk only costs the next run a download.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        /// <summary>Keeps the <paramref name="keep"/> pictures written last, so the folder cannot grow without end.</summary>
        static void Trim(string folder, int keep)
        {
            var bodies = new DirectoryInfo(folder).GetFiles("*.img");
            if (bodies.Length <= keep)
                return;
            foreach (var old in bodies.OrderByDescending(f => f.LastWriteTimeUtc).Skip(Math.Max(keep, 0)))
            {
                File.Delete(Path.ChangeExtension(old.FullName, ".meta"));
                old.Delete();
            }
        }

        static void Replace(string path, byte[] bytes)
        {
            var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
    }
}
