using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Something the UI draws: a rectangle of width × height placed by its pivot, with a depth
/// (draw order inside its panel), a color and an alpha. Subclasses fill quads; the nearest
/// panel above collects them into draw batches, redoing only what changed.
/// </summary>
public abstract class Widget : UiRect
{
    static int _nextOrder;

    readonly GeometryBuffer _geometry = new();
    Vertex[] _vertices = [];
    int _vertexCount;
    Color _color = Color.White;
    int _width = 100;
    int _height = 100;
    int _depth;
    Pivot _pivot = Pivot.Center;
    Material? _material;
    bool _geometryDirty = true;
    int _seenTransformVersion = -1;
    Matrix4x4 _toPanel;
    float _seenAlpha = -1;
    Panel? _panel;
    bool _orphan;
    int _orphanVersion;

    static readonly List<Widget> Orphans = [];

    protected Widget()
    {
        Order = Interlocked.Increment(ref _nextOrder);
    }

    /// <summary>Creation order: breaks depth ties so equal depths draw in a steady order.</summary>
    internal int Order { get; }

    /// <summary>The panel that draws this widget: the nearest one on this object or above.</summary>
    public Panel? Panel => _panel;

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
                return;
            _depth = value;
            _panel?.OrderChanged();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            QueueRefill();
        }
    }

    public override float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = value };
    }

    /// <summary>Width in UI units; negative values count as 0, which draws nothing.</summary>
    public int Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public int Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public Vector2 LocalSize => new(_width, _height);

    public Pivot Pivot
    {
        get => _pivot;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), (int)value, "a pivot code is 0 to 8");
            if (_pivot == value)
                return;
            _pivot = value;
            QueueRefill();
            OnRectChanged();
        }
    }

    public Vector2 PivotOffset => _pivot.Offset();

    /// <summary>A material of this widget's own (effects); null draws with the default one.</summary>
    public virtual Material? Material
    {
        get => _material;
        set
        {
            if (_material == value)
                return;
            _material = value;
            _panel?.StructureChanged();
        }
    }

    /// <summary>The texture this widget draws from.</summary>
    public abstract Texture? MainTexture { get; }

    /// <summary>Runs each time the draw batch holding this widget is drawn, with the batch's material.</summary>
    public event Action<Material?>? OnRender;

    /// <summary>Runs after width or height changed.</summary>
    public Action? SizeChanged { get; set; }

    /// <summary>Runs after the widget filled its quads (in its own space), to change them.</summary>
    public Action<Widget, GeometryBuffer>? AfterFill { get; set; }

    /// <summary>The rectangle in this object's space that width, height and pivot give.</summary>
    public LocalRect Rect
    {
        get
        {
            var p = PivotOffset;
            var w = Math.Max(0, _width);
            var h = Math.Max(0, _height);
            var x0 = -p.X * w;
            var y0 = -p.Y * h;
            return new LocalRect(x0, y0, x0 + w, y0 + h);
        }
    }

    public override Vector3[] LocalCorners
    {
        get
        {
            var r = Rect;
            return [new(r.X0, r.Y0, 0), new(r.X0, r.Y1, 0), new(r.X1, r.Y1, 0), new(r.X1, r.Y0, 0)];
        }
    }

    /// <summary>The world-space box around the four corners: center and size.</summary>
    public (Vector3 Center, Vector3 Size) Bounds
    {
        get
        {
            var corners = CornersInWorld;
            var min = corners[0];
            var max = corners[0];
            foreach (var c in corners)
            {
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
            return ((min + max) * 0.5f, max - min);
        }
    }

    public void SetSize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == _width && height == _height)
            return;
        _width = width;
        _height = height;
        QueueRefill();
        OnRectChanged();
        SizeChanged?.Invoke();
    }

    /// <summary>
    /// True for a widget whose picture comes from a renderer of its own (a mesh, particles):
    /// the panel gives it a render queue in its place among the batches instead of drawing it.
    /// </summary>
    public virtual bool HasOwnRenderer => false;

    /// <summary>Receives the render queue of its place in the panel's order (widgets with their own renderer).</summary>
    public virtual void SetRenderQueue(int queue)
    {
    }

    /// <summary>The native size of what the widget shows (a sprite's pixels, a text's printed size).</summary>
    public virtual void SnapToPixelSize()
    {
    }

    /// <summary>Asks for the quads to be filled again before the next draw.</summary>
    public void QueueRefill()
    {
        _geometryDirty = true;
    }

    /// <summary>Fills the quads in this object's space; <see cref="Rect"/> is where they go.</summary>
    protected abstract void Fill(GeometryBuffer buffer);

    public override void ParentChanged()
    {
        base.ParentChanged();
        Attach();
    }

    protected override void OnEnable() => Attach();

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    void Attach()
    {
        var panel = IsRunning ? FindAbove<Panel>(Transform) : null;
        if (panel is null && IsRunning)
        {
            // Not below a panel yet (an object set up before it is placed): look again once it moves.
            if (!_orphan)
            {
                _orphan = true;
                Orphans.Add(this);
            }
            _orphanVersion = Transform.Version;
        }
        else if (_orphan)
        {
            _orphan = false;
            Orphans.Remove(this);
        }
        if (panel == _panel)
            return;
        Detach();
        _panel = panel;
        _seenTransformVersion = -1;
        _geometryDirty = true;
        panel?.Add(this);
    }

    void Leave()
    {
        if (_orphan)
        {
            _orphan = false;
            Orphans.Remove(this);
        }
        Detach();
    }

    void Detach()
    {
        _panel?.Remove(this);
        _panel = null;
    }

    /// <summary>Widgets without a panel that were moved since they last looked for one look again.</summary>
    internal static void AdoptOrphans()
    {
        for (var i = Orphans.Count - 1; i >= 0; i--)
        {
            if (i >= Orphans.Count)
                continue;
            var widget = Orphans[i];
            if (widget.Transform.Version == widget._orphanVersion)
                continue;
            widget.ParentChanged();
        }
    }

    internal static void ForgetOrphans() => Orphans.Clear();

    internal ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Where this widget's vertices start in its batch, and how many there are.</summary>
    internal int BatchOffset { get; set; }

    internal int BatchCount { get; set; } = -1;

    /// <summary>
    /// Brings this widget's vertices (in its panel's space) up to date; true when they changed.
    /// Costs a few comparisons when nothing changed.
    /// </summary>
    internal bool Refresh(Panel panel, float panelAlpha)
    {
        BeforeRefresh();
        var changed = false;
        if (_geometryDirty)
        {
            _geometryDirty = false;
            _geometry.Clear();
            Fill(_geometry);
            AfterFill?.Invoke(this, _geometry);
            changed = true;
        }
        var version = Transform.Version;
        if (version != _seenTransformVersion)
        {
            _seenTransformVersion = version;
            // Moved under another parent: the panel hands it on after this pass.
            if (!Transform.IsBelow(panel.Transform))
                panel.LostWidget(this);
            var toPanel = RelativeTo(panel.Transform);
            if (toPanel != _toPanel)
            {
                _toPanel = toPanel;
                changed = true;
            }
        }
        var alpha = ParentAlpha(panel) * panelAlpha;
        if (alpha != _seenAlpha)
        {
            _seenAlpha = alpha;
            changed = true;
        }
        if (changed)
            Bake(alpha);
        return changed;
    }

    /// <summary>Size or pivot changed (labels lay their text out again).</summary>
    protected virtual void OnRectChanged()
    {
    }

    /// <summary>Work a widget does before its quads are checked (labels lay out their text here).</summary>
    protected virtual void BeforeRefresh()
    {
    }

    /// <summary>Whether the widget is pushed away along z (hidden by depth) in its panel's space.</summary>
    internal bool HiddenByDepth => _toPanel.M43 >= HiddenDepth;

    /// <summary>Objects pushed this far along z count as hidden (the scene helpers hide objects at 100000).</summary>
    public const float HiddenDepth = 10000f;

    internal void RaiseRender(Material? material) => OnRender?.Invoke(material);

    internal bool HasRenderListeners => OnRender is not null;

    float ParentAlpha(Panel panel)
    {
        // Widgets between this one and the panel multiply their alphas down.
        var alpha = 1f;
        for (var rect = ParentRect; rect is not null && rect != panel; rect = rect.ParentRect)
            alpha *= rect.Alpha;
        return alpha;
    }

    void Bake(float alpha)
    {
        var count = _geometry.Count;
        if (_vertices.Length < count)
            _vertices = new Vertex[Math.Max(count, _vertices.Length * 2)];
        _vertexCount = count;
        var positions = _geometry.Positions;
        var uvs = _geometry.Uvs;
        var colors = _geometry.Colors;
        var m = _toPanel;
        for (var i = 0; i < count; i++)
        {
            var c = colors[i];
            _vertices[i] = new Vertex(Vector3.Transform(positions[i], m), uvs[i], (c with { A = c.A * alpha }).ToRgba32());
        }
    }

    Matrix4x4 RelativeTo(Transform panel)
    {
        var m = Matrix4x4.Identity;
        for (var t = Transform; t is not null && t != panel; t = t.Parent)
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return m;
    }
}
