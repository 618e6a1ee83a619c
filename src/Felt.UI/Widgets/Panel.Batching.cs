/*
 * Keeps a panel's vertex data between frames and redoes as little as it can. CollectBatches first
 * has UpdateAll run UpdateBatches on the enabled panels, then hands over the batches that hold
 * indices. UpdateBatches refreshes the widgets and picks the cheapest remedy: overwrite one
 * widget's vertices, refill a dirty run, or rebuild the runs. Runs refer to widgets by their index
 * in the sorted list, so a change of order or membership has to end in BuildRuns before those
 * indices are used again.
 */
using Felt.Engine;

namespace Felt.UI;

// Turning the widgets into draw batches: runs of neighbours that share texture and material,
// patched in place when only vertices changed.
public sealed partial class Panel
{
    readonly List<Run> _runs = [];
    readonly List<DrawBatch> _pool = [];
    /// <summary>
    /// For each index in _widgets, the index of its run in _runs, or -1 when the widget draws
    /// nothing. The array can be longer than the list, so bound loops by the list.
    /// </summary>
    int[] _widgetRun = [];
    bool[] _contributes = [];

    sealed class Run
    {
        public DrawBatch Batch = null!;
        public Texture? Texture;
        public Material? Material;
        /// <summary>
        /// First and Last are inclusive indices into _widgets. Widgets that draw nothing may lie
        /// between them, so loops over the range also check _widgetRun.
        /// </summary>
        public int First;
        public int Last;
        public bool Dirty;
        /// <summary>A widget drawn by a renderer of its own, placed here in the order.</summary>
        public Widget? External;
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

    void IDrawSource.CollectBatches(Camera camera, DrawList output)
    {
        UpdateAll();
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            // Runs with an external renderer have an empty batch and are skipped here too.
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

    void UpdateBatches()
    {
        if (_orderDirty)
        {
            SortWidgets();
            _orderDirty = false;
            // Sorting moves widgets to other indices, which makes _widgetRun and each run's First
            // and Last stale.
            _structureDirty = true;
        }
        EnsureArrays();

        var alpha = AlphaInTree;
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
                // Patching is pointless once a rebuild or a refill of this run is due, since
                // either copies the vertices again.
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

        // Set on every update, even when no widget changed, so moving the panel or its clip region
        // needs no vertex copying.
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
        // The count must match exactly: a widget going from 20 to 24 vertices would overwrite its
        // neighbour, so its run is refilled instead. Indices stay valid because offset and count
        // are unchanged.
        if (vertices.Length != widget.BatchCount || widget.BatchOffset + vertices.Length > run.Batch.VertexCount)
            return false;
        vertices.CopyTo(run.Batch.EditVertices().Slice(widget.BatchOffset, vertices.Length));
        return true;
    }

    /// <summary>
    /// A widget with its own renderer counts even with no vertices or when hidden by depth, as
    /// &amp;&amp; binds before ||.
    /// </summary>
    static bool Contributes(Widget widget) => widget.HasOwnRenderer || widget.Vertices.Length > 0 && !widget.HiddenByDepth;

    void EnsureArrays()
    {
        if (_widgetRun.Length >= _widgets.Count)
            return;
        // At least doubles, so 11 widgets on arrays of 10 give 20. The old contents are dropped,
        // hence the forced rebuild.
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
        // Only neighbours merge, which preserves depth order: textures A, A, B, A give three runs,
        // not two.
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
                // Without this, a later widget with the same texture would join the run before the
                // external one and be drawn too early.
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
        // Batches and Run objects are reused by position, so a rebuild creates new ones only when
        // it needs more runs than any before.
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
        // The batch stays empty, but the run still takes a place in the render queue, which
        // UpdateAll passes to the external widget.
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
            // Four vertices make a quad, so 12 vertices add three quads, indexed from this
            // widget's first vertex.
            batch.AppendQuadIndices(first, vertices.Length / 4);
            // Remembered for TryPatch: widgets of 8 and 4 vertices get offsets 0 and 8.
            widget.BatchOffset = first;
            widget.BatchCount = vertices.Length;
        }
    }
}
