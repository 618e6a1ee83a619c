/*
 * Times two ways of taking an installed tree from version 115 to 116, one through command line
 * tools and one through the shell's own classes. Setup runs once: it generates the new tree, packs
 * it with a password, hashes the archive and starts the host, leaving the URL, digest and CA path
 * in fields that both ways read. Reset then rebuilds the old tree under _data before each
 * iteration, so neither way finds files left by an earlier run. A failed step throws instead of
 * ending early, because an early end would look like a fast result.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Felt.DemoServer;
using Framework;

namespace Felt.Bench.Content;

/// <summary>
/// A 50 MB hot update fetched from the sample server's HTTPS host on loopback, verified and
/// installed: the shell's download (with its running digest) and staged install, against curl
/// with the same CA, sha256sum and Info-ZIP's unzip on the same archive, each a whole process.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class HotUpdateBenchmark
{
    string _root = "";
    string _url = "";
    string _digest = "";
    string _ca = "";
    string _data = "";
    WebHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("felt-bench-hotfix-").FullName;
        var tree = Path.Combine(_root, "tree");
        // The fixed seed makes each run generate the same file sizes and contents, so results from
        // different runs can be compared.
        var random = new Random(17);
        var words = new[] { "local", "function", "return", "end", "if", "then", "self", "table", "card", "chip", "player", "= {", "}", "\n" };
        for (var i = 0; i < 3000; i++)
        {
            var text = new StringBuilder();
            var size = random.Next(1000, 8000);
            // Words are added until the drawn size is reached, so a file ends at most 8 characters
            // over it, when "function" and its space land on the last free place.
            while (text.Length < size)
                text.Append(words[random.Next(words.Length)]).Append(' ');
            // Spreads the modules over 30 folders of 100 each: Module31 goes to lua/m1.
            var file = Path.Combine(tree, "lua", "m" + (i % 30), "Module" + i + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text.ToString());
        }
        Directory.CreateDirectory(Path.Combine(tree, "res"));
        for (var i = 0; i < 4; i++)
        {
            // Pictures and sounds: they do not compress, so the archive is about as large as the tree.
            var data = new byte[12_800_000];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(tree, "res", "bundle" + i + ".ass"), data);
        }
        File.WriteAllText(Path.Combine(tree, "data_v2.txt"), "version|116\n");
        var folder = Path.Combine(_root, "hotfix");
        Directory.CreateDirectory(folder);
        var archive = Path.Combine(folder, "data_v2_116.data");
        ZipFileUtility.Compress(tree, archive, null, ConstMap.SecretKey, new DateTime(2000, 1, 1));
        // Lower-case hex is needed because CurlSha256sumUnzip compares this ordinally with
        // sha256sum's output, which is lower case.
        using (var stream = File.OpenRead(archive))
            _digest = Convert.ToHexStringLower(SHA256.HashData(stream));
        Console.WriteLine("// hot update of " + new FileInfo(archive).Length / (1 << 20) + " MB");

        var tls = ServerCertificates.LoadOrCreate(Path.Combine(_root, "tls"));
        _ca = tls.CaFile;
        // HotUpdateDownload.Start takes no certificate argument, so the CA is set here before the
        // first download; curl gets the same file through --cacert.
        AppConfig.TrustCaFile = _ca;
        _host = WebHost.StartAsync(app => HotUpdateHost.Map(app, folder, TextWriter.Null), certificate: tls.Server).GetAwaiter().GetResult();
        _url = new Uri(_host.BaseAddress, "hotfix/data_v2_116.data").ToString();
        _data = Path.Combine(_root, "data");
    }

    /// <summary>
    /// The trailing slash is needed because Reset appends the file name by plain concatenation.
    /// </summary>
    string Root => Path.Combine(_data, "GameFramework") + "/";

    /// <summary>An installed tree of the previous version and nothing downloaded yet.</summary>
    [IterationSetup]
    public void Reset()
    {
        // The folder does not exist before the first iteration, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
        Directory.CreateDirectory(Root);
        File.WriteAllText(Root + "data_v2.txt", "version|115\n");
    }

    [Benchmark(Baseline = true)]
    public void CurlSha256sumUnzip()
    {
        var file = Path.Combine(_data, "update.data");
        // With --fail an HTTP error gives a non-zero exit code, which Run turns into an exception;
        // otherwise the error page would be saved as the archive.
        Run("curl", "-sS", "--fail", "--cacert", _ca, "-o", file, _url);
        var sum = Run("sha256sum", file);
        // sha256sum prints the file name after the digest, so only the start of the line is
        // compared.
        if (!sum.StartsWith(_digest, StringComparison.Ordinal))
            throw new InvalidOperationException("sha256sum gave " + sum);
        // Reset has already written data_v2.txt, so without -o unzip would stop to ask whether to
        // replace it.
        Run("unzip", "-q", "-o", "-P", ConstMap.SecretKey, file, "-d", Root);
        File.Delete(file);
    }

    [Benchmark]
    public void DownloadVerifyInstall()
    {
        var download = HotUpdateDownload.Start(new Uri(_url), _digest, HotUpdateInstall.DownloadFolder(Root));
        // Polling adds roughly a millisecond at most to the measured time, little beside a
        // transfer of this size.
        while (download.Outcome == DownloadOutcome.Running)
            Thread.Sleep(1);
        if (download.Outcome != DownloadOutcome.Done)
            throw new InvalidOperationException("the download ended as " + download.Outcome + ": " + download.Error);
        if (!HotUpdateInstall.Install(download.PartialFile, Root, _digest, "v116"))
            throw new InvalidOperationException("the install failed");
        File.Delete(download.PartialFile);
    }

    static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments are added one by one, so a path or password with spaces needs no quoting.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(tool + " failed with " + process.ExitCode + ": " + error);
        return output;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host stops before the folder it serves is deleted; it is null if Setup failed before
        // starting it.
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}
