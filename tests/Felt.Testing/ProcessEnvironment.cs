using System.Runtime.InteropServices;

namespace Felt.Testing;

/// <summary>
/// Sets a variable of this process for native code too: the window library reads the C
/// environment, which <see cref="Environment.SetEnvironmentVariable(string, string?)"/> leaves alone.
/// </summary>
static partial class ProcessEnvironment
{
    /// <summary>Sets <paramref name="name"/> (null removes it) and returns what it was.</summary>
    public static string? Set(string name, string? value)
    {
        var previous = Environment.GetEnvironmentVariable(name);
        if (value is null)
            _ = UnsetEnv(name);
        else
            _ = SetEnv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
        return previous;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
