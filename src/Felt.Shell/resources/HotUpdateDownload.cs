using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>
/// One hot-update archive fetched over HTTPS into a partial file named by its digest. A partial
/// file left by an earlier attempt is resumed with a Range request (and downloaded whole again
/// when the server ignores the range); the digest is taken over the whole file. Runs on the HTTP
/// client's threads; the main thread polls <see cref="Progress"/> and <see cref="Outcome"/>.
/// </summary>
internal sealed class HotUpdateDownload
{
    const int Block = 128 * 1024;

    static readonly HttpClient Http = new(TrustedCertificates.CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long the server may send nothing before the download counts as broken off.</summary>
    internal static TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    static HotUpdateDownload() => EngineState.Register(nameof(HotUpdateDownload), () => StallTimeout = DefaultStallTimeout);

    long _received;
    long _total = -1;
    int _outcome = (int)DownloadOutcome.Running;

    HotUpdateDownload(string partialFile) => PartialFile = partialFile;

    /// <summary>Where the bytes go; the verified archive once the outcome is <see cref="DownloadOutcome.Done"/>.</summary>
    public string PartialFile { get; }

    public DownloadOutcome Outcome => (DownloadOutcome)Volatile.Read(ref _outcome);

    /// <summary>What went wrong, for the log; set before the outcome changes.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Bytes of the whole file on disk so far over its whole length; 0 while the length is unknown.</summary>
    public float Progress
    {
        get
        {
            var total = Interlocked.Read(ref _total);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Whether a Range request was sent (an earlier partial file was found).</summary>
    public bool Resumed { get; private set; }

    /// <summary>The partial file of <paramref name="digest"/> in <paramref name="folder"/>.</summary>
    public static string PartialFileOf(string folder, string digest) =>
        Path.Combine(folder, AppConfig.DataName + "_" + digest.ToLowerInvariant() + ".part");

    /// <summary>Starts fetching <paramref name="url"/> into the partial file of <paramref name="digest"/>.</summary>
    public static HotUpdateDownload Start(Uri url, string digest, string folder)
    {
        Directory.CreateDirectory(folder);
        var download = new HotUpdateDownload(PartialFileOf(folder, digest));
        _ = download.Run(url, digest);
        return download;
    }

    async Task Run(Uri url, string digest)
    {
        try
        {
            var hash = await Fetch(url, allowRange: true).ConfigureAwait(false);
            if (hash is null)
            {
                // The server refused the range of a partial file as long as the archive or longer:
                // the file is either complete already or not this archive at all.
                hash = HashOf(PartialFile);
                if (!Matches(hash, digest))
                    hash = await Fetch(url, allowRange: false).ConfigureAwait(false) ?? throw new IOException("the server refused a request without a range");
            }
            Finish(hash, digest);
        }
        catch (Exception e)
        {
            Error = Describe(e);
            Volatile.Write(ref _outcome, (int)DownloadOutcome.NetworkError);
        }
    }

    /// <summary>Fills the partial file; the digest of the whole file, or null for a refused range (416).</summary>
    async Task<byte[]?> Fetch(Uri url, bool allowRange)
    {
        var have = allowRange && File.Exists(PartialFile) ? new FileInfo(PartialFile).Length : 0;
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            Resumed = true;
        }
        using var stall = new CancellationTokenSource(StallTimeout);
        HttpResponseMessage response;
        try
        {
            response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            throw Stalled();
        }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
                return null;
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var range = response.Content.Headers.ContentRange;
            var append = have > 0 && response.StatusCode == HttpStatusCode.PartialContent && range?.From == have;
            if (have > 0 && !append)
                XDebug.Log("HotUpdate: the server ignored the range; downloading the whole archive again");
            long total;
            if (append)
            {
                HashInto(hash, PartialFile);
                total = range!.Length ?? (response.Content.Headers.ContentLength is { } rest ? have + rest : -1);
            }
            else
            {
                have = 0;
                total = response.Content.Headers.ContentLength ?? -1;
            }
            Interlocked.Exchange(ref _received, have);
            Interlocked.Exchange(ref _total, total);

            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            await using var file = new FileStream(PartialFile, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var buffer = new byte[Block];
            while (true)
            {
                stall.CancelAfter(StallTimeout);
                int read;
                try
                {
                    read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (stall.IsCancellationRequested)
                {
                    throw Stalled();
                }
                if (read == 0)
                    break;
                await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                hash.AppendData(buffer, 0, read);
                Interlocked.Add(ref _received, read);
            }
            var received = Interlocked.Read(ref _received);
            if (total >= 0 && received != total)
                throw new IOException("the answer ended after " + received + " of " + total + " bytes");
            return hash.GetHashAndReset();
        }
    }

    void Finish(byte[] hash, string digest)
    {
        if (new FileInfo(PartialFile).Length == 0)
        {
            Error = "the answer had no data";
            File.Delete(PartialFile);
            Volatile.Write(ref _outcome, (int)DownloadOutcome.Failed);
            return;
        }
        if (!Matches(hash, digest))
        {
            // Not this archive: nothing of it may be kept or resumed.
            Error = "the archive's SHA-256 " + Convert.ToHexStringLower(hash) + " is not the expected " + digest;
            File.Delete(PartialFile);
            Volatile.Write(ref _outcome, (int)DownloadOutcome.Failed);
            return;
        }
        var length = new FileInfo(PartialFile).Length;
        Interlocked.Exchange(ref _total, length);
        Interlocked.Exchange(ref _received, length);
        Volatile.Write(ref _outcome, (int)DownloadOutcome.Done);
    }

    static bool Matches(byte[] hash, string digest) =>
        string.Equals(Convert.ToHexStringLower(hash), digest, StringComparison.OrdinalIgnoreCase);

    static byte[] HashOf(string file)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        HashInto(hash, file);
        return hash.GetHashAndReset();
    }

    static void HashInto(IncrementalHash hash, string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, Block);
        var buffer = new byte[Block];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            hash.AppendData(buffer, 0, read);
    }

    static TimeoutException Stalled() =>
        new("the server sent nothing for " + StallTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");

    /// <summary>The error and its inner causes in one line (the TLS refusal is an inner one).</summary>
    static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
                text += " (" + inner.Message + ")";
        }
        return text;
    }
}

/// <summary>How a <see cref="HotUpdateDownload"/> ended, or that it still runs.</summary>
internal enum DownloadOutcome
{
    Running,

    /// <summary>The whole archive is in the partial file and has the expected digest.</summary>
    Done,

    /// <summary>The request broke off (network, TLS, HTTP status, stall, truncation); the partial file stays for a resume.</summary>
    NetworkError,

    /// <summary>The request ended but yielded no data or another archive; the partial file is gone.</summary>
    Failed,
}
