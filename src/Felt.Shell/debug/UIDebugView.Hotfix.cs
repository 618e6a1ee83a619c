using System.Collections;
using System.Globalization;
using System.Text;
using Extension;
using Felt.Engine;
using Framework;

/// <summary>The overlay's test hot update: changed files straight from the internal hotfix server.</summary>
public sealed partial class UIDebugView
{
    public const string TipNothingToUpdate = "当前没有需要更新的文件";
    public const string TipDownloading = "正在下载更新文件,当前第{0}个, 总共{1}个";
    public const string TipFinished = "成功下载文件{0}个, 总共{1}个{2}";
    public const string TipQuitting = ", 游戏即将退出...";

    static readonly HttpClient Http = new(TrustedCertificates.CreateHandler()) { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Reads resource list text: lines at line feeds, blank ones skipped, each split at "|" and
    /// kept when it has two parts. A repeated key stops the parse (logged); what was read stays.
    /// </summary>
    public static Dictionary<string, string> GetFileList(string text)
    {
        var list = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
            return list;
        foreach (var line in text.Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            var parts = line.Split('|');
            if (parts.Length < 2)
                continue;
            var key = parts[0].Trim();
            if (!list.TryAdd(key, parts[1].Trim()))
            {
                XDebug.LogError("UIDebugView.GetFileList: the key \"" + key + "\" is listed twice; the list is read up to there");
                break;
            }
        }
        return list;
    }

    /// <summary>
    /// The keys to fetch, in the server list's order. A newer server version fetches every key;
    /// otherwise the files whose values differ. A local list without a numeric version cannot be
    /// compared with the server's, and nothing tells which of its files are current: every key is
    /// fetched then, as for a newer version. A server version that is not a number is not compared.
    /// </summary>
    public static List<string> ChooseDownloads(Dictionary<string, string> server, Dictionary<string, string> local)
    {
        var downloads = new List<string>();
        foreach (var (key, value) in server)
        {
            if (key == ResourceList.VersionKey)
            {
                if (local.TryGetValue(key, out var mine) && mine == value)
                    continue;
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var theirs))
                    continue;
                if (mine is not null && int.TryParse(mine, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ours) && ours >= theirs)
                    continue;
                downloads.Clear();
                downloads.AddRange(server.Keys);
                return downloads;
            }
            if (local.TryGetValue(key, out var current) && current == value)
                continue;
            downloads.Add(key);
        }
        return downloads;
    }

    /// <summary>The file a listed key names under the data folder; null when the key would leave it.</summary>
    internal static string? TargetOf(string root, string key)
    {
        if (key.Length < 2 || key[0] != '/' || key.Contains('\\', StringComparison.Ordinal))
            return null;
        var full = Path.GetFullPath(Path.Combine(root, key[1..]));
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar))
            rootFull += Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    sealed class Fetch
    {
        public byte[]? Body;
        public string? Error;
    }

    static IEnumerator Get(string url, Fetch into)
    {
        var task = Http.GetAsync(url);
        while (!task.IsCompleted)
            yield return Wait.NextFrame;
        if (task.Exception is { } failed)
        {
            into.Error = failed.GetBaseException().Message;
            yield break;
        }
        using var response = task.Result;
        if (!response.IsSuccessStatusCode)
        {
            into.Error = "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase;
            yield break;
        }
        var body = response.Content.ReadAsByteArrayAsync();
        while (!body.IsCompleted)
            yield return Wait.NextFrame;
        if (body.Exception is { } broken)
            into.Error = broken.GetBaseException().Message;
        else
            into.Body = body.Result;
    }

    /// <summary>The hotfix frame routine: list, compare, fetch, rewrite the local list, and quit when everything came.</summary>
    public IEnumerator DownloadHotfix()
    {
        var baseUrl = HOTFIX_URL.TrimEnd('/');
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
        {
            XDebug.LogError("UIDebugView: the hotfix server must be an HTTPS address: " + baseUrl);
            isHotfix = false;
            yield break;
        }
        var problem = TrustedCertificates.Problem();
        if (problem is not null)
        {
            XDebug.LogError("UIDebugView: " + problem);
            isHotfix = false;
            yield break;
        }

        // 1. the server's list
        var listUrl = baseUrl + "/" + AppConfig.DataName + ".txt";
        XDebug.Log("Server file " + listUrl);
        var listing = new Fetch();
        yield return Get(listUrl, listing);
        var serverText = "";
        if (listing.Error is not null)
        {
            XDebug.LogError(listing.Error);
        }
        else if (listing.Body is null || listing.Body.Length == 0)
        {
            XDebug.LogError("服务器清单文件缺失");
            isHotfix = false;
            yield return Wait.NextFrame;
        }
        else
        {
            serverText = Encoding.UTF8.GetString(listing.Body);
        }

        // 2. the local list
        var root = XUtils.DataPath();
        var localPath = string.Format(CultureInfo.InvariantCulture, "{0}{1}.txt", root, AppConfig.DataName);
        XDebug.Log("Local file " + localPath);
        var localText = File.Exists(localPath) ? File.ReadAllText(localPath) : "";
        var server = GetFileList(serverText);
        var local = GetFileList(localText);

        // 3. and 4. what to fetch
        var downloads = ChooseDownloads(server, local);
        XDebug.Log("Download list count: " + downloads.Count);
        if (downloads.Count == 0)
        {
            hotfixTip = TipNothingToUpdate;
            yield return Wait.Seconds(3);
            hotfixTip = null;
            isHotfix = false;
            yield break;
        }

        // 5. each file
        var total = downloads.Count;
        var succeeded = 0;
        for (var i = 0; i < total; i++)
        {
            var key = downloads[i];
            var done = key == ResourceList.VersionKey;
            if (!done)
            {
                var url = baseUrl + key;
                XDebug.Log(string.Format(CultureInfo.InvariantCulture, "Download current {0}, total {1},\nUrl {2}", i + 1, total, url));
                hotfixTip = string.Format(CultureInfo.InvariantCulture, TipDownloading, i + 1, total);
                var target = TargetOf(root, key);
                if (target is null)
                {
                    XDebug.LogError("UIDebugView: the listed file \"" + key + "\" lies outside the data folder; not fetched");
                    continue;
                }
                var file = new Fetch();
                yield return Get(url, file);
                if (file.Error is not null)
                    XDebug.LogError(string.Format(CultureInfo.InvariantCulture, "下载文件失败, url {0},\n文件:{1},\nError:{2}", url, key, file.Error));
                else if (file.Body is { Length: > 0 } bytes)
                    done = Save(target, bytes);
            }
            if (done)
            {
                local[key] = server[key];
                succeeded++;
            }
        }

        // 6. the local list as it now stands
        var text = new StringBuilder();
        foreach (var (key, value) in local)
            text.Append(key).Append('|').Append(value).Append('\n');
        try
        {
            File.WriteAllText(localPath, text.ToString(), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("UIDebugView: cannot rewrite " + localPath + ": " + e.Message);
        }

        // 7. and 8.
        var complete = succeeded == total;
        hotfixTip = string.Format(CultureInfo.InvariantCulture, TipFinished, succeeded, total, complete ? TipQuitting : "");
        XDebug.Log(string.Format(CultureInfo.InvariantCulture, "Download finish, succeed {0}, total {1} ", succeeded, total));
        yield return Wait.Seconds(1);
        hotfixTip = null;
        isHotfix = false;
        // The new files are read on the next start.
        if (complete)
            XUtils.Quit();
    }

    static bool Save(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            XDebug.Log("Save file " + path + ", size " + bytes.Length);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XDebug.LogError("UIDebugView: saving " + path + " failed: " + e.Message);
            return false;
        }
    }
}
