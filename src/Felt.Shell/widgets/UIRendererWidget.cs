using System.Numerics;
using Felt.Engine;
using Felt.UI;

/// <summary>
/// Lets a renderer that is not a widget (particles, a mesh) sit inside a clipped panel: it takes
/// its place in the panel's draw order and, while the panel clips, draws with a clip-aware shader
/// fed the panel's clip rectangle, so it is cut off with the widgets around it.
/// </summary>
public sealed class UIRendererWidget : Widget
{
    /// <summary>The edge sharpness of a border without softness: as good as a hard edge.</summary>
    const float HardEdge = 1000f;

    public Renderer? uiRenderer;
    public Panel? mPanel;
    public Material? rendererMaterial;

    Action? _beforeDraw;

    public override Texture? MainTexture => null;

    public override bool HasOwnRenderer => true;

    protected override void Fill(GeometryBuffer buffer)
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        uiRenderer = GetComponent<Renderer>();
        if (uiRenderer is null)
            return;
        // A renderer without a material draws with a default one of its own (particles do until
        // their first draw): that is the one to clip.
        rendererMaterial ??= uiRenderer.SharedMaterial ?? uiRenderer.Material;
        var copy = new Material(rendererMaterial) { Name = rendererMaterial.Name + " (Clipped)" };
        uiRenderer.SharedMaterial = copy;
        mPanel = Panel;
        if (mPanel is not null && mPanel.Clips)
        {
            copy.Shader = ClipShader(rendererMaterial.Shader.Name.EndsWith("Additive", StringComparison.Ordinal));
            UpdateClipRange();
        }
        _beforeDraw ??= BeforeDraw;
        uiRenderer.WillRender -= _beforeDraw;
        uiRenderer.WillRender += _beforeDraw;
    }

    /// <summary>
    /// The clip-aware program, from the built-in "Shaders" bundle: loading the asset registers it
    /// under its fixed name. Without the bundle the name alone is used, and the device draws it
    /// with its default program and says so once.
    /// </summary>
    static Shader ClipShader(bool additive) =>
        Framework.BuiltinResources.LoadAsset(typeof(Shader), ShaderBundle, additive ? "ClipRendererAdditive" : "ClipRenderer") as Shader
        ?? Shader.Find(additive ? Shader.ClipRendererAdditiveName : Shader.ClipRendererName);

    const string ShaderBundle = "Shaders";

    protected override void OnDisable()
    {
        if (uiRenderer is not null && _beforeDraw is not null)
            uiRenderer.WillRender -= _beforeDraw;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (uiRenderer is not null && _beforeDraw is not null)
            uiRenderer.WillRender -= _beforeDraw;
        uiRenderer = null;
        base.OnDestroy();
    }

    /// <summary>The panel's place for the renderer among its batches.</summary>
    public override void SetRenderQueue(int queue)
    {
        if (uiRenderer?.SharedMaterial is { } material && rendererMaterial is not null)
            material.RenderQueue = queue;
    }

    void BeforeDraw()
    {
        if (mPanel is not null && mPanel.Clips)
            UpdateClipRange();
    }

    /// <summary>Maps world positions so the panel's visible rectangle is −1 … 1 on each axis, fading over its softness.</summary>
    public void UpdateClipRange()
    {
        if (mPanel is null || uiRenderer?.SharedMaterial is not { } material)
            return;
        var s = mPanel.Transform.WorldScale.X;
        var r = mPanel.ClipRect * s;
        var f = mPanel.ClipSoftness * s;
        var p = mPanel.Transform.Position;
        var a = f.X > 0 ? r.Z / f.X : HardEdge;
        var b = f.Y > 0 ? r.W / f.Y : HardEdge;
        material.SetVector("_ClipRange0", new Vector4(-(r.X + p.X) / r.Z, -(r.Y + p.Y) / r.W, 1 / r.Z, 1 / r.W));
        material.SetVector("_ClipArgs0", new Vector4(a, b, 0, 0));
    }
}
