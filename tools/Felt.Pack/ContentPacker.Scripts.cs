using Felt.Lua;

namespace Felt.Pack;

// Scripts are compiled, not run, at pack time: a syntax error stops the pack with its file and
// line instead of the game at its first require.
public static partial class ContentPacker
{
    static void CheckScripts(string content, IPackProgress progress)
    {
        var folder = Path.Combine(content, "lua");
        if (!Directory.Exists(folder))
            return;
        var scripts = VisibleFiles(folder).Where(f => f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)).ToList();
        if (scripts.Count == 0)
            return;
        var step = progress.Begin("script syntax", scripts.Count);
        var problems = new List<string>();
        using (var lua = new LuaState())
        {
            foreach (var file in scripts)
            {
                // Named from the content folder, as the other pack errors are: Lua cuts long chunk names short.
                if (lua.SyntaxError(File.ReadAllBytes(file), Relative(content, file)) is { } problem)
                    problems.Add(problem);
                step();
            }
        }
        // Every broken script at once: one pack tells the author all there is to fix.
        if (problems.Count > 0)
            throw new PackException(string.Join("\n", problems));
    }
}
