namespace Felt.Lua;

// Running code: chunks, files, modules, search paths and values by path.
public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk of Lua text; returns nothing, throws <see cref="LuaException"/> on a load or run error.</summary>
    public void DoString(string code, string chunkName = "=string")
    {
        var L = Handle;
        using var scope = new StackScope(L);
        LoadChunk(Encoding.UTF8.GetBytes(code), chunkName);
        Call(L, 0, 0);
    }

    /// <summary>Runs a chunk and returns its first result converted to <typeparamref name="T"/>.</summary>
    public T? DoString<T>(string code, string chunkName = "=string")
    {
        var L = Handle;
        using var scope = new StackScope(L);
        LoadChunk(Encoding.UTF8.GetBytes(code), chunkName);
        Call(L, 0, 1);
        return LuaStack.Read<T>(this, L, -1);
    }

    /// <summary>Runs a script file read whole from disk; the chunk is named after the path.</summary>
    public void DoFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaException("cannot open " + path + ": " + e.Message, e);
        }
        var L = Handle;
        using var scope = new StackScope(L);
        LoadChunk(SkipLauncherLine(bytes), "@" + path);
        Call(L, 0, 0);
    }

    /// <summary>
    /// The file's text without a first line starting with "#" (a "#!" launcher line, not Lua),
    /// keeping that line's newline so error lines still match the file. Both runtimes then load it.
    /// </summary>
    static ReadOnlySpan<byte> SkipLauncherLine(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes[0] != (byte)'#')
            return bytes;
        var newline = Array.IndexOf(bytes, (byte)'\n');
        return newline < 0 ? [] : bytes.AsSpan(newline);
    }

    /// <summary>Runs <c>require(name)</c> and keeps nothing on the stack.</summary>
    public void Require(string name)
    {
        var L = Handle;
        using var scope = new StackScope(L);
        PushGlobal(L, "require");
        PushString(L, name);
        Call(L, 1, 0);
    }

    /// <summary>Runs the script file of a module name ("Version") found through package.path; a missing file is an error naming it.</summary>
    public void RunFile(string moduleName)
    {
        var L = Handle;
        using var scope = new StackScope(L);
        PushCore(L, "runfile");
        PushString(L, moduleName);
        Call(L, 1, 0);
    }

    /// <summary>
    /// From now on, scripts loaded from <paramref name="folder"/> (by require or <see cref="RunFile"/>)
    /// are named after the same file in <paramref name="shown"/> in errors and tracebacks: the copy
    /// that runs is not the file its author edits.
    /// </summary>
    public void ShowSourcesAs(string folder, string shown)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(shown);
        var L = Handle;
        using var scope = new StackScope(L);
        PushCore(L, "showsources");
        PushString(L, WithSlash(folder));
        PushString(L, WithSlash(shown));
        Call(L, 2, 0);

        static string WithSlash(string path) => path.Replace('\\', '/').TrimEnd('/') + "/";
    }

    /// <summary>Puts search templates before the others (";"-separated, with "?"), so they win over Lua's defaults.</summary>
    public void PrependSearchPaths(string luaPaths)
    {
        var L = Handle;
        using var scope = new StackScope(L);
        PushGlobal(L, "package");
        PushString(L, "path");
        LuaApi.lua_rawget(L, -2);
        var current = LuaStack.ReadString(L, -1) ?? "";
        LuaApi.Pop(L, 1);
        PushString(L, "path");
        PushString(L, current.Length == 0 ? luaPaths : luaPaths + ";" + current);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>Appends to package.path and package.cpath (";"-separated templates with "?").</summary>
    public void AddSearchPaths(string? luaPaths, string? nativePaths = null)
    {
        var L = Handle;
        using var scope = new StackScope(L);
        PushGlobal(L, "package");
        if (!string.IsNullOrEmpty(luaPaths))
            AppendField(L, "path", luaPaths);
        if (!string.IsNullOrEmpty(nativePaths))
            AppendField(L, "cpath", nativePaths);

        static void AppendField(nint L, string field, string add)
        {
            PushString(L, field);
            LuaApi.lua_rawget(L, -2);
            var current = LuaStack.ReadString(L, -1) ?? "";
            LuaApi.Pop(L, 1);
            PushString(L, field);
            PushString(L, current.Length == 0 ? add : current + ";" + add);
            LuaApi.lua_rawset(L, -3);
        }
    }

    /// <summary>The function at a dotted path ("Version.OnVersion"), or null when it does not exist.</summary>
    public LuaFunction? GetFunction(string path)
    {
        var L = Handle;
        using var scope = new StackScope(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _findRef);
        PushString(L, path);
        Call(L, 1, 1);
        return LuaApi.lua_type(L, -1) == LuaApi.TFunction ? new LuaFunction(this, L, -1) : null;
    }

    /// <summary>The value at a dotted path from the global table, converted to <typeparamref name="T"/>.</summary>
    public T? Get<T>(string path)
    {
        var L = Handle;
        using var scope = new StackScope(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _findRef);
        PushString(L, path);
        Call(L, 1, 1);
        return LuaStack.Read<T>(this, L, -1);
    }

    /// <summary>Sets a global variable.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        var L = Handle;
        PushString(L, name);
        LuaStack.Push(this, L, value);
        LuaApi.lua_rawset(L, LuaApi.GlobalsIndex);
    }

    /// <summary>Empties the value stack of the main thread.</summary>
    public void ClearStack() => LuaApi.lua_settop(Handle, 0);

    /// <summary>A new empty table held from native code.</summary>
    public LuaTableRef NewTable()
    {
        var L = Handle;
        LuaApi.lua_createtable(L, 0, 0);
        var table = new LuaTableRef(this, L, -1);
        LuaApi.Pop(L, 1);
        return table;
    }

    void LoadChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = _L;
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = nameBytes)
            status = LuaApi.luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (status != LuaApi.Ok)
        {
            var message = LuaStack.ReadString(L, -1) ?? "cannot load " + chunkName;
            LuaApi.Pop(L, 1);
            throw new LuaException(message);
        }
    }

    /// <summary>
    /// Compiles <paramref name="code"/> as the file <paramref name="path"/> without running it:
    /// null when it is valid Lua, else the compiler's message ("path:line: reason").
    /// </summary>
    public string? SyntaxError(byte[] code, string path)
    {
        ArgumentNullException.ThrowIfNull(code);
        var L = Handle;
        using var scope = new StackScope(L);
        try
        {
            LoadChunk(SkipLauncherLine(code), "@" + path);
            return null;
        }
        catch (LuaException e)
        {
            return e.Message;
        }
    }

    /// <summary>Loads a chunk and leaves the function on the stack.</summary>
    internal void Load(byte[] code, string chunkName) => LoadChunk(code, chunkName);

    static void PCallOrThrow(nint L, int nargs, int nresults)
    {
        var status = LuaApi.lua_pcall(L, nargs, nresults, 0);
        if (status != LuaApi.Ok)
        {
            var message = LuaStack.ReadString(L, -1) ?? "error";
            LuaApi.Pop(L, 1);
            throw new LuaException(message);
        }
    }
}
