using Felt.Engine;
using Felt.Lua;
using Framework;

namespace Felt.Shell.Tests.Script;

/// <summary>A started app whose data folder is a fresh temporary folder with a "GameFramework/lua" script folder.</summary>
public abstract class ScriptTest : ShellTest
{
    protected ScriptTest()
    {
        DataDir = Directory.CreateTempSubdirectory("felt-script-").FullName;
        AppFolders.Persistent = DataDir;
        ScriptDir = Path.Combine(DataDir, "GameFramework", "lua");
        Directory.CreateDirectory(ScriptDir);
    }

    protected string DataDir { get; }

    protected string ScriptDir { get; }

    protected LuaManager Manager => AppSystem.app!.Get<LuaManager>()!;

    protected LuaState Lua => Manager.lua!;

    protected void WriteScript(string module, string code) => File.WriteAllText(Path.Combine(ScriptDir, module + ".lua"), code);

    protected T? Eval<T>(string code) => Lua.DoString<T>(code, "@test.lua");

    protected override void Cleanup()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
