using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Felt.Engine.Raylib;

// Shader programs: compiled once per shader version and window, with our default programs
// standing in for a shader that does not compile. A fragment source that tests UnclippedDefine
// is also compiled with it defined, for the batches that are not clipped: the compiler then drops
// the clipping and its discard, which software GL otherwise pays for on every pixel.
public sealed unsafe partial class RaylibDevice
{
    /// <summary>Defined in the second program of a shader whose fragment source tests it, used for unclipped batches.</summary>
    const string UnclippedDefine = "BATCH_UNCLIPPED";

    readonly HashSet<string> _warnedShaders = new(StringComparer.Ordinal);
    GpuProgram? _defaultProgram;
    GpuProgram? _plainProgram;

    GpuProgram ProgramOf(Shader shader, bool unclipped)
    {
        var program = ProgramOf(shader);
        if (!unclipped || program.Shared || shader.FragmentSource is not { } fragment || !fragment.Contains(UnclippedDefine, StringComparison.Ordinal))
            return program;
        return program.Unclipped ??= CompileUnclipped(shader, fragment) ?? program;
    }

    GpuProgram ProgramOf(Shader shader)
    {
        if (shader.DeviceHandle is GpuProgram { Generation: var made } ready && made == s_generation && ready.Version == shader.Version)
            return ready;
        if (shader.DeviceHandle is GpuProgram { Generation: var staleMade } stale && staleMade == s_generation && stale != _defaultProgram && !stale.Shared)
        {
            Rlgl.UnloadShaderProgram(stale.Id);
            if (stale.Unclipped is { } variant && variant != stale)
                Rlgl.UnloadShaderProgram(variant.Id);
        }
        var program = Compile(shader);
        shader.DeviceHandle = program;
        return program;
    }

    /// <summary>The shader's program with <see cref="UnclippedDefine"/> defined; null (the clipping program serves) when it does not compile.</summary>
    GpuProgram? CompileUnclipped(Shader shader, string fragment)
    {
        // The define goes right after the #version line, which must come first.
        var version = fragment.IndexOf("#version", StringComparison.Ordinal);
        var lineEnd = version < 0 ? -1 : fragment.IndexOf('\n', version);
        var at = version < 0 ? 0 : lineEnd < 0 ? fragment.Length : lineEnd + 1;
        var source = fragment[..at] + (lineEnd < 0 && version >= 0 ? "\n" : "") + "#define " + UnclippedDefine + "\n" + fragment[at..];
        var vertex = shader.VertexSource ?? BuiltinShaders.Vertex;
        var loaded = RL.LoadShaderFromMemory(vertex, source);
        if (loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault())
            return new GpuProgram(loaded.Id, shader.Version, shared: false);
        WarnOnce(shader.Name + " " + UnclippedDefine, "shader \"" + shader.Name + "\" did not compile with " + UnclippedDefine + ": " + WhyNot(vertex, source) + "; unclipped batches use its clipping program");
        return null;
    }

    GpuProgram Compile(Shader shader)
    {
        var vertex = shader.VertexSource ?? BuiltinShaders.Vertex;
        var fragment = shader.FragmentSource ?? BuiltinShaders.FragmentFor(shader.Name);
        if (fragment is not null)
        {
            var loaded = RL.LoadShaderFromMemory(vertex, fragment);
            if (loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault())
                return new GpuProgram(loaded.Id, shader.Version, shared: false);
            WarnOnce(shader.Name, "shader \"" + shader.Name + "\" did not compile: " + WhyNot(vertex, fragment) + "; drawing it with \"" + Shader.DefaultName + "\"");
        }
        else
        {
            WarnOnce(shader.Name, "shader \"" + shader.Name + "\" has no program here; drawing it with \"" + Shader.DefaultName + "\"");
        }
        return DefaultProgram(shader.Version);
    }

    GpuProgram PlainProgram()
    {
        if (_plainProgram is null)
        {
            var loaded = RL.LoadShaderFromMemory(BuiltinShaders.Vertex, BuiltinShaders.Plain);
            if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the built-in shader \"" + Shader.DefaultName + "\" does not compile on this GL");
            _plainProgram = new GpuProgram(loaded.Id, 0, shared: true);
        }
        return _plainProgram;
    }

    GpuProgram DefaultProgram(int version)
    {
        if (_defaultProgram is null)
        {
            var loaded = RL.LoadShaderFromMemory(BuiltinShaders.Vertex, BuiltinShaders.Colored);
            if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the built-in shader \"" + Shader.DefaultName + "\" does not compile on this GL");
            _defaultProgram = new GpuProgram(loaded.Id, 0, shared: true);
        }
        return new GpuProgram(_defaultProgram.Id, version, shared: true);
    }

    /// <summary>The compiler's message for the stage that fails; a program whose stages both compile failed to link.</summary>
    static string WhyNot(string vertex, string fragment) =>
        Gl.CompileMessage(Gl.VertexShader, vertex) is { } v ? "vertex stage: " + v
        : Gl.CompileMessage(Gl.FragmentShader, fragment) is { } f ? "fragment stage: " + f
        : "its stages do not link together";

    void WarnOnce(string name, string message)
    {
        if (_warnedShaders.Add(name))
            Log.Warning(message);
    }

    sealed class GpuProgram
    {
        readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public GpuProgram(uint id, int version, bool shared)
        {
            Id = id;
            Version = version;
            Shared = shared;
            Mvp = Location("mvp");
            Model = Location("matModel");
            MainTex = Location(Material.MainTextureName);
            ClipMode = Location("_ClipMode");
            ClipRect = Location("_ClipRect");
            ClipSoftness = Location("_ClipSoftness");
            ClipTex = Location("_ClipMask");
        }

        public uint Id { get; }
        public int Version { get; }
        public bool Shared { get; }
        public int Generation { get; } = s_generation;
        public int Mvp { get; }
        public int Model { get; }
        public int MainTex { get; }
        public int ClipMode { get; }
        public int ClipRect { get; }
        public int ClipSoftness { get; }
        public int ClipTex { get; }

        /// <summary>The program for unclipped batches, once asked for (this program when there is no other).</summary>
        public GpuProgram? Unclipped { get; set; }

        /// <summary>The uniform's location, −1 when the program has none; looked up once per name.</summary>
        public int Location(string name)
        {
            if (_locations.TryGetValue(name, out var location))
                return location;
            var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes)
                location = Rlgl.GetLocationUniform(Id, (sbyte*)p);
            _locations.Add(name, location);
            return location;
        }
    }
}
