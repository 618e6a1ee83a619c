/*
 * Compares the stubs with the live script state in two ways. ReadStubTables executes the stub
 * files in a separate Lua state to learn which functions and numbers each table holds, and
 * ReadFields scans the same files as text for property annotations, which leave no trace at run
 * time. The tests set both against Lua.DescribeClasses or the module tables. Differences are
 * collected as text by Compare and reported together, so one run shows the whole list.
 */
using System.Text.RegularExpressions;
using Felt.Lua;

namespace Felt.Shell.Tests.Script;

/// <summary>
/// The language-server stubs in docs/lua-api/ against what a script state really registers: the
/// stubs load in LuaJIT, every registered class is there with every function and property, none
/// extra, read-only where the property is, enum values as named numbers, and every callback
/// parameter says what it is called with.
/// </summary>
public sealed partial class LuaStubTests : ScriptTest
{
    static readonly string Stubs = Path.Combine(Repository.Root, "docs", "lua-api");

    /// <summary>Written by the generator; the others are written by hand and may add script-side classes.</summary>
    static readonly string[] Generated = ["Felt.Lua.lua", "Felt.Shell.lua"];

    /// <summary>Loads every stub file into one sandbox table of a fresh state and reads tables at paths.</summary>
    const string Reader = """
        return function(files, paths)
          -- The standard tables the hand-written stubs add to start empty, as everything else does.
          local env = { coroutine = {}, string = {}, table = {}, math = {}, io = {}, os = {}, debug = {}, package = {} }
          for path in files:gmatch("[^\n]+") do
            local chunk, problem = loadfile(path)
            if not chunk then error(problem, 0) end
            setfenv(chunk, env)
            chunk()
          end
          local out = {}
          for path in paths:gmatch("[^\n]+") do
            local t = env
            for part in path:gmatch("[^%.]+") do
              if type(t) ~= "table" then t = nil break end
              t = rawget(t, part)
            end
            if type(t) ~= "table" then
              out[#out + 1] = path .. "\t-"
            else
              local functions, numbers = {}, {}
              for k, v in pairs(t) do
                if type(v) == "function" then functions[#functions + 1] = k end
                if type(v) == "number" then numbers[#numbers + 1] = k end
              end
              table.sort(functions)
              table.sort(numbers)
              out[#out + 1] = path .. "\t" .. table.concat(functions, " ") .. "\t" .. table.concat(numbers, " ")
            end
          end
          return table.concat(out, "\n")
        end
        """;

    /// <summary>
    /// The live state has to be started before a test can describe its classes.
    /// </summary>
    public LuaStubTests()
    {
        StartApp();
        Manager.StartLua();
    }

    /// <summary>
    /// Exists is false when the path leads to no table, which differs from a table that is there
    /// but empty: the first is reported as a missing class, the second as missing members.
    /// </summary>
    sealed record StubTable(bool Exists, HashSet<string> Functions, HashSet<string> Numbers);

    static Dictionary<string, StubTable> ReadStubTables(IEnumerable<string> paths)
    {
        // A state of its own keeps the stubs' empty functions from replacing the live bindings
        // under the same names.
        using var state = new LuaState();
        using var reader = state.DoString<LuaFunction>(Reader, "=stub reader")!;
        // Generated files load first and the rest follow in ordinal order, so hand-written stubs
        // can add to tables that the generated ones create, and the order does not depend on the
        // file system.
        var files = string.Join('\n', Generated.Concat(Directory.EnumerateFiles(Stubs, "*.lua").Select(Path.GetFileName).Where(f => !Generated.Contains(f)).Order(StringComparer.Ordinal)!)
            .Select(f => Path.Combine(Stubs, f!)));
        var text = reader.CallReturn<string, string, string>(files, string.Join('\n', paths)) ?? "";
        // Each line is a path, a tab and then either "-" or the function names, another tab and
        // the number names. For example "A.B", "f g" and "X" give the functions f and g and the
        // number X. Each path asked for gets an entry, so callers can index the result directly; a
        // repeated path would throw in ToDictionary.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToDictionary(
            p => p[0],
            p => p[1] == "-" ? new StubTable(false, [], []) : new StubTable(true, Words(p[1]), Words(p.Length > 2 ? p[2] : "")),
            StringComparer.Ordinal);
    }

    /// <summary>
    /// Dropping empty parts makes an empty string give an empty set, not a set holding one empty
    /// name.
    /// </summary>
    static HashSet<string> Words(string s) => new(s.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);

    /// <summary>The ---@field lines of each ---@class in the stub files, with whether each is read-only.</summary>
    static Dictionary<string, Dictionary<string, bool>> ReadFields(IEnumerable<string> files)
    {
        var classes = new Dictionary<string, Dictionary<string, bool>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            Dictionary<string, bool>? current = null;
            foreach (var line in File.ReadLines(file))
            {
                if (ClassLine().Match(line) is { Success: true } c)
                {
                    // A class met again, in the same file or a later one, continues its existing
                    // dictionary, so its fields add up across files. If a field is repeated, the
                    // last line wins.
                    if (!classes.TryGetValue(c.Groups[1].Value, out current))
                        classes[c.Groups[1].Value] = current = new Dictionary<string, bool>(StringComparer.Ordinal);
                }
                else if (current is not null && FieldLine().Match(line) is { Success: true } f)
                {
                    current[f.Groups[1].Value] = f.Groups[2].Value.Contains("@read-only", StringComparison.Ordinal);
                }
                else if (!line.StartsWith("---", StringComparison.Ordinal))
                {
                    // The first line that does not start with three dashes, a blank one included,
                    // ends the class block. Other annotation and description lines leave it open,
                    // and a field line outside a block is ignored.
                    current = null;
                }
            }
        }
        return classes;
    }

    /// <summary>
    /// Captures the dotted name and stops at the first other character, so a parent class after a
    /// colon is not taken in.
    /// </summary>
    [GeneratedRegex(@"^---@(?:class|enum) ([\w.]+)")]
    private static partial Regex ClassLine();

    /// <summary>
    /// The second group holds the type and the remarks, where ReadFields looks for the read-only
    /// mark.
    /// </summary>
    [GeneratedRegex(@"^---@field (\w+) (.*)$")]
    private static partial Regex FieldLine();

    [Fact]
    public void Every_registered_class_function_and_property_is_in_the_stubs_and_nothing_else()
    {
        var live = Lua.DescribeClasses().Where(c => !c.Name.StartsWith("System.", StringComparison.Ordinal)).ToList();
        var tables = ReadStubTables(live.Select(c => c.Name));
        var fields = ReadFields(Directory.EnumerateFiles(Stubs, "*.lua"));
        var problems = new List<string>();
        foreach (var c in live)
        {
            var stub = tables[c.Name];
            if (!stub.Exists)
            {
                problems.Add(c.Name + ": no class table in the stubs");
                continue;
            }
            Compare(c.Name + " functions", c.Functions, stub.Functions, problems);
            // Instance and static properties are merged because the stub lists them as fields of
            // one class.
            var properties = c.Properties.Concat(c.StaticProperties).ToHashSet(StringComparer.Ordinal);
            // Enum values are numbers in the stub's table and not field lines, so they are added
            // here to count as properties.
            var stubFields = (fields.GetValueOrDefault(c.Name) ?? []).Keys.Concat(stub.Numbers).ToHashSet(StringComparer.Ordinal);
            Compare(c.Name + " properties", properties, stubFields, problems);
            foreach (var (name, readOnly) in fields.GetValueOrDefault(c.Name) ?? [])
            {
                var writable = c.Writable.Contains(name) || c.StaticWritable.Contains(name);
                // The flags contradict each other when they are equal: both true means marked
                // read-only yet writable, both false means unmarked yet not writable. Names that
                // are not registered are skipped, since Compare has already reported them as
                // extra.
                if (properties.Contains(name) && readOnly == writable)
                    problems.Add(c.Name + "." + name + (writable ? " is writable but the stub says read-only" : " is read-only but the stub does not say so"));
            }
        }
        // A class the generator wrote that nothing registers is stale.
        var registered = live.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in ReadFields(Generated.Select(f => Path.Combine(Stubs, f))).Keys.Where(n => !registered.Contains(n)))
            problems.Add(name + ": in the generated stubs but not registered");
        Assert.True(problems.Count == 0, "the stubs differ from the registered surface (scripts/lua-stubs.sh writes them anew):\n" + string.Join('\n', problems));
    }

    [Fact]
    public void The_functions_of_every_module_are_in_the_stubs()
    {
        string[] modules = ["Felt", "Framework", "Extension"];
        // The module name is pasted into the Lua source as a global, and function names come back
        // sorted and joined by spaces, ready for Words. Class tables inside a module are passed
        // over because their type is table.
        var live = modules.ToDictionary(m => m, m => Eval<string>("local out = {} for k, v in pairs(" + m + ") do if type(v) == 'function' then out[#out + 1] = k end end table.sort(out) return table.concat(out, ' ')")!, StringComparer.Ordinal);
        var stubs = ReadStubTables(modules);
        var problems = new List<string>();
        foreach (var m in modules)
            Compare(m, Words(live[m]), stubs[m].Functions, problems);
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Fact]
    public void Every_callback_parameter_says_what_it_is_called_with()
    {
        // Select counts from 0, so 1 is added to give the line number an editor shows.
        var bare = Directory.EnumerateFiles(Stubs, "*.lua").SelectMany(f => File.ReadLines(f).Select((l, i) => (File: Path.GetFileName(f), Line: i + 1, Text: l)))
            .Where(l => BareFunction().IsMatch(l.Text)).Select(l => l.File + ":" + l.Line + ": " + l.Text).ToList();
        Assert.True(bare.Count == 0, "callbacks typed plain 'function' (give them [LuaCallback(\"…\")]):\n" + string.Join('\n', bare));
    }

    /// <summary>
    /// Matches the bare word function as the type of a parameter, field or return value, or inside
    /// an overload. "param cb function" is caught, while "param cb fun(x: number)" passes because
    /// the signature is spelled out.
    /// </summary>
    [GeneratedRegex(@"^---@(?:param \w+\??|field \w+|return) function\b|^---@overload fun\(.*: function\b")]
    private static partial Regex BareFunction();

    static void Compare(string what, IEnumerable<string> live, HashSet<string> stub, List<string> problems)
    {
        // Takes the difference in both directions: live names absent from the stub are missing,
        // stub names absent from the live side are not registered. Both lists are sorted so that
        // the message is stable. Nothing is thrown here; the caller asserts on the collected list.
        var expected = live.ToHashSet(StringComparer.Ordinal);
        var missing = expected.Except(stub).Order(StringComparer.Ordinal).ToList();
        var extra = stub.Except(expected).Order(StringComparer.Ordinal).ToList();
        if (missing.Count > 0)
            problems.Add(what + ": missing " + string.Join(", ", missing));
        if (extra.Count > 0)
            problems.Add(what + ": not registered " + string.Join(", ", extra));
    }
}
