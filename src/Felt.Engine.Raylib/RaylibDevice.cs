using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Felt.Engine.Raylib;

/// <summary>
/// Draws batches with rlgl and our GLSL programs. Every batch streams through one vertex and one
/// index buffer, each upload into fresh storage (orphaning), so the driver never waits for the
/// draws before it and a frame allocates nothing. The window's picture is drawn into an offscreen target first and
/// copied to the window when the frame is presented, so its pixels can be read at any time.
/// </summary>
public sealed unsafe class RaylibDevice : IGraphicsDevice, IDisposable
{
    const int VertexSize = 24;
    const int MainUnit = 0;
    const int ClipUnit = 1;
    const int FirstMaterialUnit = 2;
    const int MaxTextureUnits = 16;

    readonly HashSet<string> _warnedShaders = new(StringComparer.Ordinal);
    readonly uint _vao;
    readonly uint _vbo;
    readonly uint _ibo;
    Raylib_cs.RenderTexture2D _screen;
    Camera? _camera;
    Matrix4x4 _viewProjection;
    GpuProgram? _defaultProgram;
    GpuProgram? _plainProgram;
    bool _disposed;

    public RaylibDevice()
    {
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("RaylibDevice: open the window first (its GL context is what the device draws with)");
        Gl.Load();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, VertexSize * 4, true);
        _ibo = Rlgl.LoadVertexBufferElement(null, sizeof(int) * 6, true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls issued since the device was made.</summary>
    public long DrawCallCount { get; private set; }

    public void BeginFrame()
    {
        GpuTexture.FreeAbandoned();
        EnsureScreenTarget();
    }

    /// <summary>Fills the window's picture with one color (the start of a window frame).</summary>
    public void ClearScreen(Color color)
    {
        EnsureScreenTarget();
        Rlgl.EnableFramebuffer(_screen.Id);
        Rlgl.Viewport(0, 0, _screen.Texture.Width, _screen.Texture.Height);
        Clear(color);
        Rlgl.DisableFramebuffer();
    }

    public void BeginCamera(Camera camera)
    {
        if (_camera is not null)
            throw new InvalidOperationException("BeginCamera(" + camera + ") while " + _camera + " is still drawing");
        Rlgl.DrawRenderBatchActive();
        _camera = camera;
        _viewProjection = camera.ViewProjection;
        var framebuffer = camera.TargetTexture is { } target ? TargetOf(target).Target.Id : _screen.Id;
        Rlgl.EnableFramebuffer(framebuffer);
        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        Rlgl.Viewport(x, y, w, h);
        if (camera.Clear == CameraClear.SolidColor)
        {
            // A scissored clear is slow on some drivers: only a partial viewport needs one.
            var whole = x == 0 && y == 0 && w == (camera.TargetTexture?.Width ?? _screen.Texture.Width) && h == (camera.TargetTexture?.Height ?? _screen.Texture.Height);
            if (!whole)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
            }
            Clear(camera.BackgroundColor);
            if (!whole)
                Rlgl.DisableScissorTest();
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void Submit(DrawBatch batch)
    {
        if (_camera is null)
            throw new InvalidOperationException("Submit(\"" + batch.Name + "\") outside BeginCamera/EndCamera");
        if (batch.IndexCount == 0)
            return;

        var material = batch.Material;
        var shader = material?.Shader ?? Shader.Default;
        var program = batch.Clip.Mode == ClipMode.None && shader.VertexSource is null && shader.Name == Shader.DefaultName
            ? PlainProgram()
            : ProgramOf(shader);
        var mainTexture = batch.Texture ?? material?.MainTexture;
        // An empty (0×0) texture has nothing to show.
        if (mainTexture is not null && (mainTexture.Width == 0 || mainTexture.Height == 0))
            return;
        var mainId = mainTexture is null ? Rlgl.GetTextureIdDefault() : Prepare(mainTexture);
        var clip = batch.Clip;
        var clipId = clip.Mode == ClipMode.Texture && clip.Texture is not null ? Prepare(clip.Texture) : Rlgl.GetTextureIdDefault();
        if (material is not null)
        {
            for (var i = 0; i < material.PropertyCount; i++)
            {
                var p = material.GetProperty(i);
                if (p.Kind == MaterialPropertyKind.Texture && p.Texture is not null)
                    Prepare(p.Texture);
            }
        }
        // Blend changes flush rlgl's own batch, which rebinds its state: set it before ours.
        SetBlend(batch.Blend == BlendMode.Additive || (material?.Shader.Blend ?? BlendMode.Alpha) == BlendMode.Additive);

        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        fixed (Vertex* vertices = batch.Vertices)
            Gl.BufferData(Gl.ArrayBuffer, (long)batch.VertexCount * VertexSize, vertices);
        Rlgl.EnableVertexBufferElement(_ibo);
        fixed (int* indices = batch.Indices)
            Gl.BufferData(Gl.ElementArrayBuffer, (long)batch.IndexCount * sizeof(int), indices);

        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(batch.Transform * _viewProjection));
        Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(batch.Transform));
        BindTexture(program.MainTex, MainUnit, mainId);
        BindTexture(program.ClipTex, ClipUnit, clipId);
        SetInt(program.ClipMode, (int)clip.Mode);
        var rect = new Vector4(clip.Rect.XMin, clip.Rect.YMin, clip.Rect.XMax, clip.Rect.YMax);
        SetVector(program.ClipRect, rect, Raylib_cs.ShaderUniformDataType.Vec4);
        SetVector(program.ClipSoftness, new Vector4(clip.Softness, 0, 0), Raylib_cs.ShaderUniformDataType.Vec2);
        if (material is not null)
            SetProperties(program, material);

        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute(0, 3, (int)Gl.Float, false, VertexSize, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, (int)Gl.Float, false, VertexSize, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, (int)Gl.UnsignedByte, true, VertexSize, 20);
        Rlgl.EnableVertexAttribute(3);
        Gl.DrawElements(batch.IndexCount, 0);
        DrawCallCount++;
    }

    public void EndCamera()
    {
        _camera = null;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        SetBlend(additive: false);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        // Leave rlgl's state as raylib's own drawing expects it.
        Rlgl.EnableBackfaceCulling();
    }

    public void EndFrame()
    {
    }

    /// <summary>Copies the window's picture onto the window's back buffer (before raylib swaps).</summary>
    public void Present()
    {
        if (_screen.Id == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Gl.BlitColor(_screen.Id, 0, _screen.Texture.Width, _screen.Texture.Height);
    }

    public Texture ReadPixels(RenderTarget? target)
    {
        uint id;
        int w, h;
        if (target is null)
        {
            EnsureScreenTarget();
            (id, w, h) = (_screen.Texture.Id, _screen.Texture.Width, _screen.Texture.Height);
        }
        else
        {
            (id, w, h) = (TargetOf(target).Id, target.Width, target.Height);
        }
        Rlgl.DrawRenderBatchActive();
        var data = Rlgl.ReadTexturePixels(id, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        if (data is null)
            throw new InvalidOperationException("ReadPixels: the GPU returned no pixels for " + (target?.Name ?? "the window"));
        try
        {
            // GL textures hold the bottom row first, as Texture does.
            var texture = new Texture(w, h) { Name = (target?.Name ?? "window") + " pixels" };
            new ReadOnlySpan<uint>(data, w * h).CopyTo(texture.RawPixels);
            return texture;
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    /// <summary>The GL id of a texture this device has uploaded (benchmarks hand it to raw raylib drawing); 0 when it has not.</summary>
    public static uint TextureId(Texture texture) => Current(texture) is { } gpu ? gpu.Id : 0;

    public void Release(Texture texture)
    {
        if (Current(texture) is { } gpu)
            gpu.Free();
        texture.DeviceHandle = null;
    }

    /// <summary>
    /// Which window's GL context GPU objects belong to. Textures and shaders outlive windows (fonts'
    /// glyph atlases and the shader table are kept for the process), so when a window closes its
    /// handles are forgotten: a later window uploads and compiles its own instead of binding ids
    /// of a context that is gone.
    /// </summary>
    static int s_generation;

    /// <summary>The texture's GPU side when this window's context made it; a handle of a closed window is dropped.</summary>
    static GpuTexture? Current(Texture texture)
    {
        if (texture.DeviceHandle is not GpuTexture gpu)
            return null;
        if (gpu.Generation == s_generation)
            return gpu;
        gpu.Forget();
        texture.DeviceHandle = null;
        return null;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        GpuTexture.FreeAbandoned();
        if (_screen.Id != 0)
            RL.UnloadRenderTexture(_screen);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ibo);
        Rlgl.UnloadVertexArray(_vao);
        // The context goes with the window: every handle made so far is now stale.
        s_generation++;
    }

    void EnsureScreenTarget()
    {
        var w = Math.Max(Screen.Width, 1);
        var h = Math.Max(Screen.Height, 1);
        if (_screen.Id != 0 && _screen.Texture.Width == w && _screen.Texture.Height == h)
            return;
        if (_screen.Id != 0)
            RL.UnloadRenderTexture(_screen);
        _screen = RL.LoadRenderTexture(w, h);
        if (_screen.Id == 0)
            throw new InvalidOperationException("cannot create the window's " + w + "×" + h + " drawing target");
    }

    static void Clear(Color color)
    {
        var c = color.ToRgba32();
        Rlgl.ClearColor((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.ClearScreenBuffers();
    }

    static void SetBlend(bool additive)
    {
        if (additive)
            Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.One, Gl.Zero, Gl.One, Gl.FuncAdd, Gl.FuncAdd);
        else
            Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    static void BindTexture(int location, int unit, uint id)
    {
        if (location < 0)
            return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        SetInt(location, unit);
    }

    static void SetInt(int location, int value)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
    }

    static void SetVector(int location, Vector4 value, Raylib_cs.ShaderUniformDataType type)
    {
        if (location >= 0)
            Rlgl.SetUniform(location, &value, (int)type, 1);
    }

    void SetProperties(GpuProgram program, Material material)
    {
        var unit = FirstMaterialUnit;
        for (var i = 0; i < material.PropertyCount; i++)
        {
            var p = material.GetProperty(i);
            var location = program.Location(p.Name);
            if (location < 0)
                continue;
            switch (p.Kind)
            {
                case MaterialPropertyKind.Float:
                    var f = p.Value.X;
                    Rlgl.SetUniform(location, &f, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
                    break;
                case MaterialPropertyKind.Vector:
                case MaterialPropertyKind.Color:
                    SetVector(location, p.Value, Raylib_cs.ShaderUniformDataType.Vec4);
                    break;
                case MaterialPropertyKind.Texture:
                    if (p.Name == Material.MainTextureName || unit >= MaxTextureUnits)
                        break;
                    BindTexture(location, unit++, p.Texture is not null && Current(p.Texture) is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault());
                    break;
            }
        }
    }

    /// <summary>Uploads a texture when it is new or changed; returns its GL id.</summary>
    uint Prepare(Texture texture)
    {
        if (texture is RenderTarget target)
            return TargetOf(target).Id;
        if (texture.Width == 0 || texture.Height == 0)
            return Rlgl.GetTextureIdDefault();
        if (!texture.IsAlive)
            throw new InvalidOperationException("texture \"" + texture.Name + "\" was destroyed and cannot be drawn");
        var gpu = Current(texture);
        if (gpu is not null && (gpu.Width != texture.Width || gpu.Height != texture.Height))
        {
            gpu.Free();
            gpu = null;
        }
        if (gpu is null)
        {
            fixed (uint* pixels = texture.RawPixels)
                gpu = new GpuTexture(Rlgl.LoadTexture(pixels, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1), texture.Width, texture.Height);
            if (gpu.Id == 0)
                throw new InvalidOperationException("cannot upload texture \"" + texture.Name + "\" (" + texture.Width + "×" + texture.Height + ")");
            gpu.Version = texture.Version;
            texture.DeviceHandle = gpu;
            texture.DirtyRows = (0, 0);
        }
        else if (gpu.Version != texture.Version)
        {
            var (first, count) = texture.DirtyRows;
            if (count > 0)
            {
                fixed (uint* pixels = texture.RawPixels)
                    Rlgl.UpdateTexture(gpu.Id, 0, first, texture.Width, count, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, pixels + (long)first * texture.Width);
            }
            gpu.Version = texture.Version;
            texture.DirtyRows = (0, 0);
        }
        SetParameters(gpu, texture.Wrap, texture.Filter);
        return gpu.Id;
    }

    GpuTexture TargetOf(RenderTarget target)
    {
        if (!target.IsAlive)
            throw new InvalidOperationException("render target \"" + target.Name + "\" was destroyed");
        if (Current(target) is { } gpu)
        {
            SetParameters(gpu, target.Wrap, target.Filter);
            return gpu;
        }
        var rt = RL.LoadRenderTexture(target.Width, target.Height);
        if (rt.Id == 0)
            throw new InvalidOperationException("cannot create render target \"" + target.Name + "\" (" + target.Width + "×" + target.Height + ")");
        gpu = new GpuTexture(rt.Texture.Id, target.Width, target.Height) { Target = rt };
        target.DeviceHandle = gpu;
        Rlgl.EnableFramebuffer(rt.Id);
        Rlgl.Viewport(0, 0, target.Width, target.Height);
        Clear(target.ClearColor);
        Rlgl.DisableFramebuffer();
        SetParameters(gpu, target.Wrap, target.Filter);
        return gpu;
    }

    static void SetParameters(GpuTexture gpu, TextureWrap wrap, TextureFilter filter)
    {
        if (gpu.ParametersSet && gpu.Wrap == wrap && gpu.Filter == filter)
            return;
        var w = wrap == TextureWrap.Repeat ? Gl.Repeat : Gl.ClampToEdge;
        var f = filter == TextureFilter.Point ? Gl.Nearest : Gl.Linear;
        Rlgl.TextureParameters(gpu.Id, Gl.TextureWrapS, w);
        Rlgl.TextureParameters(gpu.Id, Gl.TextureWrapT, w);
        Rlgl.TextureParameters(gpu.Id, Gl.TextureMagFilter, f);
        Rlgl.TextureParameters(gpu.Id, Gl.TextureMinFilter, f);
        (gpu.Wrap, gpu.Filter, gpu.ParametersSet) = (wrap, filter, true);
    }

    GpuProgram ProgramOf(Shader shader)
    {
        if (shader.DeviceHandle is GpuProgram { Generation: var made } ready && made == s_generation && ready.Version == shader.Version)
            return ready;
        if (shader.DeviceHandle is GpuProgram { Generation: var staleMade } stale && staleMade == s_generation && stale != _defaultProgram && !stale.Shared)
            Rlgl.UnloadShaderProgram(stale.Id);
        var program = Compile(shader);
        shader.DeviceHandle = program;
        return program;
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
            WarnOnce(shader.Name, "shader \"" + shader.Name + "\" did not compile (see the GL log above); drawing it with \"" + Shader.DefaultName + "\"");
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

    void WarnOnce(string name, string message)
    {
        if (_warnedShaders.Add(name))
            Log.Warning(message);
    }

    /// <summary>
    /// A texture's GL side. When its texture is dropped without <see cref="Texture.Destroy"/>, the
    /// finalizer hands the ids to the main thread, which frees them at the next frame: GL calls
    /// belong to the thread of the context.
    /// </summary>
    sealed class GpuTexture(uint id, int width, int height)
    {
        static readonly System.Collections.Concurrent.ConcurrentQueue<(uint Id, Raylib_cs.RenderTexture2D Target, int Generation)> Abandoned = new();

        bool _freed;

        ~GpuTexture()
        {
            if (!_freed)
                Abandoned.Enqueue((Id, Target, Generation));
        }

        public static void FreeAbandoned()
        {
            while (Abandoned.TryDequeue(out var item))
            {
                // Ids of a closed window's context may name a later window's objects.
                if (item.Generation == s_generation)
                    Unload(item.Id, item.Target);
            }
        }

        public void Free()
        {
            if (_freed)
                return;
            _freed = true;
            GC.SuppressFinalize(this);
            Unload(Id, Target);
        }

        /// <summary>Lets go of ids whose context is gone: there is nothing left to free.</summary>
        public void Forget()
        {
            _freed = true;
            GC.SuppressFinalize(this);
        }

        public int Generation { get; } = s_generation;

        static void Unload(uint id, Raylib_cs.RenderTexture2D target)
        {
            if (target.Id != 0)
                RL.UnloadRenderTexture(target);
            else
                Rlgl.UnloadTexture(id);
        }

        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Version { get; set; }
        public Raylib_cs.RenderTexture2D Target { get; set; }
        public TextureWrap Wrap { get; set; }
        public TextureFilter Filter { get; set; }
        public bool ParametersSet { get; set; }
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
            ClipTex = Location("_ClipTex");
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
