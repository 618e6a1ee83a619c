using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Felt.Engine.Raylib;

// Textures and render targets on the GPU: upload, partial updates, sampling parameters, and
// handles that outlive the window whose context made them.
public sealed unsafe partial class RaylibDevice
{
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

    static GpuTexture TargetOf(RenderTarget target)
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

    /// <summary>
    /// A texture's GL side. When its texture is dropped without <see cref="Texture.Destroy"/>, the
    /// finalizer hands the ids to the main thread, which frees them at the next frame: GL calls
    /// belong to the thread of the context.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA1816", Justification = "Free and Forget are this handle's dispose: after either, its finalizer has nothing to do")]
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
}
