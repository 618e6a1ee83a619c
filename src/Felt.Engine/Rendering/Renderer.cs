using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// A component that draws geometry of its own (meshes, lines) with a material, as a draw source
/// on its object's layer. <see cref="SharedMaterial"/> may be shared by many renderers;
/// <see cref="Material"/> gives this renderer its own copy on first use.
/// </summary>
public abstract class Renderer : Component, IDrawSource
{
    readonly DrawBatch _batch = new();
    Material? _shared;
    Material? _instance;
    int _builtMaterialVersion = -1;
    Material? _builtMaterial;
    bool _geometryDirty = true;

    /// <summary>The material as assigned (shared with others); null draws with the default shader.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _shared is null ? new Material(Shader.Default) : new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _shared = _instance;
            }
            return _instance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Draw order among a camera's batches before the render queue: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Raised before the renderer draws, for each camera that draws it.</summary>
    public event Action? WillRender;

    public int Layer => SceneObject.Layer;

    /// <summary>The geometry changed: it is rebuilt before the next draw.</summary>
    protected void MarkGeometryDirty() => _geometryDirty = true;

    /// <summary>Fills the batch (cleared) with this renderer's triangles, in its object's local space or world space.</summary>
    protected abstract void Build(DrawBatch batch, Color tint);

    /// <summary>True when the geometry is in world space (the batch gets no object transform).</summary>
    protected virtual bool InWorldSpace => false;

    /// <summary>A last check before building, for geometry that changes outside the renderer (a mesh edited in place).</summary>
    protected virtual void Refresh() { }

    public void CollectBatches(Camera camera, DrawList output)
    {
        if (!IsRunning)
            return;
        WillRender?.Invoke();
        Refresh();
        var material = _shared;
        var version = material?.Version ?? 0;
        if (_geometryDirty || material != _builtMaterial || version != _builtMaterialVersion)
        {
            _batch.Clear();
            Build(_batch, material?.Color ?? Color.White);
            _geometryDirty = false;
            _builtMaterial = material;
            _builtMaterialVersion = version;
        }
        _batch.Name = Name;
        _batch.Material = material;
        _batch.Texture = material?.MainTexture;
        _batch.Blend = material?.Shader.Blend ?? BlendMode.Alpha;
        _batch.Queue = material?.RenderQueue ?? DrawBatch.TransparentQueue;
        _batch.SortingOrder = SortingOrder;
        _batch.Transform = InWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        output.Add(_batch);
    }

    protected internal override void OnEnable() => Graphics.AddSource(this);

    protected internal override void OnDisable() => Graphics.RemoveSource(this);

    protected internal override void OnDestroy() => Graphics.RemoveSource(this);
}
