using System.Collections;
using System.Globalization;
using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>
/// The hot update the scripts order: download over HTTPS with the loading screen showing progress
/// and the notes, verify the digest, install on a worker thread without half states, reload the
/// bundles and the language table, and run "Version.OnVersion" again in the same script state.
/// </summary>
public sealed partial class AppManager
{
    public const string TextDownloading = "正在下载游戏资源...";
    public const string TextDownloadFailed = "游戏资源下载失败...";
    public const string TextStarting = "正在启动游戏...";
    public const string TextDownloadProgress = "本次下载 {0}/{1} ({2})";

    /// <summary>Shown untranslated: the boot-text table has no entry for it.</summary>
    public const string TextDownloadError = "Download error!";

    /// <summary>Starts the hot update of the archive at <paramref name="url"/>; returns at once.</summary>
    /// <param name="url">The archive's HTTPS address.</param>
    /// <param name="size">The archive's size in kilobytes, for the progress text.</param>
    /// <param name="content">The update notes.</param>
    /// <param name="versionInfo">A short version label for the progress text.</param>
    /// <param name="digest">The archive's SHA-256, 64 hexadecimal digits in either case.</param>
    public void DownloadGameRes(string url, float size, string content, string versionInfo, string digest)
    {
        // Two updates at once would write the same files; the second is refused, not queued.
        if (_updating)
        {
            XDebug.LogError("AppManager.DownloadGameRes: an update is already running; not starting " + WithoutQuery(url));
            return;
        }
        _updating = true;
        StartRoutine(Updating(OnDownloadGameRes(url, size, content ?? "", versionInfo ?? "", digest)));
    }

    bool _updating;

    IEnumerator Updating(IEnumerator update)
    {
        try
        {
            yield return update;
        }
        finally
        {
            _updating = false;
        }
    }

    IEnumerator OnDownloadGameRes(string url, float size, string content, string versionInfo, string digest)
    {
        var status = TextDownloading;
        Broadcast(EventName.Update_Message, status, 0f, "", "");

        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
        {
            XDebug.LogError("AppManager.DownloadGameRes: not an HTTPS address: " + WithoutQuery(url));
            Broadcast(EventName.Update_Failed, TextDownloadFailed, 1f, "", "");
            yield break;
        }
        // The digest also names the partial file, so it must be exactly what it claims to be.
        if (digest is null || digest.Length != 64 || !digest.All(char.IsAsciiHexDigit))
        {
            XDebug.LogError("AppManager.DownloadGameRes: the digest is not 64 hexadecimal digits: " + digest);
            Broadcast(EventName.Update_Failed, TextDownloadFailed, 1f, "", "");
            yield break;
        }
        if (TrustedCertificates.Problem() is { } trust)
        {
            DownloadError(trust, 0f);
            yield break;
        }

        var root = XUtils.DataPath();
        var download = HotUpdateDownload.Start(address, digest, HotUpdateInstall.DownloadFolder(root));
        XDebug.Log("AppManager.DownloadGameRes: downloading " + address.GetLeftPart(UriPartial.Path) + " to " + download.PartialFile);
        yield return null;

        var sizeText = XUtils.FormatSize(size);
        while (true)
        {
            var outcome = download.Outcome;
            var progress = download.Progress;
            if (outcome == DownloadOutcome.NetworkError)
            {
                DownloadError(download.Error, progress);
                yield break;
            }
            var intro = string.Format(CultureInfo.InvariantCulture, UITextUtils.Get(TextDownloadProgress), XUtils.FormatSize(size * progress), sizeText, versionInfo);
            Broadcast(EventName.Update_Message, status, progress * 0.9f, intro, content);
            yield return null;
            if (outcome != DownloadOutcome.Running)
                break;
        }

        if (download.Outcome != DownloadOutcome.Done)
        {
            XDebug.LogError("AppManager.DownloadGameRes: " + download.Error);
            Broadcast(EventName.Update_Failed, TextDownloadFailed, 1f, "", "");
            yield break;
        }
        if (download.Resumed)
            XDebug.Log("AppManager.DownloadGameRes: resumed " + download.PartialFile);

        var archive = download.PartialFile;
        var job = StartUnpack(archive, file => HotUpdateInstall.Install(file, root, digest, versionInfo));

        status = TextStarting;
        var shown = 0.9f;
        while (true)
        {
            switch (job.State)
            {
                case UnpackJob.Done:
                    XDebug.Log("AppManager.DownloadGameRes: installed " + versionInfo + " (" + digest.ToLowerInvariant() + ")");
                    // Installed: no partial download of any update is worth keeping now.
                    HotUpdateInstall.ClearDownloads(root);
                    var res = resMgr ?? SceneObject.GetComponent<ResManager>()
                        ?? throw new InvalidOperationException("AppManager.DownloadGameRes: there is no ResManager");
                    res.Initialize();
                    var scripts = Scripts ?? throw new InvalidOperationException("AppManager.DownloadGameRes: there is no script host");
                    // The entry point may order the next update at once.
                    _updating = false;
                    scripts.DoFile("Version");
                    scripts.CallLua("Version.OnVersion");
                    yield break;
                case UnpackJob.Failed:
                    Broadcast(EventName.Update_Failed, TextDownloadFailed, 1f, "", "");
                    XDebug.LogError("Decompress file error:" + archive);
                    yield break;
                default:
                    if (shown < 1f)
                    {
                        shown = Math.Min(shown + 0.01f, 1f);
                        Broadcast(EventName.Update_Message, status, shown, "", "");
                    }
                    yield return null;
                    break;
            }
        }
    }

    /// <summary>The address for the log: a query may carry tokens.</summary>
    static string WithoutQuery(string? url)
    {
        if (url is null)
            return "(none)";
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    void DownloadError(string error, float progress)
    {
        Broadcast(EventName.Update_Failed, TextDownloadError, progress, "", "");
        XDebug.LogError("Download error:" + error + ", progress:" + progress.ToString("0.##", CultureInfo.InvariantCulture));
    }

    void Broadcast(string key, string text, float progress, string intro, string content)
    {
        var shown = UITextUtils.Get(text);
        XDebug.Log("AppManager " + key + ": " + shown + " " + progress.ToString("0.00", CultureInfo.InvariantCulture) + (intro.Length > 0 ? " " + intro : ""));
        var status = new EventData<string, string, float, string, string>(key, shown, progress, intro, content);
        LastStatus = status;
        messager?.Broadcast(status);
    }
}
