using Felt.Engine;

namespace Felt.UI;

// Every enabled panel: the draw order among them and the once-a-frame update.
public sealed partial class Panel
{
    static readonly List<Panel> All = [];
    static int _updatedFrame = -1;
    static int _nextOrder;

    /// <summary>Every enabled panel, in draw order once a frame has been drawn.</summary>
    public static IReadOnlyList<Panel> AllPanels => All;

    /// <summary>The render queue of this panel's first batch; the others follow it.</summary>
    public int FirstQueue { get; private set; } = DrawBatch.TransparentQueue;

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
            panel.FirstQueue = queue;
            foreach (var run in panel._runs)
            {
                run.External?.SetRenderQueue(queue);
                run.Batch.Queue = queue++;
            }
        }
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
