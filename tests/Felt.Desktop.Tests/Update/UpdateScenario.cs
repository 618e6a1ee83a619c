using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Felt.Desktop.Tests.Boot;
using Felt.Engine;
using Felt.Pack;
using Framework;

namespace Felt.Desktop.Tests.Update;

/// <summary>
/// A hot update as it is published: the demo content as shipped (version 115) and a newer one
/// (116) whose login view has a blue backdrop and which carries enough scripts and noise that
/// downloading and installing take a moment; felt-pack's hotfix of the two in a running
/// felt-server's data folder; felt started against that server with its CA trusted.
/// </summary>
sealed class UpdateScenario : IDisposable
{
    static readonly string BuiltPackage = Path.Combine(AppContext.BaseDirectory, "package");

    readonly string _root = Directory.CreateTempSubdirectory("felt-hot-update-").FullName;
    readonly StringBuilder _serverOutput = new();
    Process? _server;

    public UpdateScenario(int noiseMegabytes, int scripts)
    {
        Package = At("package");
        CopyFolder(BuiltPackage, Package);
        ContentPacker.BuildTree(Path.Combine(BootContent.Repository, "content", "demo"), At("tree115"), 115);

        var content = At("content116");
        CopyFolder(Path.Combine(BootContent.Repository, "content", "demo"), content);
        File.WriteAllBytes(Path.Combine(content, "bundles", "LoginView", "LoginBackground.png"), BlueBackdrop());
        Directory.CreateDirectory(Path.Combine(content, "lua", "extra"));
        for (var i = 0; i < scripts; i++)
            File.WriteAllText(Path.Combine(content, "lua", "extra", $"Extra{i:D4}.lua"), "return " + i + "\n");
        Directory.CreateDirectory(Path.Combine(content, "bundles", "Noise"));
        File.WriteAllBytes(Path.Combine(content, "bundles", "Noise", "Noise.bytes"), RandomNumberGenerator.GetBytes(noiseMegabytes << 20));
        ContentPacker.BuildTree(content, At("tree116"), 116);

        Directory.CreateDirectory(ServerHotfix);
        Update = ArchivePacker.BuildHotUpdate(At("tree115"), At("tree116"), Path.Combine(ServerHotfix, "data_v2_116.data"), Notes, out _);
    }

    /// <summary>The new login backdrop: a deep blue that darkens towards the edges.</summary>
    static byte[] BlueBackdrop()
    {
        var picture = new Texture(160, 90);
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var edge = Math.Max(Math.Abs(x - 80) / 80f, Math.Abs(y - 45) / 45f);
                picture.SetPixel(x, y, new Color(0.1f, 0.25f, 0.75f - 0.35f * edge, 1f));
            }
        }
        return picture.ToPng();
    }

    public const string Notes = "Blue lobby: the login view has a new colour.";

    public string Package { get; }

    public HotUpdateArchive Update { get; }

    string ServerData => At("server");

    string ServerHotfix => Path.Combine(ServerData, "hotfix");

    public string CaFile { get; private set; } = "";

    public string ManifestUrl { get; private set; } = "";

    /// <summary>What felt-server printed so far, request lines included.</summary>
    public string ServerLog
    {
        get
        {
            lock (_serverOutput)
                return _serverOutput.ToString();
        }
    }

    public string At(string relative) => Path.Combine(_root, relative);

    /// <summary>Starts felt-server on free ports; <paramref name="rateKb"/> slows its archives to that many kilobytes a second.</summary>
    public void StartServer(int rateKb = 0)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "felt-server.dll"), "--tcp", "0", "--ws", "0", "--https", "0", "--data", ServerData, "--hotfix-rate", rateKb.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        _server = Process.Start(info)!;
        var ready = new ManualResetEventSlim();
        void Line(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (_serverOutput)
                _serverOutput.AppendLine(e.Data);
            const string Play = "felt-server: play with felt --trust-ca ";
            if (e.Data.StartsWith(Play, StringComparison.Ordinal))
            {
                var parts = e.Data[Play.Length..].Split(" --update-url ");
                CaFile = parts[0];
                ManifestUrl = parts[1];
                ready.Set();
            }
        }
        _server.OutputDataReceived += Line;
        _server.ErrorDataReceived += Line;
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "felt-server did not start:\n" + ServerLog);
        Assert.True(File.Exists(CaFile), "felt-server printed " + CaFile + ", which is not there");
    }

    /// <summary>felt's arguments for a player on <paramref name="data"/> with this server's updates.</summary>
    public string[] FeltArgs(string data, params string[] more) =>
        [.. more, "--debug", "--data-dir", data, "--package-dir", Package, "--trust-ca", CaFile, "--update-url", ManifestUrl];

    /// <summary>
    /// The version of the tree under <paramref name="root"/> when every file its resource list
    /// names has the listed fingerprint; otherwise a description of the first file that does not.
    /// </summary>
    public static string TreeState(string root)
    {
        var list = ResourceList.Parse(File.ReadAllText(Path.Combine(root, AppConfig.DataName + ".txt")));
        foreach (var (path, fingerprint) in list.Files)
        {
            var file = root + path;
            if (!File.Exists(file))
                return "mixed: " + path + " is missing from version " + list.Version;
            if (ContentPacker.Fingerprint(file) != fingerprint)
                return "mixed: " + path + " is not the file of version " + list.Version;
        }
        return list.Version?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no version";
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
