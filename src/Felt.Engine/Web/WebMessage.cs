namespace Felt.Engine;

/// <summary>
/// What a page says to the app by navigating to a URL of a message scheme: the path (after the
/// scheme's "://", up to the query) and the query's key-value pairs, in the order they first
/// appear (a repeated key keeps its place and takes the later value).
/// </summary>
public sealed class WebMessage
{
    readonly List<KeyValuePair<string, string>> _args;

    WebMessage(string url, string path, List<KeyValuePair<string, string>> args)
    {
        Url = url;
        Path = path;
        _args = args;
    }

    /// <summary>The whole URL the page navigated to.</summary>
    public string Url { get; }

    public string Path { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Args => _args;

    /// <summary>The value of <paramref name="key"/>, or null.</summary>
    public string? Get(string key)
    {
        foreach (var (k, v) in _args)
        {
            if (k == key)
                return v;
        }
        return null;
    }

    /// <summary>
    /// Reads <paramref name="url"/> as a message of <paramref name="scheme"/>: false when the URL
    /// is of another scheme or names no path. Percent escapes and "+" (a space in a query) are
    /// decoded; a broken escape stays as it was written.
    /// </summary>
    public static bool TryParse(string url, string scheme, out WebMessage? message)
    {
        message = null;
        if (string.IsNullOrEmpty(url) || url.Length <= scheme.Length || url[scheme.Length] != ':'
            || !url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var rest = url.AsSpan(scheme.Length + 1);
        if (rest.StartsWith("//"))
            rest = rest[2..];
        var hash = rest.IndexOf('#');
        if (hash >= 0)
            rest = rest[..hash];
        var question = rest.IndexOf('?');
        var path = Decode(question < 0 ? rest : rest[..question], false);
        // A browser may add a slash after an authority-only URL ("game://Close/").
        path = path.TrimEnd('/');
        if (path.Length == 0)
            return false;
        var args = new List<KeyValuePair<string, string>>();
        if (question >= 0)
            ReadQuery(rest[(question + 1)..], args);
        message = new WebMessage(url, path, args);
        return true;
    }

    static void ReadQuery(ReadOnlySpan<char> query, List<KeyValuePair<string, string>> args)
    {
        while (query.Length > 0)
        {
            var amp = query.IndexOf('&');
            var pair = amp < 0 ? query : query[..amp];
            query = amp < 0 ? default : query[(amp + 1)..];
            if (pair.Length == 0)
                continue;
            var eq = pair.IndexOf('=');
            var key = Decode(eq < 0 ? pair : pair[..eq], true);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], true);
            var index = args.FindIndex(a => a.Key == key);
            if (index >= 0)
                args[index] = new(key, value);
            else
                args.Add(new(key, value));
        }
    }

    static string Decode(ReadOnlySpan<char> text, bool plusIsSpace)
    {
        var s = text.ToString();
        if (plusIsSpace)
            s = s.Replace('+', ' ');
        return Uri.UnescapeDataString(s);
    }

    public override string ToString() => Url;
}
