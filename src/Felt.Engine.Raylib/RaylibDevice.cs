/*
 * Draws a frame in stages: ClearScreen fills an offscreen picture, BeginCamera picks a target and
 * viewport, Submit draws batches into it, EndCamera restores raylib's state, and Present copies
 * the picture to the window. Submit works only between BeginCamera and EndCamera, and cameras
 * cannot nest. Batches share one vertex array and its two buffers, whose contents each Submit
 * replaces. The window must be open before construction and stay open until Dispose, which moves
 * the shared generation on so that handles made so far count as stale.
 */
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
public sealed unsafe partial class RaylibDevice : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Bytes per vertex as Submit describes them to GL: three position floats at 0, two texture
    /// coordinate floats at 12 and four color bytes at 20, so 12 + 8 + 4 = 24. Vertex arrays are
    /// uploaded as raw memory, so the struct's layout must change together with this and the
    /// attribute offsets.
    /// </summary>
    const int VertexSize = 24;
    const int MainUnit = 0;
    const int ClipUnit = 1;
    const int FirstMaterialUnit = 2;
    /// <summary>
    /// Exclusive limit: material textures take units 2 to 15, so at most 14 are bound for a batch.
    /// </summary>
    const int MaxTextureUnits = 16;

    readonly uint _vao;
    readonly uint _vbo;
    readonly uint _ibo;
    Raylib_cs.RenderTexture2D _screen;
    /// <summary>
    /// Set only between BeginCamera and EndCamera; both BeginCamera and Submit check it to catch
    /// calls out of order.
    /// </summary>
    Camera? _camera;
    Matrix4x4 _viewProjection;
    bool _disposed;

    public RaylibDevice()
    {
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("RaylibDevice: open the window first (its GL context is what the device draws with)");
        Gl.Load();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        // Room for one quad is only a starting size: Submit reallocates both buffers to fit each
        // batch, so it limits nothing.
        _vbo = Rlgl.LoadVertexBuffer(null, VertexSize * 4, true);
        _ibo = Rlgl.LoadVertexBufferElement(null, sizeof(int) * 6, true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls issued since the device was made.</summary>
    public long DrawCallCount { get; private set; }

    public void BeginFrame()
    {
        // Finalizers only queue their GL ids; this runs on the context's thread, where they can be
        // deleted.
        GpuTexture.FreeAbandoned();
        EnsureScreenTarget();
    }

    /// <summary>Fills the window's picture with one color (the start of a window frame).</summary>
    public void ClearScreen(Color color)
    {
        // The backend clears before it calls Graphics.Render, so the target may not exist yet or
        // may still have the size from before a resize.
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
        // Flushes what raylib has queued while its own framebuffer is still bound; otherwise it
        // would land in this camera's target.
        Rlgl.DrawRenderBatchActive();
        _camera = camera;
        _viewProjection = camera.ViewProjection;
        // TargetOf must come before the bind below: on first use it creates and clears the render
        // target, then unbinds the framebuffer.
        var framebuffer = camera.TargetTexture is { } target ? TargetOf(target).Target.Id : _screen.Id;
        Rlgl.EnableFramebuffer(framebuffer);
        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        Rlgl.Viewport(x, y, w, h);
        if (camera.Clear == CameraClear.SolidColor)
        {
            // A scissored clear is slow on some drivers: only a partial viewport needs one.
            var whole = x == 0 && y == 0 && w == (camera.TargetTexture?.Width ?? _screen.Texture.Width) && h == (camera.TargetTexture?.Height ?? _screen.Texture.Height);
            // A GL clear ignores the viewport but obeys the scissor. For a 400×600 camera
            // rectangle on an 800×600 target, whole is false, and without the scissor the other
            // half would be wiped too.
            if (!whole)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
            }
            Clear(camera.BackgroundColor);
            if (!whole)
                Rlgl.DisableScissorTest();
        }
        // Without a depth test, submission order decides what covers what, and without culling,
        // triangles of either winding show, such as mirrored ones.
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
        // An unclipped batch with the default shader takes the plain program; others go through
        // ProgramOf, which may pick a variant compiled without clipping.
        var program = batch.Clip.Mode == ClipMode.None && shader.VertexSource is null && shader.Name == Shader.DefaultName
            ? PlainProgram()
            : ProgramOf(shader, unclipped: batch.Clip.Mode == ClipMode.None);
        var mainTexture = batch.Texture ?? material?.MainTexture;
        // An empty (0×0) texture has nothing to show.
        if (mainTexture is not null && (mainTexture.Width == 0 || mainTexture.Height == 0))
            return;
        var mainId = mainTexture is null ? Rlgl.GetTextureIdDefault() : Prepare(mainTexture);
        var clip = batch.Clip;
        var clipId = clip.Mode == ClipMode.Texture && clip.Texture is not null ? Prepare(clip.Texture) : Rlgl.GetTextureIdDefault();
        if (material is not null)
        {
            // Uploads happen before any unit is bound, because uploading or changing sampling
            // parameters rebinds the active unit's texture. SetProperties later only looks up the
            // handles made here.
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
        // The index buffer binding is stored in the vertex array, so that array has to be bound
        // first.
        Rlgl.EnableVertexBufferElement(_ibo);
        fixed (int* indices = batch.Indices)
            Gl.BufferData(Gl.ElementArrayBuffer, (long)batch.IndexCount * sizeof(int), indices);

        Rlgl.EnableShader(program.Id);
        // System.Numerics uses row vectors, so the batch transform stands first in the product.
        // Raylib expects column vectors; transposing moves the translation from the last row to
        // the last column.
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(batch.Transform * _viewProjection));
        Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(batch.Transform));
        BindTexture(program.MainTex, MainUnit, mainId);
        BindTexture(program.ClipTex, ClipUnit, clipId);
        SetInt(program.ClipMode, (int)clip.Mode);
        var rect = new Vector4(clip.Rect.XMin, clip.Rect.YMin, clip.Rect.XMax, clip.Rect.YMax);
        SetVector(program.ClipRect, rect, Raylib_cs.ShaderUniformDataType.Vec4);
        // Vec2 makes GL read only the first two components, so the padding zeros never reach the
        // shader.
        SetVector(program.ClipSoftness, new Vector4(clip.Softness, 0, 0), Raylib_cs.ShaderUniformDataType.Vec2);
        if (material is not null)
            SetProperties(program, material);

        // Each attribute pointer captures the vertex buffer bound at that moment. Locations follow
        // raylib's defaults, where 2 is for normals and is unused here; color bytes are
        // normalized, so 255 arrives as 1.0.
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
        // Resets the custom factors to alpha blending before leaving custom mode, so additive
        // factors from the last batch do not linger.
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
        // Draws what raylib has queued before the copy, so it cannot appear over the picture at
        // the swap.
        Rlgl.DrawRenderBatchActive();
        Gl.BlitColor(_screen.Id, 0, _screen.Texture.Width, _screen.Texture.Height);
    }

    /// <summary>
    /// Returns a new texture holding a copy, the window's picture when target is null. A render
    /// target never drawn to is created here and reads back as its clear color.
    /// </summary>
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
            // The pixels lie in memory raylib allocated, which the garbage collector does not
            // know; the finally frees them even if making the texture throws.
            RL.MemFree(data);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Must precede the generation change, since FreeAbandoned skips ids of another generation.
        GpuTexture.FreeAbandoned();
        if (_screen.Id != 0)
            RL.UnloadRenderTexture(_screen);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ibo);
        Rlgl.UnloadVertexArray(_vao);
        // The context goes with the window: every handle made so far is now stale.
        s_generation++;
    }

    /// <summary>
    /// Keeps the offscreen picture at the window's size, at least 1×1. A resize replaces the
    /// target, and the old picture is lost with it.
    /// </summary>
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
        // The packed color holds red in its lowest byte: 0xFF0000FF gives red 255, green 0, blue
        // 0, alpha 255.
        Rlgl.ClearColor((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Alpha has its own factors so the target's coverage adds up: 0.5 drawn over 0.5 gives 0.5 +
    /// 0.5 × 0.5 = 0.75. Additive drawing leaves the target's alpha unchanged. The factors are set
    /// first because switching the mode applies them.
    /// </summary>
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
        // A sampler uniform takes the unit's number, not the texture's id.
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

    /// <summary>
    /// Sets the material's values on the program, which must already be enabled. Properties the
    /// shader does not use have location −1 and take up no texture unit.
    /// </summary>
    static void SetProperties(GpuProgram program, Material material)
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
                    // The main texture is already on unit 0, where the batch's own texture takes
                    // precedence over the material's; binding it again here would undo that.
                    if (p.Name == Material.MainTextureName || unit >= MaxTextureUnits)
                        break;
                    BindTexture(location, unit++, p.Texture is not null && Current(p.Texture) is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault());
                    break;
            }
        }
    }
}
