using Felt.Lua;

namespace Felt.Desktop.Watch;

/// <summary>
/// Re-runs a changed script module in the running state. The module's table keeps its identity
/// (a chunk that makes a new one has its fields poured into the old), and every function the
/// native side holds — tap handlers, view and tween callbacks — is re-pointed from the old
/// function to the new one of the same name, so code bound before the edit runs the new body.
/// A file that does not compile leaves everything as it was.
/// </summary>
internal sealed class ScriptReload(LuaState state) : IDisposable
{
    const string Source = """
        return function(name, path, shown)
          local file, opened = io.open(path, "rb")
          if not file then return opened end
          local text = file:read("*a")
          file:close()
          -- Named as the file in the content folder, so errors point where the author edits.
          local chunk, problem = loadstring(text, "@" .. shown)
          if not chunk then return problem end
          local global = name:match("([^.]+)$")
          local before = rawget(_G, global)
          if type(before) ~= "table" then before = package.loaded[name] end
          local old = {}
          if type(before) == "table" then
            for k, v in pairs(before) do
              if type(v) == "function" then old[k] = v end
            end
          end
          local ok, result = pcall(chunk, name)
          if not ok then return tostring(result) end
          local after = type(result) == "table" and result or rawget(_G, global)
          if type(before) == "table" and type(after) == "table" and after ~= before then
            for k, v in pairs(after) do before[k] = v end
            if rawget(_G, global) == after then _G[global] = before end
          end
          if type(before) ~= "table" then return "=0" end
          if type(package.loaded[name]) == "table" then package.loaded[name] = before end
          local swap = {}
          for k, f in pairs(old) do
            local g = rawget(before, k)
            if type(g) == "function" and g ~= f then swap[f] = g end
          end
          local count = 0
          if next(swap) then
            -- Native handles are references in the registry: re-point them in place.
            local registry = debug.getregistry()
            for k, v in pairs(registry) do
              local g = swap[v]
              if g then
                registry[k] = g
                count = count + 1
              end
            end
          end
          return "=" .. count
        end
        """;

    readonly LuaFunction _reload = state.DoString<LuaFunction>(Source, "=felt watch") ?? throw new InvalidOperationException("the reload chunk gave no function");

    /// <summary>Re-runs module <paramref name="module"/> from <paramref name="path"/> (its errors naming <paramref name="shown"/>); null when done (with the count of re-pointed handles), else the error.</summary>
    public string? Run(string module, string path, string shown, out int repointed)
    {
        repointed = 0;
        string? result;
        try
        {
            result = _reload.CallReturn<string, string, string, string>(module, path, shown);
        }
        catch (LuaException e)
        {
            return e.Message;
        }
        if (result is not null && result.StartsWith('='))
        {
            _ = int.TryParse(result.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture, out repointed);
            return null;
        }
        return result ?? "the reload gave no result";
    }

    public void Dispose() => _reload.Dispose();
}
