/*
 * Runs the external protoc program once for each .proto file directly under proto/. CompileProtos
 * picks the files and target names, and RunProtoc starts the process, waits for it and turns a
 * failure into a PackException.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Felt.Pack;

// proto/NAME.proto → R/proto/NAME.pb: the descriptor sets the scripts hand to pb.load.
public static partial class ContentPacker
{
    static void CompileProtos(string content, string tree, IPackProgress progress)
    {
        var protos = Path.Combine(content, "proto");
        if (!Directory.Exists(protos))
            return;
        // Files in subfolders get no .pb of their own, but the top-level ones can import them
        // through --proto_path.
        var files = Directory.EnumerateFiles(protos, "*.proto", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal).ToList();
        var step = progress.Begin("protocol", files.Count);
        var output = Path.Combine(tree, "proto");
        Directory.CreateDirectory(output);
        foreach (var file in files)
        {
            RunProtoc(content, protos, file, Path.Combine(output, Path.GetFileNameWithoutExtension(file) + ".pb"));
            step();
        }
    }

    static void RunProtoc(string content, string protos, string file, string target)
    {
        var start = new ProcessStartInfo("protoc")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Argument list, not a command line: a content path with spaces or quotes stays one argument.
        start.ArgumentList.Add("--proto_path=" + protos);
        // Puts imported files into the same descriptor set, so each .pb is complete by itself.
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + target);
        start.ArgumentList.Add(file);
        Process process;
        try
        {
            // A program that cannot be started, for instance because it is not installed, arrives
            // as Win32Exception.
            process = Process.Start(start) ?? throw new PackException("protoc did not start");
        }
        catch (Win32Exception e)
        {
            throw new PackException(Relative(content, file) + ": protoc is needed to compile it (scripts/setup.sh installs it): " + e.Message);
        }
        using (process)
        {
            // Both pipes must be drained while protoc runs. If one filled up unread, protoc would
            // block on it and WaitForExit would never return.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new PackException(Relative(content, file) + ": protoc failed: " + errors.Result.Trim());
        }
    }
}
