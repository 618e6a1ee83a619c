using Felt.Lua;
using Framework;

namespace Extension;

public static partial class XNetwork
{
    /// <summary>The answer handed over when a POST got no response or an empty body.</summary>
    static readonly byte[] NotFound = "404 Not Found!"u8.ToArray();

    static readonly HttpClient Http = new(TrustedCertificates.CreateHandler());

    /// <summary>The whole-request time-out of the POST form (shorter in tests).</summary>
    internal static TimeSpan PostTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// POSTs the form fields (URL-encoded) and calls <paramref name="func"/> once on the main thread
    /// with the status flag and the body; with no response within the time-out, or an empty body,
    /// with false and the bytes of "404 Not Found!". A URL that does not parse fails at once.
    /// </summary>
    [LuaIgnore]
    public static void Request(string url, IEnumerable<KeyValuePair<string, string>> form, Action<bool, byte[]> func)
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(func);
        var uri = ParseUrl(url);
        var content = new FormUrlEncodedContent(form);
        _ = Send(HttpMethod.Post, uri, content, PostTimeout, (ok, body) => func(ok && body is { Length: > 0 }, body is { Length: > 0 } ? body : NotFoundBytes()));
    }

    /// <summary>
    /// The POST form for scripts: the form is a table of field names and values (until the engine
    /// has a form object of its own); the script function is called once and then released.
    /// </summary>
    public static void Request(string url, LuaTableRef form, [LuaCallback("ok: boolean, body: string")] LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(func);
        try
        {
            List<KeyValuePair<string, string>> fields;
            using (form)
                fields = [.. form.Keys().Select(key => KeyValuePair.Create(key, form.Get<string>(key) ?? ""))];
            Request(url, fields, (ok, body) => CallOnce(func, ok, body));
        }
        catch
        {
            // Nothing was sent: the function will never be called, so let it go now.
            func.Dispose();
            throw;
        }
    }

    /// <summary>
    /// GETs the URL and calls <paramref name="func"/> once on the main thread with the status flag and
    /// the body (null when the response has none); with no response at all, with false and the bytes
    /// of "404 Not Found!", as the POST form does. The client's default time-out applies.
    /// </summary>
    public static void Request(string url, Action<bool, byte[]?> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var uri = ParseUrl(url);
        _ = Send(HttpMethod.Get, uri, null, null, (ok, body) => func(ok, body is { Length: > 0 } ? body : null));
    }

    static Uri ParseUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new UriFormatException("XNetwork.Request: not an http or https URL: " + url);
        return uri;
    }

    static byte[] NotFoundBytes() => (byte[])NotFound.Clone();

    /// <summary>Runs the request on the client's threads and hands the outcome to the main thread; never throws.</summary>
    static async Task Send(HttpMethod method, Uri uri, HttpContent? content, TimeSpan? timeout, Action<bool, byte[]?> complete)
    {
        var answered = false;
        var ok = false;
        byte[]? body = null;
        using var cancel = timeout is { } t ? new CancellationTokenSource(t) : new CancellationTokenSource();
        try
        {
            using var request = new HttpRequestMessage(method, uri) { Content = content };
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            ok = response.IsSuccessStatusCode;
            answered = true;
        }
        catch (Exception e)
        {
            // The query may carry tokens: log the address without it.
            XDebug.Log("XNetwork.Request " + method + " " + uri.GetLeftPart(UriPartial.Path) + " failed: " + e.Message);
        }
        finally
        {
            content?.Dispose();
        }
        if (answered)
            MainThreadQueue.Post(() => complete(ok, body));
        else
            MainThreadQueue.Post(() => complete(false, NotFoundBytes()));
    }
}
