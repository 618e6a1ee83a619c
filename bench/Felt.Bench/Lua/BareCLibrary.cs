using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Felt.Bench.Lua;

/// <summary>
/// The C baseline of the Lua call benchmarks: bare_calls.c compiled with gcc into a shared library
/// in the temporary folder (once per version of the source) and opened into a state.
/// </summary>
static unsafe class BareCLibrary
{
    static nint _library;

    /// <summary>Sets the globals c_add, c_length and c_counter in the state <paramref name="L"/>.</summary>
    public static void Open(nint L)
    {
        if (_library == 0)
            _library = NativeLibrary.Load(Build());
        var open = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_library, "felt_bench_open");
        open(L);
    }

    static string Build()
    {
        using var stream = typeof(BareCLibrary).Assembly.GetManifestResourceStream("bare_calls.c")
            ?? throw new InvalidOperationException("bare_calls.c is not embedded in the benchmark assembly");
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        var folder = Path.Combine(Path.GetTempPath(), "felt-bench-c-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..16]);
        var library = Path.Combine(folder, "libfelt_bare_calls.so");
        if (File.Exists(library))
            return library;
        Directory.CreateDirectory(folder);
        var source = Path.Combine(folder, "bare_calls.c");
        File.WriteAllText(source, text);
        // Built under another name and renamed, so a benchmark process running beside never loads half a file.
        var partial = library + "." + Environment.ProcessId;
        var gcc = new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", "-o", partial, source, "-lm"]) { RedirectStandardError = true };
        using var process = Process.Start(gcc) ?? throw new InvalidOperationException("cannot start gcc (scripts/setup.sh installs it)");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("gcc could not build " + source + ":\n" + errors);
        File.Move(partial, library, overwrite: true);
        return library;
    }
}
