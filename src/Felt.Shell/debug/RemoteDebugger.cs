using System.Globalization;
using System.Reflection;
using Felt.Engine;
using Felt.Lua;

/// <summary>
/// Runs the scripts under a remote debugger: the game connects to an IDE listening at
/// "HOST:PORT" (ZeroBrane Studio, the editor adapters of the MobDebug protocol) and stops at its
/// breakpoints and steps. The client is our Lua module over LuaSocket, loaded into the state
/// before the first script runs. No IDE listening costs one log line; the game runs on.
/// </summary>
public static class RemoteDebugger
{
    /// <summary>The port IDEs listen on unless told otherwise.</summary>
    public const int DefaultPort = 8172;

    /// <summary>The stored setting that names the IDE when no option does.</summary>
    public const string SettingKey = "felt.debugger";

    static string? _source;

    /// <summary>Splits "HOST:PORT" (or "HOST", on <see cref="DefaultPort"/>); false for anything else.</summary>
    public static bool TryParse(string address, out string host, out int port)
    {
        host = "";
        port = DefaultPort;
        if (string.IsNullOrWhiteSpace(address))
            return false;
        var text = address.Trim();
        var colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                return false;
            text = text[..colon];
        }
        // A host name or an address: nothing that could change the Lua the address is put into.
        if (text.Length == 0 || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            return false;
        host = text;
        return true;
    }

    /// <summary>
    /// Connects <paramref name="lua"/> to the IDE at <paramref name="address"/> and takes its first
    /// commands. False, with one log line, when the address is malformed or nobody listens there.
    /// </summary>
    public static bool Attach(LuaState lua, string address)
    {
        ArgumentNullException.ThrowIfNull(lua);
        if (!TryParse(address, out var host, out var port))
        {
            Log.Error("RemoteDebugger: \"" + address + "\" is not HOST:PORT; the scripts run without a debugger");
            return false;
        }
        var code = "local M = (function(...)\n" + Source() + "\nend)()\n"
            + "package.loaded['felt.debugger'] = M\n"
            + "local ok, err = M.start('" + host + "', " + port.ToString(CultureInfo.InvariantCulture) + ")\n"
            + "if ok then return '' end\nreturn tostring(err)";
        string? problem;
        try
        {
            problem = lua.DoString<string>(code, "=felt-debugger");
        }
        catch (LuaException e)
        {
            problem = e.Message;
        }
        if (!string.IsNullOrEmpty(problem))
        {
            Log.Error("RemoteDebugger: no debugger at " + host + ":" + port + " (" + problem + "); the scripts run without one");
            return false;
        }
        Log.Info("RemoteDebugger: connected to " + host + ":" + port);
        return true;
    }

    static string Source()
    {
        if (_source is not null)
            return _source;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Felt.Shell.debug.RemoteDebugger.lua")
            ?? throw new InvalidOperationException("the debugger client is missing from the assembly");
        using var reader = new StreamReader(stream);
        return _source = reader.ReadToEnd();
    }
}
