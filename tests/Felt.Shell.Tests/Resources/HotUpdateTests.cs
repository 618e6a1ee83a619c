/*
 * Tests the update path end to end, and its install step alone. HotUpdateServers starts local
 * hosts once for HotUpdateTests; each test there lays out an installed tree, publishes an archive
 * into the hosts' folder and calls Update, which boots the app, orders the download and runs
 * frames until the new script reports or a failure message arrives. The outcome is read from the
 * collected messages, the captured log and the files on disk. SmallDisk supplies a file system too
 * small for staging, and HotUpdateInstallTests calls the installer directly to interrupt it
 * between moves.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Extension;
using Felt.DemoServer;
using Felt.Engine;
using Framework;
using ICSharpCode.SharpZipLib.Zip;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.Shell.Tests.Resources;

/// <summary>
/// HTTPS hosts on loopback for the hot-update tests, made once: the update host (with and
/// without Range), a host whose certificate comes from a CA nobody trusts, and plain HTTP.
/// Besides the archives, the trusted host has a body that breaks off and one that stalls.
/// </summary>
public sealed class HotUpdateServers : IAsyncLifetime
{
    readonly TempFolder _folder = new();
    /// <summary>
    /// One writer is handed to all four hosts, so a test can look in a single place for what was
    /// requested.
    /// </summary>
    readonly StringWriter _log = new();

    public string Archives => _folder["hotfix"];
    public string CaFile { get; private set; } = "";
    public WebHost Trusted { get; private set; } = null!;
    public WebHost NoRanges { get; private set; } = null!;
    public WebHost Untrusted { get; private set; } = null!;
    public WebHost Plain { get; private set; } = null!;

    /// <summary>The request lines the hosts logged so far.</summary>
    public string Log
    {
        get
        {
            // Hosts write while a test reads, so the text is copied under a lock on the writer
            // itself.
            lock (_log)
                return _log.ToString();
        }
    }

    /// <summary>
    /// The archive folder must exist before a test publishes into it. Two certificate folders give
    /// two separate CAs, but only the first one's file becomes CaFile, so the certificate of
    /// Untrusted cannot be traced to the CA the tests trust.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Archives);
        var trusted = ServerCertificates.LoadOrCreate(_folder["tls"]);
        var stranger = ServerCertificates.LoadOrCreate(_folder["other-tls"]);
        CaFile = trusted.CaFile;
        Trusted = await WebHost.StartAsync(app =>
        {
            HotUpdateHost.Map(app, Archives, _log);
            MapBrokenBodies(app);
        }, certificate: trusted.Server);
        NoRanges = await WebHost.StartAsync(app => HotUpdateHost.Map(app, Archives, _log, ranges: false), certificate: trusted.Server);
        Untrusted = await WebHost.StartAsync(app => HotUpdateHost.Map(app, Archives, _log), certificate: stranger.Server);
        Plain = await WebHost.StartAsync(app => HotUpdateHost.Map(app, Archives, _log));
    }

    /// <summary>"/cut/NAME" promises the whole archive and ends after half; "/stall/NAME" sends a little and then nothing.</summary>
    void MapBrokenBodies(WebApplication app)
    {
        app.MapGet("/cut/{name}", async (HttpContext context, string name) =>
        {
            var bytes = await File.ReadAllBytesAsync(Path.Combine(Archives, name));
            // The length announced is the full one; the flush pushes the first half out before the
            // connection is dropped, so the client sees a body that ends too early and not a
            // missing answer.
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        app.MapGet("/stall/{name}", async (HttpContext context, string name) =>
        {
            var bytes = await File.ReadAllBytesAsync(Path.Combine(Archives, name));
            context.Response.ContentLength = bytes.Length;
            // The slice needs an archive of at least 100 bytes, which the padding in the
            // stalled-server case ensures.
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, 100));
            await context.Response.Body.FlushAsync();
            try
            {
                // Thirty seconds outlast both the 0.5 s stall limit set by the test and the 15 s
                // of RunUntil. When the client hangs up, RequestAborted ends the wait early, and
                // the exception swallowed below is that ordinary end.
                await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    public string Url(WebHost host, string path) => new Uri(host.BaseAddress, path).ToString();

    public async Task DisposeAsync()
    {
        // The hosts stop before the folder they serve from is deleted.
        foreach (var host in new[] { Trusted, NoRanges, Untrusted, Plain })
            await host.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>
/// xUnit creates this class anew for each test but shares the servers, so messages and folders
/// start empty while published archives and the request log build up across tests.
/// </summary>
public sealed class HotUpdateTests : ShellTest, IClassFixture<HotUpdateServers>
{
    /// <summary>
    /// The installed script and the updated one log these lines. RunUntil searches for them as
    /// substrings, so NewRan also matches the longer line that goes on with the state.
    /// </summary>
    const string OldRan = "Version.OnVersion old";
    const string NewRan = "Version.OnVersion new";

    readonly HotUpdateServers _servers;
    readonly TempFolder _temp = new();
    readonly List<(string Key, string Text, float Progress, string Intro, string Content)> _messages = [];

    public HotUpdateTests(HotUpdateServers servers)
    {
        _servers = servers;
        AppFolders.Persistent = _temp["data"];
        AppFolders.Package = _temp["package"];
        StoredSettings.Load(_temp["data"]);
        AppConfig.TrustCaFile = servers.CaFile;
        // The resume and range lines are debug lines.
        AppConfig.IsDebug = true;
    }

    protected override void Cleanup()
    {
        _temp.Dispose();
    }

    /// <summary>
    /// Keeps only messages whose payload has the five expected values and ignores the others. The
    /// list is the test's own _messages, and locking it here pairs with the lock in RunUntil.
    /// </summary>
    sealed class Listener(List<(string, string, float, string, string)> into) : IMessage
    {
        public void OnMessage(IEventData<string> message)
        {
            if (message.GetMessage<EventData<string, string, float, string, string>>() is { } data)
            {
                lock (into)
                    into.Add((message.eventKey, data.eventData1, data.eventData2, data.eventData3, data.eventData4));
            }
        }
    }

    /// <summary>
    /// Worked out at each call, as the data folder changes with every test. It ends in a slash,
    /// which the string joins below depend on.
    /// </summary>
    static string Root => XUtils.DataPath();

    /// <summary>The installed tree: this build's version, an entry point that marks the script state, one more script.</summary>
    static void InstalledTree()
    {
        Directory.CreateDirectory(Root + "res");
        Directory.CreateDirectory(Root + "lua");
        File.WriteAllText(Root + "data_v2.txt", "version|115\n");
        // StateMark is a global that only the old script sets. The update's script prints it:
        // "state kept" means it ran in the same Lua state, while a new state would print "state
        // nil".
        File.WriteAllText(Root + "lua/Version.lua", """
            Version = {}
            function Version.OnVersion() StateMark = "kept"; Extension.XDebug.LogError("Version.OnVersion old") end
            """);
        File.WriteAllText(Root + "lua/Other.lua", "return 'old'\n");
        using var root = File.Create(Root + "res/res");
        BundleFormat.Write(root, [(AssetKind.Manifest, BundleManifest.AssetName, new BundleManifest([]).ToBytes())]);
        // The stored version repeats the 115 in data_v2.txt, so file and setting agree on what is
        // installed.
        StoredSettings.SetInt(AppManager.VersionSettingKey, 115);
    }

    /// <summary>
    /// An update that changes the entry point (which reports whether it runs in the same state),
    /// replaces one script, adds a folder, and carries <paramref name="padding"/> bytes of noise.
    /// Returns the archive's name in the servers' folder and its digest.
    /// </summary>
    (string Name, string Digest) UpdateArchive(int padding = 0)
    {
        var source = _temp["update"];
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        Directory.CreateDirectory(Path.Combine(source, "res", "added"));
        File.WriteAllText(Path.Combine(source, "data_v2.txt"), "version|116\n");
        File.WriteAllText(Path.Combine(source, "lua", "Version.lua"), """
            Version = {}
            function Version.OnVersion() Extension.XDebug.LogError("Version.OnVersion new, state " .. tostring(StateMark)) end
            """);
        File.WriteAllText(Path.Combine(source, "lua", "Other.lua"), "return 'new'\n");
        // Random bytes hardly compress, so the padding sets the archive's size almost directly;
        // with 0 the file is still written, but empty.
        File.WriteAllBytes(Path.Combine(source, "res", "added", "noise.bin"), RandomNumberGenerator.GetBytes(padding));
        return Publish(archive => ZipFileUtility.Compress(source, archive, null));
    }

    /// <summary>Writes an archive through <paramref name="write"/> into the servers' folder under a fresh name.</summary>
    (string Name, string Digest) Publish(Action<string> write)
    {
        // The hosts' folder is shared by the tests, so a random name keeps an archive and its
        // request lines apart from those of other tests.
        var name = "u" + Guid.NewGuid().ToString("N")[..8] + ".data";
        var archive = Path.Combine(_servers.Archives, name);
        write(archive);
        // The digest covers the finished archive, so write must have closed the file by now.
        using var stream = File.OpenRead(archive);
        return (name, Convert.ToHexStringLower(SHA256.HashData(stream)));
    }

    /// <summary>Every file under the root with a digest of its content: what "exactly as before" compares.</summary>
    static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file)] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        // Folders are entered with a trailing slash and no digest, so an empty folder that
        // appeared or vanished also makes two snapshots differ.
        foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, dir) + "/"] = "";
        return files;
    }

    /// <summary>Boots on the installed tree, then orders the update and runs frames until it ends one way or the other.</summary>
    List<string> Update(string url, string digest, float size = 2048, string notes = "the notes", bool twice = false)
    {
        // Capturing starts before the app does, since the first wait below looks for a line logged
        // during boot.
        using var log = new LogCapture();
        StartApp();
        AppSystem.app!.AddListener(new Listener(_messages));
        // The update is ordered only after the old script has reported, because by then StateMark
        // is set.
        RunUntil(log, OldRan);
        AppSystem.app.Get<AppManager>()!.DownloadGameRes(url, size, notes, "v116", digest);
        // Ordered again with no frame run in between, so the first update is still under way.
        if (twice)
            AppSystem.app.Get<AppManager>()!.DownloadGameRes(url, size, notes, "v116", digest);
        // Either ending stops the wait: the new script's log line or the failure message. The
        // caller's assertions tell which it was.
        RunUntil(log, NewRan, EventName.Update_Failed);
        FrameLoop.RunFrames(2, 0.02f);
        return [.. log.Lines];
    }

    /// <summary>
    /// Runs one frame at a time until the log contains the line or, when a key is given, a message
    /// with that key has arrived. Frames are told 0.02 s each, but the limit is 15 s of real time,
    /// and the 1 ms sleep leaves room for work outside the frame loop. Running out of time fails
    /// the test and prints the log so far.
    /// </summary>
    void RunUntil(LogCapture log, string line, string? key = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (log.Lines.Any(l => l.Contains(line, StringComparison.Ordinal)))
                return;
            lock (_messages)
            {
                if (key is not null && _messages.Any(m => m.Key == key))
                    return;
            }
            FrameLoop.RunFrame(0.02f);
            Thread.Sleep(1);
        }
        Assert.Fail("neither \"" + line + "\" nor " + key + " within 15 s; log:\n" + string.Join('\n', log.Lines));
    }

    [Fact]
    public void An_update_downloads_with_progress_installs_reloads_and_runs_the_new_entry_point_in_the_same_state()
    {
        InstalledTree();
        // 4 << 20 is 4,194,304 bytes of noise, in line with the size of 4200 ordered below, which
        // the messages show as 4.2M.
        var (name, digest) = UpdateArchive(padding: 4 << 20);

        // Upper-case digits name the same digest; a second order while the first runs is refused.
        var url = _servers.Url(_servers.Trusted, "hotfix/" + name);
        var log = Update(url, digest.ToUpperInvariant(), size: 4200, notes: "new tables", twice: true);

        // Single also proves that the refused second order did not make the new script run twice.
        Assert.Single(log, l => l.Contains(NewRan + ", state kept", StringComparison.Ordinal));
        Assert.Contains("AppManager.DownloadGameRes: an update is already running; not starting " + url, log);
        Assert.Equal("return 'new'\n", File.ReadAllText(Root + "lua/Other.lua"));
        Assert.True(File.Exists(Root + "res/added/noise.bin"));
        Assert.Equal("version|116\n", File.ReadAllText(Root + "data_v2.txt"));
        // The record holds the digest in lower case although it was ordered in upper case.
        Assert.Equal("digest|" + digest + "\nversion|v116\n", File.ReadAllText(HotUpdateInstall.RecordFile(Root)));
        Assert.False(Directory.Exists(HotUpdateInstall.StagingFolder(Root)), "the staging folder is removed");
        Assert.False(Directory.Exists(HotUpdateInstall.DownloadFolder(Root)), "the download is removed once installed");
        Assert.Equal(Root + "res/", Base.resMgr!.ResPath);

        // Messages ahead of the first download text are skipped, so that updates[0] is the start
        // of the download: progress 0, with intro and content still empty.
        var updates = _messages.Where(m => m.Key == EventName.Update_Message).SkipWhile(m => m.Text != UITextUtils.Get(AppManager.TextDownloading)).ToList();
        Assert.Equal((EventName.Update_Message, UITextUtils.Get(AppManager.TextDownloading), 0f, "", ""), updates[0]);
        // Messages with an intro are the ones that report the amount downloaded. Downloading
        // covers progress from 0 to 0.9, and the starting text covers the rest up to 1.
        var downloading = updates.Where(m => m.Intro.Length > 0).ToList();
        Assert.NotEmpty(downloading);
        Assert.All(downloading, m =>
        {
            Assert.Equal(UITextUtils.Get(AppManager.TextDownloading), m.Text);
            Assert.Equal("new tables", m.Content);
            Assert.InRange(m.Progress, 0f, 0.9f);
            Assert.EndsWith("/4.2M (v116)", m.Intro, StringComparison.Ordinal);
            // The first four characters of the template are compared as they stand, so they must
            // come before its first placeholder.
            Assert.StartsWith(UITextUtils.Get(AppManager.TextDownloadProgress)[..4], m.Intro, StringComparison.Ordinal);
        });
        // A sorted copy equal to the list means that progress never went backwards.
        Assert.Equal(downloading.Select(m => m.Progress).Order(), downloading.Select(m => m.Progress));
        Assert.Equal(0.9f, downloading[^1].Progress, 3);
        Assert.Equal(UITextUtils.Get(AppManager.TextDownloadProgress).Replace("{0}", "4.2M").Replace("{1}", "4.2M").Replace("{2}", "v116"), downloading[^1].Intro);
        var starting = updates.Where(m => m.Text == UITextUtils.Get(AppManager.TextStarting)).Select(m => m.Progress).ToList();
        Assert.Equal(starting.Order(), starting);
        Assert.All(starting, p => Assert.InRange(p, 0.9f, 1f));
        Assert.DoesNotContain(_messages, m => m.Key == EventName.Update_Failed);
    }

    /// <summary>
    /// Each name is matched by the switch in the test, and some also choose the disk or the
    /// archive, so a name added or changed here needs the same there.
    /// </summary>
    public static TheoryData<string> BadInputs() =>
    [
        "plain http", "wrong digest", "untrusted CA", "truncated body", "stalled server", "entry outside the root", "full disk while staging",
    ];

    /// <summary>Each bad input ends in "update_failed" with its text and a log line, and leaves the root exactly as it was.</summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_update_fails_with_a_clear_message_and_leaves_the_root_as_it_was(string input)
    {
        // Mounted before the tree is written, because a mount hides what the folder already holds.
        // 1600 kB is 1,638,400 bytes: enough for the tree and a download with 1,048,576 bytes of
        // noise, but not for a second, unpacked copy of that noise, as the two need at least
        // 2,097,152.
        using var disk = input == "full disk while staging" ? SmallDisk.Mount(_temp["data"], kilobytes: 1600) : null;
        InstalledTree();
        var (name, digest) = input == "entry outside the root"
            ? Publish(archive => ClimbingArchive(archive))
            : UpdateArchive(padding: input == "full disk while staging" ? 1 << 20 : 64 << 10);
        var url = _servers.Url(_servers.Trusted, "hotfix/" + name);
        var (text, logged) = ("", "");
        switch (input)
        {
            case "plain http":
                // The archive and its digest are good; only the scheme of the address differs from
                // a valid order.
                url = _servers.Url(_servers.Plain, "hotfix/" + name);
                (text, logged) = (AppManager.TextDownloadFailed, "not an HTTPS address: " + url);
                break;
            case "wrong digest":
                // Sixty-four hex digits have the form of a SHA-256 digest, so the update fails on
                // the mismatch and not on a malformed value.
                digest = new string('a', 64);
                (text, logged) = (AppManager.TextDownloadFailed, "is not the expected " + digest);
                break;
            case "untrusted CA":
                url = _servers.Url(_servers.Untrusted, "hotfix/" + name);
                (text, logged) = (AppManager.TextDownloadError, "TrustedCertificates: refused the certificate of 127.0.0.1: ");
                break;
            case "truncated body":
                url = _servers.Url(_servers.Trusted, "cut/" + name);
                (text, logged) = (AppManager.TextDownloadError, "Download error:");
                break;
            case "stalled server":
                // Half a second keeps the wait short, and the expected log line quotes the same
                // 0.5 s.
                HotUpdateDownload.StallTimeout = TimeSpan.FromSeconds(0.5);
                url = _servers.Url(_servers.Trusted, "stall/" + name);
                (text, logged) = (AppManager.TextDownloadError, "Download error:the server sent nothing for 0.5 s");
                break;
            case "entry outside the root":
                (text, logged) = (AppManager.TextDownloadFailed, "Decompress file error:");
                break;
            case "full disk while staging":
                // Refused before writing when the archive declares more than the disk has; a disk
                // that fills up while writing fails the same way.
                (text, logged) = (AppManager.TextDownloadFailed, "Decompress file error:");
                break;
        }
        // Taken before the app starts, so the comparison at the end also covers what booting does
        // to the root.
        var before = Snapshot(Root);

        var log = Update(url, digest);

        var failed = Assert.Single(_messages, m => m.Key == EventName.Update_Failed);
        Assert.Equal(UITextUtils.Get(text), failed.Text);
        // Progress must be 1 with the "failed" text; with the "error" text it is left open.
        if (text == AppManager.TextDownloadFailed)
            Assert.Equal(1f, failed.Progress);
        Assert.Contains(log, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(NewRan, StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(Root));
        Assert.False(Directory.Exists(HotUpdateInstall.StagingFolder(Root)), "no staging folder is left");
        // A folder directly under data that unpacked "../escape.txt" would drop the file here.
        Assert.False(File.Exists(Path.Combine(_temp["data"], "escape.txt")));
    }

    /// <summary>A well-formed update whose second file climbs out of the root.</summary>
    static void ClimbingArchive(string archive)
    {
        // Without a name transform the entry names go into the archive as given, so
        // "../escape.txt" keeps its dots.
        using var stream = new ZipOutputStream(File.Create(archive)) { NameTransform = null, Password = ConstMap.SecretKey };
        // A valid file comes before the bad entry, so the test also shows that Other.lua stays old
        // in the root although the archive carried a new text for it.
        foreach (var (entry, text) in new[] { ("lua/", ""), ("lua/Other.lua", "return 'new'\n"), ("../escape.txt", "outside") })
        {
            stream.PutNextEntry(new ZipEntry(entry));
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
        }
    }

    public static TheoryData<string> Resumes() => ["range honoured", "range ignored", "partial already whole", "partial of another file"];

    /// <summary>
    /// A partial file named by the digest is resumed with a Range request; a server that ignores
    /// the range sends the whole archive again; the digest covers the whole file, so a partial
    /// file with other bytes fails the update and is dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_partial_download_is_resumed_and_checked_over_the_whole_file(string resume)
    {
        InstalledTree();
        var (name, digest) = UpdateArchive(padding: 1 << 20);
        var bytes = File.ReadAllBytes(Path.Combine(_servers.Archives, name));
        // The partial file's name comes from the digest, which is how the download finds the file
        // laid here by hand.
        var partial = HotUpdateDownload.PartialFileOf(HotUpdateInstall.DownloadFolder(Root), digest);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        // With an archive of 1,200,000 bytes, a third keeps 400,000 and the request must ask for
        // "bytes=400000-". A partial that is already whole asks from one past the last byte, where
        // nothing is left to send, and the update must still succeed.
        var kept = resume == "partial already whole" ? bytes.Length : bytes.Length / 3;
        var head = bytes[..kept];
        // Replaces the kept part with noise of the same length, so the request looks the same and
        // only the digest can give the file away.
        if (resume == "partial of another file")
            RandomNumberGenerator.Fill(head);
        File.WriteAllBytes(partial, head);
        var host = resume == "range ignored" ? _servers.NoRanges : _servers.Trusted;

        var log = Update(_servers.Url(host, "hotfix/" + name), digest);

        Assert.Contains("GET /hotfix/" + name + " range bytes=" + kept + "-", _servers.Log, StringComparison.Ordinal);
        if (resume == "partial of another file")
        {
            Assert.Equal(UITextUtils.Get(AppManager.TextDownloadFailed), Assert.Single(_messages, m => m.Key == EventName.Update_Failed).Text);
            Assert.False(File.Exists(partial), "a partial file that is not this archive is not kept");
            Assert.Equal("return 'old'\n", File.ReadAllText(Root + "lua/Other.lua"));
            return;
        }
        Assert.Contains(log, l => l.Contains(NewRan, StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("resumed " + partial, StringComparison.Ordinal));
        // Compares two yes-or-no answers, so the line must be logged when the range is ignored and
        // be absent otherwise.
        Assert.Equal(resume == "range ignored", log.Any(l => l.Contains("ignored the range", StringComparison.Ordinal)));
        Assert.Equal("return 'new'\n", File.ReadAllText(Root + "lua/Other.lua"));
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public void A_private_CA_file_that_cannot_be_read_fails_before_anything_is_sent()
    {
        InstalledTree();
        var (name, digest) = UpdateArchive();
        // The file exists but holds no certificate, so the failure comes from reading it as one
        // and not from a missing path.
        AppConfig.TrustCaFile = _temp.Write("not-a-ca.pem", "not a certificate");
        var before = _servers.Log;

        var log = Update(_servers.Url(_servers.Trusted, "hotfix/" + name), digest);

        Assert.Equal(AppManager.TextDownloadError, Assert.Single(_messages, m => m.Key == EventName.Update_Failed).Text);
        Assert.Contains(log, l => l.Contains("the trusted CA file \"" + AppConfig.TrustCaFile + "\" cannot be used", StringComparison.Ordinal));
        // Tests of one class run one after another, so an unchanged log means that the hosts
        // logged no request from this update.
        Assert.Equal(before, _servers.Log);
    }
}

/// <summary>A small tmpfs mounted over a folder for the length of a test: a disk that fills up.</summary>
sealed class SmallDisk : IDisposable
{
    readonly string _folder;

    SmallDisk(string folder) => _folder = folder;

    /// <summary>
    /// The caller fills the folder after this call and disposes the result before the folder is
    /// deleted. If the mount fails, Run fails the test and no object is returned, so no unmount
    /// follows.
    /// </summary>
    public static SmallDisk Mount(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", folder);
        return new SmallDisk(folder);
    }

    /// <summary>Runs a mount command directly as root, else through sudo without a password prompt.</summary>
    static void Run(params string[] args)
    {
        var root = Environment.UserName == "root";
        // As root this starts "mount -t tmpfs ..."; otherwise it starts "sudo -n mount -t tmpfs
        // ...", where -n makes sudo fail at once if it would need a password.
        var info = new ProcessStartInfo(root ? args[0] : "sudo") { RedirectStandardError = true, UseShellExecute = false };
        if (!root)
        {
            info.ArgumentList.Add("-n");
            info.ArgumentList.Add(args[0]);
        }
        foreach (var a in args.Skip(1))
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Error output is read to its end before waiting, because a child blocked on a full pipe
        // would never exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, string.Join(' ', args) + " failed (a full disk is simulated with a small tmpfs, which needs root or sudo): " + error);
    }

    /// <summary>
    /// With -l the folder is detached at once, even if a file on it is still open.
    /// </summary>
    public void Dispose() => Run("umount", "-l", _folder);
}

/// <summary>The install's guarantee without processes: a move stopped half-way is finished by the next start, an unfinished staging folder is dropped.</summary>
public sealed class HotUpdateInstallTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose()
    {
        // Moved is static, so a throwing hook left in place would reach later tests.
        HotUpdateInstall.Moved = null;
        _temp.Dispose();
    }

    /// <summary>
    /// The staging folder sits beside this one, as GameFramework.staging, and not inside it, so
    /// Tree does not list staged files.
    /// </summary>
    string Root => _temp["GameFramework"] + "/";

    /// <summary>A root of three files and an update replacing two of them and adding a folder with two more.</summary>
    string Prepare()
    {
        _temp.Write("GameFramework/data_v2.txt", "version|115\n");
        _temp.Write("GameFramework/lua/A.lua", "old a");
        _temp.Write("GameFramework/lua/B.lua", "old b");
        _temp.Write("update/data_v2.txt", "version|116\n");
        _temp.Write("update/lua/A.lua", "new a");
        _temp.Write("update/lua/extra/C.lua", "new c");
        _temp.Write("update/lua/extra/D.lua", "new d");
        var archive = _temp["update.data"];
        ZipFileUtility.Compress(_temp["update"], archive, null);
        return archive;
    }

    /// <summary>
    /// Files ending in _hotfix.txt are left out and folders are not listed, unlike in Snapshot:
    /// only the names and texts of the other files are compared.
    /// </summary>
    SortedDictionary<string, string> Tree() => new(Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith("_hotfix.txt", StringComparison.Ordinal))
        .ToDictionary(f => Path.GetRelativePath(Root, f), File.ReadAllText), StringComparer.Ordinal);

    static readonly SortedDictionary<string, string> NewTree = new(new Dictionary<string, string>
    {
        ["data_v2.txt"] = "version|116\n",
        ["lua/A.lua"] = "new a",
        ["lua/B.lua"] = "old b",
        ["lua/extra/C.lua"] = "new c",
        ["lua/extra/D.lua"] = "new d",
    }, StringComparer.Ordinal);

    [Fact]
    public void A_move_stopped_after_the_commit_is_finished_by_the_next_start()
    {
        var archive = Prepare();
        var moved = 0;
        // The second call throws, so the install stops with its moves only partly done.
        HotUpdateInstall.Moved = _ =>
        {
            if (++moved == 2)
                throw new IOException("the power went");
        };

        // Install reports the broken move by returning false and lets no exception out.
        Assert.False(HotUpdateInstall.Install(archive, Root, new string('b', 64), "v116"));
        Assert.NotEqual(NewTree, Tree());
        Assert.True(Directory.Exists(HotUpdateInstall.StagingFolder(Root)), "a committed staging folder stays for the next start");

        HotUpdateInstall.Moved = null;
        // Recover gets only the root, so the digest and version checked in the record below must
        // come from what the interrupted install left behind.
        HotUpdateInstall.Recover(Root);

        Assert.Equal(NewTree, Tree());
        Assert.Equal("digest|" + new string('b', 64) + "\nversion|v116\n", File.ReadAllText(HotUpdateInstall.RecordFile(Root)));
        Assert.False(Directory.Exists(HotUpdateInstall.StagingFolder(Root)));
    }

    [Fact]
    public void An_unfinished_staging_folder_is_dropped_and_the_root_kept()
    {
        Prepare();
        var before = Tree();
        // These are staged files without the commit that Install makes, so Recover has to take
        // them for an unfinished update and must not move the half-written A.lua into the root.
        _temp.Write("GameFramework.staging/files/lua/A.lua", "half an update");

        HotUpdateInstall.Recover(Root);

        Assert.Equal(before, Tree());
        Assert.False(Directory.Exists(HotUpdateInstall.StagingFolder(Root)));
    }
}
