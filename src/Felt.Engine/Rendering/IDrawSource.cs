namespace Felt.Engine;

/// <summary>
/// Something that has batches to draw: a mesh or line renderer, or a layer above the engine (the
/// UI toolkit's panels). Registered with <see cref="Graphics.AddSource"/>; every camera that
/// draws <see cref="Layer"/> asks it for its batches in the draw step.
/// </summary>
public interface IDrawSource
{
    /// <summary>The layer (0 to 31) cameras cull by.</summary>
    int Layer { get; }

    /// <summary>Adds the batches to draw for <paramref name="camera"/> (kept by the source and reused across frames).</summary>
    void CollectBatches(Camera camera, DrawList output);
}
