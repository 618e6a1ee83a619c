namespace Felt.Engine;

/// <summary>
/// What a backend implements to draw. <see cref="Graphics.Render"/> calls, per frame:
/// <see cref="BeginFrame"/>; for each camera <see cref="BeginCamera"/>, <see cref="Submit"/> for
/// each batch in order, <see cref="EndCamera"/>; then <see cref="EndFrame"/>. Textures, render
/// targets and shaders are created on the device lazily, the first time a batch or camera uses them.
/// </summary>
public interface IGraphicsDevice
{
    void BeginFrame();

    /// <summary>Starts drawing for a camera: its target (or the window), viewport, clear and view-projection.</summary>
    void BeginCamera(Camera camera);

    /// <summary>Draws a batch with the current camera; the batch may change after this returns.</summary>
    void Submit(DrawBatch batch);

    void EndCamera();

    void EndFrame();

    /// <summary>Copies a render target's pixels, or the window's last frame when null, into a new memory texture.</summary>
    Texture ReadPixels(RenderTarget? target);

    /// <summary>Frees what the device holds for a texture or render target.</summary>
    void Release(Texture texture);
}
