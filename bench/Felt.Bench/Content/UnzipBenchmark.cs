/*
 * Measures unpacking and packing of one generated, password-protected archive. Setup builds the
 * tree and the archive once, and the benchmarks only read them: both unpackers write to _output,
 * which CleanOutput removes before each iteration, while Compress writes a separate file. Cleanup
 * deletes the temporary root that holds all of it.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Felt.Bench.Content;

/// <summary>
/// Unpacking a 50 MB resource archive (3000 small scripts, four large bundles) with
/// <see cref="ZipFileUtility.Decompress(string, string)"/> against Info-ZIP's unzip on the same
/// file, and packing the same tree, which gives the packer's throughput.
/// </summary>
[MemoryDiagnoser]
public class UnzipBenchmark
{
    string _root = "";
    string _tree = "";
    string _archive = "";
    string _output = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("felt-bench-unzip-").FullName;
        _tree = Path.Combine(_root, "tree");
        var random = new Random(50);
        var words = new[] { "local", "function", "return", "end", "if", "then", "self", "table", "card", "chip", "player", "= {", "}", "\n" };
        for (var i = 0; i < 3000; i++)
        {
            var text = new StringBuilder();
            // Sizes average about 4,500 characters, so the 3000 scripts add some 13.5 MB to the 36
            // MB of bundles.
            var size = random.Next(1000, 8000);
            while (text.Length < size)
                text.Append(words[random.Next(words.Length)]).Append(' ');
            var file = Path.Combine(_tree, "lua", "m" + (i % 30), "Module" + i + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text.ToString());
        }
        Directory.CreateDirectory(Path.Combine(_tree, "res"));
        for (var i = 0; i < 4; i++)
        {
            // Half noise (textures), half repetitive (layouts), like real bundles.
            var data = new byte[9_000_000];
            random.NextBytes(data.AsSpan(0, data.Length / 2));
            // Starts at the midpoint to leave the noise intact: bytes from 4,500,000 on count up
            // to 63 and wrap to 0, beginning at 32 because 4,500,000 % 64 is 32.
            for (var j = data.Length / 2; j < data.Length; j++)
                data[j] = (byte)(j % 64);
            File.WriteAllBytes(Path.Combine(_tree, "res", "bundle" + i + ".ass"), data);
        }
        _archive = Path.Combine(_root, "data_v2.data");
        ZipFileUtility.Compress(_tree, _archive, null, ConstMap.SecretKey, new DateTime(2000, 1, 1));
        _output = Path.Combine(_root, "out");
    }

    [IterationSetup]
    public void CleanOutput()
    {
        // Unpacking over an earlier result would time overwriting files instead of creating them.
        if (Directory.Exists(_output))
            Directory.Delete(_output, recursive: true);
    }

    /// <summary>
    /// The time includes starting the unzip process, and the memory diagnoser counts managed
    /// allocations in this process, not what unzip itself uses.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void InfoZipUnzip()
    {
        var start = new ProcessStartInfo("unzip") { RedirectStandardOutput = true };
        foreach (var arg in new[] { "-q", "-o", "-P", ConstMap.SecretKey, _archive, "-d", _output })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Standard output is drained before waiting, since a child blocked on a full pipe would
        // never exit. Standard error is not redirected, so unzip's messages reach the benchmark's
        // own.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("unzip failed with " + process.ExitCode);
    }

    [Benchmark]
    public void Decompress()
    {
        // Decompress reports failure by returning false, which must become an exception or a
        // failed run would count as a timing.
        if (!ZipFileUtility.Decompress(_archive, _output))
            throw new InvalidOperationException("Decompress failed");
    }

    /// <summary>
    /// The output lies beside the tree, not inside it, so the packer never picks up its own result,
    /// and _archive stays unchanged for the unpacking benchmarks.
    /// </summary>
    [Benchmark]
    public void Compress() => ZipFileUtility.Compress(_tree, Path.Combine(_root, "packed.data"), null, ConstMap.SecretKey, new DateTime(2000, 1, 1));

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);
}
