/*
 * Feeds touch events directly to three drag widgets and checks their movement and what they tell
 * Lua. Each test builds the object with a sprite and box collider, runs a frame, then calls
 * OnDragStart, OnDrag, OnDragEnd or OnClick in the order a finger would cause them. Callbacks
 * append to a Lua table, which is joined into one string so that both the content and the order of
 * messages are compared. Movement back to a resting place takes time, so positions are checked
 * after further frames.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

/// <summary>Swap sets of cells, the draggable card and the lever, fed the toolkit's touch events.</summary>
public sealed class DragWidgetTests : XObjectTest
{
    /// <summary>A swap set "Cells" of cells 100 apart with 120 × 120 touch boxes; Lua records its messages in msgs.</summary>
    (UIDragSwapItem Set, UIDragItem[] Cells) Set(int count)
    {
        var parent = Obj("Cells");
        var set = parent.AddComponent<UIDragSwapItem>();
        var cells = new UIDragItem[count];
        for (var i = 0; i < count; i++)
        {
            var sprite = SpriteOn("Cell" + i, parent: parent);
            sprite.Transform.LocalPosition = new Vector3(100 * i, 0, 0);
            sprite.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(120, 120, 0);
            cells[i] = sprite.SceneObject.AddComponent<UIDragItem>();
        }
        FrameLoop.RunFrames(1, 0.02f);
        Run("""
            msgs = {}
            Extension.XUtils.SetDragSwapCallback(Cells, function(kind, a, b) msgs[#msgs + 1] = kind .. ":" .. a .. ":" .. b end)
            """);
        return (set, cells);
    }

    string Messages() => Eval<string>("return table.concat(msgs, ' ')")!;

    /// <summary>
    /// Runs 0.4 s, which outlasts a slide: one is still moving after 0.1 s and has arrived by 0.32
    /// s.
    /// </summary>
    static void Settle() => FrameLoop.RunFrames(20, 0.02f);

    /// <summary>
    /// Overlap compares twice the distance between centres with the box size: 70 apart gives 140,
    /// not under 120, while 40 apart gives 80. Resting neighbours, 100 apart, therefore do not
    /// count as overlapping. A message is sent when the cell underneath changes, not on each
    /// movement.
    /// </summary>
    [Fact]
    public void Dropping_a_cell_on_another_swaps_their_homes_and_places_and_overlaps_are_told_once()
    {
        var (_, cells) = Set(3);
        var depth = cells[0].SceneObject.GetComponent<Widget>()!.Depth;
        cells[0].OnDragStart();
        // The dragged cell is raised by 10 while it is held, and gets its old depth back at the
        // end.
        Assert.Equal(depth + 10, cells[0].SceneObject.GetComponent<Widget>()!.Depth);
        cells[0].OnDrag(new Vector2(30, 0));   // 70 apart: over nothing
        cells[0].OnDrag(new Vector2(30, 0));   // 40 apart: |80| < 120, over cell 1
        cells[0].OnDrag(new Vector2(5, 0));    // still over cell 1: no new message
        Assert.Equal("0:0:-1 0:0:1", Messages());
        cells[0].OnDragEnd();
        Assert.Equal(depth, cells[0].SceneObject.GetComponent<Widget>()!.Depth);
        Assert.Equal("0:0:-1 0:0:1 1:0:1", Messages());
        Settle();
        Assert.Equal(new Vector3(100, 0, 0), cells[0].Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, cells[1].Transform.LocalPosition);
        Assert.Equal(1, cells[0].Transform.IndexInParent);
        Assert.Equal(0, cells[1].Transform.IndexInParent);
        // The stored home moves with the swap; otherwise the next failed drop would send the cell
        // back to its old place.
        Assert.Equal(new Vector3(100, 0, 0), cells[0].position);
    }

    [Fact]
    public void A_cell_dropped_on_no_other_or_on_a_switched_off_set_slides_home()
    {
        var (set, cells) = Set(2);
        cells[1].OnDragStart();
        cells[1].OnDrag(new Vector2(0, 200));
        cells[1].OnDragEnd();
        FrameLoop.RunFrames(5, 0.02f);
        Assert.NotEqual(new Vector3(100, 0, 0), cells[1].Transform.LocalPosition); // still sliding
        FrameLoop.RunFrames(11, 0.02f);
        Assert.Equal(new Vector3(100, 0, 0), cells[1].Transform.LocalPosition);
        // Messages of kind 1 announce swaps, and none may come from a drop on empty space.
        Assert.DoesNotContain(Messages().Split(' '), m => m.StartsWith("1:", StringComparison.Ordinal));

        Run("Extension.XUtils.SetDragSwapEnable(Cells, false)");
        cells[1].OnDrag(new Vector2(-100, 0)); // right on cell 0, but the set is off
        cells[1].OnDragEnd();
        Settle();
        Assert.Equal(new Vector3(100, 0, 0), cells[1].Transform.LocalPosition);
        Assert.Equal(1, cells[1].Transform.IndexInParent);
        Assert.False(set.Enabled);
    }

    /// <summary>
    /// The first tap selects and sends kind 0 with −1; tapping the same cell again sends that
    /// message once more and clears the selection. A tap on a different cell sends only the swap,
    /// kind 1.
    /// </summary>
    [Fact]
    public void Two_taps_swap_the_cells_one_cell_tapped_twice_is_deselected_and_script_swaps_are_silent()
    {
        var (_, cells) = Set(3);
        cells[0].OnClick();
        cells[0].OnClick();
        Assert.Equal("0:-1:0 0:-1:0", Messages());
        cells[0].OnClick();
        cells[2].OnClick(); // the second tapped cell comes first
        Assert.Equal("0:-1:0 0:-1:0 0:-1:0 1:2:0", Messages());
        Settle();
        Assert.Equal(Vector3.Zero, cells[2].Transform.LocalPosition);
        Assert.Equal(0, cells[2].Transform.IndexInParent);

        cells[1].OnClick(); // selected, then a script swap clears the selection
        // After the first swap cell 2 is at the front and cell 0 at the back, so this puts both
        // back. No message is added.
        Run("Extension.XUtils.SwapSceneObject(Cells, Cell0, Cell2)");
        Assert.Equal("0:-1:0 0:-1:0 0:-1:0 1:2:0 0:-1:1", Messages());
        cells[0].OnClick(); // selects afresh instead of swapping with cell 1
        Assert.EndsWith("0:-1:1 0:-1:0", Messages());
        Settle();
        Assert.Equal(Vector3.Zero, cells[0].Transform.LocalPosition);
    }

    [Fact]
    public void The_card_tells_drag_state_changes_only_and_can_be_made_untouchable_or_removed()
    {
        var card = SpriteOn("Card");
        var box = card.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(80, 120, 0);
        Run("""
            states = {}
            Extension.XUtils.AddDragEvent(Card, function(on) states[#states + 1] = tostring(on) end)
            """);
        FrameLoop.RunFrames(1, 0.02f);
        var poker = card.SceneObject.GetComponent<UIDragPoker>()!;
        poker.OnDragStart();
        // A second start without an end is no change of state, so it adds nothing to the list.
        poker.OnDragStart();
        poker.OnDrag(new Vector2(10, 20));
        Assert.Equal(new Vector3(10, 20, 0), card.Transform.LocalPosition);
        poker.OnDragEnd();
        Assert.Equal("true false", Eval<string>("return table.concat(states, ' ')"));

        poker.OnDragStart();
        poker.isEnable = false; // a switched-off card ends the drag at its next movement
        poker.OnDrag(new Vector2(10, 0));
        Assert.Equal(new Vector3(10, 20, 0), card.Transform.LocalPosition);
        Assert.Equal("true false true false", Eval<string>("return table.concat(states, ' ')"));

        poker.isEnable = true;
        // With false the component stays alive but its collider is switched off and its callback
        // dropped; with true the component itself is gone after a frame.
        Run("Extension.XUtils.RemoveDragEvent(Card, false)");
        Assert.False(box.Enabled);
        Assert.True(poker.IsAlive);
        poker.OnDragStart(); // the callback is gone
        Assert.Equal("true false true false", Eval<string>("return table.concat(states, ' ')"));
        Run("Extension.XUtils.RemoveDragEvent(Card, true)");
        FrameLoop.RunFrames(1, 0.02f);
        Assert.Null(card.SceneObject.GetComponent<UIDragPoker>());
    }

    /// <summary>
    /// One picture covers 12 units, rounded up and stopped at 11: 30 / 12 = 2.5 shows 3, 108 / 12
    /// shows 9, and 121 / 12 shows 11. The pull counts as full from 120 on.
    /// </summary>
    [Theory]
    [InlineData(30f, "bar_03", false)]
    [InlineData(108f, "bar_09", false)]
    [InlineData(120f, "bar_10", true)]
    [InlineData(121f, "bar_11", true)]
    [InlineData(500f, "bar_11", true)]
    public void The_lever_shows_the_pull_in_frames_reports_a_full_pull_and_springs_back(float pull, string frame, bool full)
    {
        var lever = SpriteOn("Lever");
        lever.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(60, 200, 0);
        Run("""
            pulls = {}
            Extension.XUtils.AddDragSlotBarEvent(Lever, function(far) pulls[#pulls + 1] = tostring(far) end)
            """);
        FrameLoop.RunFrames(1, 0.02f);
        var bar = lever.SceneObject.GetComponent<UIDragSlotBar>()!;
        bar.OnDragStart();
        // The pull arrives in two halves, so the lever must add movements up instead of judging
        // each alone.
        bar.OnDrag(new Vector2(0, -pull / 2));
        bar.OnDrag(new Vector2(0, -pull / 2));
        bar.OnDrag(new Vector2(0, pull)); // pushed back up: the frame stays
        Assert.Equal(frame, lever.SpriteName);
        Assert.Equal(Vector3.Zero, lever.Transform.LocalPosition); // the lever itself stays put
        bar.OnDragEnd();
        Assert.Equal(full.ToString().ToLowerInvariant(), Eval<string>("return pulls[1]"));

        var seen = new List<int>();
        // The limit of 20 frames keeps a lever that never returns from hanging the test.
        for (var i = 0; i < 20 && bar.Frame > 1; i++)
        {
            FrameLoop.RunFrames(1, 0.02f);
            seen.Add(bar.Frame);
        }
        var from = int.Parse(frame[4..], System.Globalization.CultureInfo.InvariantCulture);
        // From bar_03 the expected run is 2, 1: each picture on the way down is shown, in order.
        // Distinct allows a picture to last for several frames.
        Assert.Equal(Enumerable.Range(1, from - 1).Reverse(), seen.Distinct());
        Assert.Equal("bar_01", lever.SpriteName);
    }
}
