using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>How a panel limits what its widgets draw.</summary>
public enum PanelClipping
{
    None = 0,
    /// <summary>To the clip region, fading out over the softness at each edge.</summary>
    SoftClip = 1,
    /// <summary>To the clip region, times the alpha of the clip texture stretched over it.</summary>
    TextureMask = 2,
}

/// <summary>
/// Draws the widgets below it (down to the next panel): in depth order, merging neighbours
/// that share material, texture and clip into one draw batch. Each frame it only redoes what
/// changed; a frame where nothing changed allocates nothing and copies nothing. The panel can
/// clip to a region of its own space that scroll views move with the clip offset.
/// </summary>
public sealed class Panel : UiRect, IDrawSource
{
    static readonly List<Panel> All = [];
    static int _updatedFrame = -1;
    static int _nextOrder;

    readonly List<Widget> _widgets = [];
    readonly List<Run> _runs = [];
    readonly List<DrawBatch> _pool = [];
    readonly List<Widget> _lost = [];
    int[] _widgetRun = [];
    bool[] _contributes = [];
    float _alpha = 1f;
    int _depth;
    PanelClipping _clipping;
    Vector2 _softness = new(4, 4);
    Texture? _clipTexture;
    Vector4 _baseClip = new(0, 0, 300, 200);
    Vector2 _clipOffset;
    bool _orderDirty = true;
    bool _structureDirty = true;
    int _order;

    sealed class Run
    {
        public DrawBatch Batch = null!;
        public Texture? Texture;
        public Material? Material;
        public int First;
        public int Last;
        public bool Dirty;
        /// <summary>A widget drawn by a renderer of its own, placed here in the order.</summary>
        public Widget? External;
    }

    /// <summary>Every enabled panel, in draw order once a frame has been drawn.</summary>
    public static IReadOnlyList<Panel> AllPanels => All;

    /// <summary>Draw order among panels: lower first.</summary>
    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public override float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public PanelClipping Clipping
    {
        get => _clipping;
        set => _clipping = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), (int)value, "a clipping code is 0 to 2");
    }

    /// <summary>How far in from each edge a soft clip fades, in UI units.</summary>
    public Vector2 ClipSoftness
    {
        get => _softness;
        set => _softness = Vector2.Max(value, Vector2.Zero);
    }

    /// <summary>The mask of <see cref="PanelClipping.TextureMask"/>.</summary>
    public Texture? ClipTexture
    {
        get => _clipTexture;
        set => _clipTexture = value;
    }

    /// <summary>The clip region before the offset: center x, center y, width, height, in the panel's space.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClip;
        set
        {
            value = value with { Z = Math.Max(0, value.Z), W = Math.Max(0, value.W) };
            if (_baseClip == value)
                return;
            _baseClip = value;
            OnClipMove?.Invoke(this);
        }
    }

    /// <summary>Moves the clip region (scroll views move the panel one way and the offset the other).</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value)
                return;
            _clipOffset = value;
            OnClipMove?.Invoke(this);
        }
    }

    /// <summary>Runs whenever the clip region moves (offset or base region); one subscriber, assigned.</summary>
    public Action<Panel>? OnClipMove { get; set; }

    /// <summary>True when the panel limits what it draws.</summary>
    public bool Clips => _clipping != PanelClipping.None;

    /// <summary>The clip region after the offset: center x, center y, width, height; without clipping, the screen's area around the panel.</summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            if (Clips)
                return new Vector4(_baseClip.X + _clipOffset.X, _baseClip.Y + _clipOffset.Y, _baseClip.Z, _baseClip.W);
            var size = ScreenRoot.ViewSize;
            return new Vector4(_clipOffset.X, _clipOffset.Y, size.X, size.Y);
        }
    }

    /// <summary>The region as draw batches clip by it: center x, center y, half width, half height.</summary>
    public Vector4 DrawCallClipRange
    {
        get
        {
            var r = FinalClipRegion;
            return new Vector4(r.X, r.Y, r.Z * 0.5f, r.W * 0.5f);
        }
    }

    /// <summary>The width and height of what the panel shows.</summary>
    public Vector2 ViewSize
    {
        get
        {
            var r = FinalClipRegion;
            return new Vector2(r.Z, r.W);
        }
    }

    public override Vector3[] LocalCorners
    {
        get
        {
            var r = FinalClipRegion;
            float x0 = r.X - r.Z * 0.5f, x1 = r.X + r.Z * 0.5f, y0 = r.Y - r.W * 0.5f, y1 = r.Y + r.W * 0.5f;
            return [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        }
    }

    /// <summary>The batches of the last drawn frame, in draw order.</summary>
    public IEnumerable<DrawBatch> Batches
    {
        get
        {
            foreach (var run in _runs)
            {
                if (run.Batch.IndexCount > 0)
                    yield return run.Batch;
            }
        }
    }

    /// <summary>The number of non-empty batches of the last drawn frame.</summary>
    public int BatchCount
    {
        get
        {
            var n = 0;
            foreach (var run in _runs)
            {
                if (run.Batch.IndexCount > 0)
                    n++;
            }
            return n;
        }
    }

    public IReadOnlyList<Widget> Widgets => _widgets;

    /// <summary>The render queue of this panel's first batch; the others follow it.</summary>
    public int StartingRenderQueue { get; private set; } = DrawBatch.TransparentQueue;

    public int Layer => SceneObject.Layer;

    /// <summary>
    /// How far content spanning <paramref name="min"/> … <paramref name="max"/> (panel space)
    /// must move to lie inside the clip region (less the soft edges): content larger than the
    /// region is moved until it covers it, smaller content until it is inside.
    /// </summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var r = FinalClipRegion;
        var half = new Vector2(r.Z, r.W) * 0.5f;
        if (_clipping == PanelClipping.SoftClip)
            half = Vector2.Max(half - _softness, Vector2.Zero);
        var center = new Vector2(r.X, r.Y);
        var x = Axis(min.X, max.X, center.X - half.X, center.X + half.X);
        var y = Axis(min.Y, max.Y, center.Y - half.Y, center.Y + half.Y);
        return new Vector3(x, y, 0);

        static float Axis(float lo, float hi, float regionLo, float regionHi)
        {
            if (hi - lo > regionHi - regionLo)
            {
                if (lo > regionLo)
                    return regionLo - lo;
                if (hi < regionHi)
                    return regionHi - hi;
                return 0;
            }
            if (lo < regionLo)
                return regionLo - lo;
            if (hi > regionHi)
                return regionHi - hi;
            return 0;
        }
    }

    /// <summary>Whether a point in the panel's space lies inside the clip region (always, without clipping).</summary>
    public bool IsVisible(Vector2 point)
    {
        if (!Clips)
            return true;
        var r = FinalClipRegion;
        return MathF.Abs(point.X - r.X) <= r.Z * 0.5f && MathF.Abs(point.Y - r.Y) <= r.W * 0.5f;
    }

    /// <summary>Brings every enabled panel's batches up to date and orders them; runs once a frame by itself, before the first camera draws.</summary>
    public static void UpdateAll()
    {
        if (_updatedFrame == Time.FrameCount)
            return;
        ForceUpdateAll();
    }

    /// <summary>Brings every panel up to date now, even when this frame was done (tools and benchmarks).</summary>
    public static void ForceUpdateAll()
    {
        _updatedFrame = Time.FrameCount;
        Widget.AdoptOrphans();
        SortPanels();
        // A glyph atlas that grows while one label fills moves the glyphs of labels filled
        // before it: go over the panels again so none draws stale coordinates.
        for (var pass = 0; pass < 3; pass++)
        {
            var generation = GlyphAtlas.Generation;
            for (var i = 0; i < All.Count; i++)
                All[i].UpdateBatches();
            if (generation == GlyphAtlas.Generation)
                break;
        }
        var queue = DrawBatch.TransparentQueue;
        for (var i = 0; i < All.Count; i++)
        {
            var panel = All[i];
            panel.StartingRenderQueue = queue;
            foreach (var run in panel._runs)
            {
                run.External?.SetRenderQueue(queue);
                run.Batch.Queue = queue++;
            }
        }
    }

    void IDrawSource.CollectBatches(Camera camera, DrawList output)
    {
        UpdateAll();
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            if (run.Batch.IndexCount == 0)
                continue;
            for (var i = run.First; i <= run.Last; i++)
            {
                var widget = _widgets[i];
                if (_widgetRun[i] == r && widget.HasRenderListeners)
                    widget.RaiseRender(run.Batch.Material);
            }
            output.Add(run.Batch);
        }
    }

    protected override void OnEnable()
    {
        _order = Interlocked.Increment(ref _nextOrder);
        All.Add(this);
        Graphics.AddSource(this);
        // Widgets below that drew with a panel further up now draw with this one.
        foreach (var widget in SceneObject.GetComponentsInChildren<Widget>())
            widget.ParentChanged();
    }

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    void Leave()
    {
        if (!All.Remove(this))
            return;
        Graphics.RemoveSource(this);
        foreach (var widget in _widgets.ToArray())
            widget.ParentChanged();
        _widgets.Clear();
        _structureDirty = true;
    }

    internal void Add(Widget widget)
    {
        _widgets.Add(widget);
        _orderDirty = true;
    }

    internal void Remove(Widget widget)
    {
        if (_widgets.Remove(widget))
            _structureDirty = true;
    }

    internal void OrderChanged() => _orderDirty = true;

    internal void LostWidget(Widget widget) => _lost.Add(widget);

    internal void StructureChanged() => _structureDirty = true;

    void UpdateBatches()
    {
        if (_orderDirty)
        {
            SortWidgets();
            _orderDirty = false;
            _structureDirty = true;
        }
        EnsureArrays();

        var alpha = FinalAlpha;
        var anyChanged = false;
        // A callback may add or remove widgets meanwhile: those wait for the rebuild below.
        for (var i = 0; i < _widgets.Count && i < _contributes.Length; i++)
        {
            var widget = _widgets[i];
            var changed = widget.Refresh(this, alpha);
            var contributes = Contributes(widget);
            if (contributes != _contributes[i])
            {
                _contributes[i] = contributes;
                _structureDirty = true;
            }
            if (!contributes)
                continue;
            // Texture and material changes are reported by the widgets (StructureChanged).
            if (changed)
            {
                anyChanged = true;
                var run = _widgetRun[i];
                if (run < 0 || run >= _runs.Count)
                    _structureDirty = true;
                else if (!_structureDirty && !_runs[run].Dirty && !TryPatch(_runs[run], widget))
                    _runs[run].Dirty = true;
            }
        }
        if (_lost.Count > 0)
        {
            // Widgets moved out from below this panel find their new one now.
            for (var i = 0; i < _lost.Count; i++)
                _lost[i].ParentChanged();
            _lost.Clear();
            _structureDirty = true;
        }

        if (_structureDirty)
        {
            BuildRuns();
            _structureDirty = false;
        }
        else if (anyChanged)
        {
            for (var r = 0; r < _runs.Count; r++)
            {
                if (_runs[r].Dirty)
                    FillRun(_runs[r], r);
            }
        }

        var clip = CurrentClip();
        var toWorld = Transform.LocalToWorld;
        foreach (var run in _runs)
        {
            run.Batch.Clip = clip;
            run.Batch.Transform = toWorld;
        }
    }

    /// <summary>A widget that moved or recolored with as many vertices as before is written over its old ones in place.</summary>
    static bool TryPatch(Run run, Widget widget)
    {
        var vertices = widget.Vertices;
        if (vertices.Length != widget.BatchCount || widget.BatchOffset + vertices.Length > run.Batch.VertexCount)
            return false;
        vertices.CopyTo(run.Batch.EditVertices().Slice(widget.BatchOffset, vertices.Length));
        return true;
    }

    static bool Contributes(Widget widget) => widget.HasOwnRenderer || widget.Vertices.Length > 0 && !widget.HiddenByDepth;

    void EnsureArrays()
    {
        if (_widgetRun.Length >= _widgets.Count)
            return;
        var size = Math.Max(_widgets.Count, _widgetRun.Length * 2);
        _widgetRun = new int[size];
        _contributes = new bool[size];
        _structureDirty = true;
    }

    void BuildRuns()
    {
        // The list may have changed since the widgets were refreshed (moves, callbacks).
        EnsureArrays();
        for (var i = 0; i < _widgets.Count; i++)
            _contributes[i] = Contributes(_widgets[i]);
        _runs.Clear();
        Run? current = null;
        for (var i = 0; i < _widgets.Count; i++)
        {
            if (!_contributes[i])
            {
                _widgetRun[i] = -1;
                continue;
            }
            var widget = _widgets[i];
            if (widget.HasOwnRenderer)
            {
                // Its renderer draws between the batches before and after it.
                NewRun(null, null, i).External = widget;
                current = null;
                _widgetRun[i] = _runs.Count - 1;
                continue;
            }
            var texture = widget.MainTexture;
            var material = widget.Material;
            if (current is null || current.Texture != texture || current.Material != material)
            {
                current = NewRun(texture, material, i);
            }
            current.Last = i;
            _widgetRun[i] = _runs.Count - 1;
        }
        for (var r = 0; r < _runs.Count; r++)
            FillRun(_runs[r], r);
    }

    Run NewRun(Texture? texture, Material? material, int first)
    {
        var index = _runs.Count;
        while (_pool.Count <= index)
            _pool.Add(new DrawBatch(256, 384));
        var run = index < _runCache.Count ? _runCache[index] : AddRunCache();
        run.Batch = _pool[index];
        run.Texture = texture;
        run.Material = material;
        run.First = first;
        run.Last = first;
        run.External = null;
        var batch = run.Batch;
        batch.Name = SceneObject.Name;
        batch.Texture = texture;
        batch.Material = material;
        batch.Blend = material?.Shader.Blend ?? BlendMode.Alpha;
        _runs.Add(run);
        return run;
    }

    readonly List<Run> _runCache = [];

    Run AddRunCache()
    {
        var run = new Run();
        _runCache.Add(run);
        return run;
    }

    void FillRun(Run run, int index)
    {
        run.Dirty = false;
        var batch = run.Batch;
        batch.Clear();
        if (run.External is not null)
            return;
        for (var i = run.First; i <= run.Last; i++)
        {
            if (_widgetRun[i] != index)
                continue;
            var widget = _widgets[i];
            var vertices = widget.Vertices;
            var first = batch.VertexCount;
            vertices.CopyTo(batch.AppendVertices(vertices.Length));
            batch.AppendQuadIndices(first, vertices.Length / 4);
            widget.BatchOffset = first;
            widget.BatchCount = vertices.Length;
        }
    }

    DrawClip CurrentClip()
    {
        Rect? own = null;
        if (Clips)
        {
            var r = FinalClipRegion;
            own = new Rect(r.X - r.Z * 0.5f, r.Y - r.W * 0.5f, r.Z, r.W);
        }
        // A panel inside a clipping panel stays inside that panel's region too.
        var outer = FindAbove<Panel>(Transform.Parent);
        Rect? inherited = null;
        for (var p = outer; p is not null; p = FindAbove<Panel>(p.Transform.Parent))
        {
            if (!p.Clips)
                continue;
            var rect = p.RegionIn(Transform);
            inherited = inherited is { } known ? known.Intersect(rect) : rect;
        }
        if (own is null && inherited is null)
            return DrawClip.None;
        var final = own is { } o ? (inherited is { } i ? o.Intersect(i) : o) : inherited!.Value;
        if (_clipping == PanelClipping.TextureMask && _clipTexture is not null)
            return DrawClip.ByTexture(final, _clipTexture);
        return DrawClip.SoftRect(final, _clipping == PanelClipping.SoftClip ? _softness : Vector2.Zero);
    }

    /// <summary>This panel's clip region as a box in the space of <paramref name="other"/>.</summary>
    Rect RegionIn(Transform other)
    {
        var corners = LocalCorners;
        var toOther = Transform.LocalToWorld * other.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toOther);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    void SortWidgets()
    {
        for (var i = 1; i < _widgets.Count; i++)
        {
            var item = _widgets[i];
            var j = i - 1;
            while (j >= 0 && Compare(_widgets[j], item) > 0)
            {
                _widgets[j + 1] = _widgets[j];
                j--;
            }
            _widgets[j + 1] = item;
        }

        static int Compare(Widget a, Widget b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    }

    static void SortPanels()
    {
        for (var i = 1; i < All.Count; i++)
        {
            var item = All[i];
            var j = i - 1;
            while (j >= 0 && (All[j]._depth > item._depth || All[j]._depth == item._depth && All[j]._order > item._order))
            {
                All[j + 1] = All[j];
                j--;
            }
            All[j + 1] = item;
        }
    }

    static Panel() => EngineState.Register(nameof(Panel), ResetAll);

    /// <summary>Forgets every panel.</summary>
    static void ResetAll()
    {
        All.Clear();
        Widget.ForgetOrphans();
        _updatedFrame = -1;
    }
}
