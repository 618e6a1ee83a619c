using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Grids, the item recycler, scroll views, springs and clipping panels.
public static partial class XObject
{
    const float DefaultSpringStrength = 10f;

    /// <summary>The grid lays out its children now; nothing without a grid.</summary>
    public static void UpdateLayout(SceneObject obj) => Find<Grid>(obj, nameof(UpdateLayout))?.LayOut();

    /// <summary>New cell size, then lay out now; nothing without a grid.</summary>
    public static void ResetGridLayout(SceneObject obj, float width, float height)
    {
        if (Find<Grid>(obj, nameof(ResetGridLayout)) is not { } grid)
            return;
        grid.SlotWidth = width;
        grid.SlotHeight = height;
        grid.LayOut();
    }

    /// <summary>func(item, wrapIndex, realIndex) each time the recycler fills an item (one slot); nothing without a recycler.</summary>
    public static void AddUIWrapUpdateItemEvent(SceneObject obj, [LuaCallback("item: Felt.SceneObject, wrapIndex: integer, realIndex: integer")] LuaFunction func)
    {
        if (Find<ItemRecycler>(obj, nameof(AddUIWrapUpdateItemEvent)) is not { } recycler)
            return;
        var hooks = ScriptHooks.On(obj);
        hooks.Release(HookSlot.WrapItem);
        recycler.OnInitializeItem = Alive(func) is { } f ? hooks.BindItem(HookSlot.WrapItem, f) : null;
    }

    /// <summary>The recycler's lowest and highest real index; nothing without a recycler.</summary>
    public static void SetUIWrapRangeLimit(SceneObject obj, int min, int max)
    {
        if (Find<ItemRecycler>(obj, nameof(SetUIWrapRangeLimit)) is not { } recycler)
            return;
        recycler.MinIndex = min;
        recycler.MaxIndex = max;
    }

    public static void SetUIWrapEnable(SceneObject obj, bool enable)
    {
        if (Find<ItemRecycler>(obj, nameof(SetUIWrapEnable)) is { } recycler)
            recycler.Enabled = enable;
    }

    /// <summary>
    /// The recycler puts its children in name order and places them again; then the nearest
    /// scroll view at the object or above stops and goes back to its start.
    /// </summary>
    public static void ResetUIWrapPosition(SceneObject obj)
    {
        if (Find<ItemRecycler>(obj, nameof(ResetUIWrapPosition)) is not { } recycler)
            return;
        recycler.SortItemsByName();
        if (obj.FindComponentAbove<ScrollView>() is { } view)
        {
            view.Momentum = Vector3.Zero;
            view.ScrollToStart();
        }
    }

    /// <summary>Springs the object's panel towards local position <paramref name="position"/>; drops an earlier finish hook.</summary>
    public static void PlayScroll(SceneObject obj, Vector3 position) => Spring(obj, position, DefaultSpringStrength);

    /// <summary>As above; func() when the spring arrives.</summary>
    public static void PlayScroll(SceneObject obj, Vector3 position, [LuaCallback("")] LuaFunction func)
    {
        var spring = Spring(obj, position, DefaultSpringStrength);
        if (Alive(func) is { } f)
            spring.OnFinished = ScriptHooks.On(obj).Bind(HookSlot.SpringFinished, f);
    }

    /// <summary>As the two-argument form, with its own strength.</summary>
    public static void PlayScroll(SceneObject obj, Vector3 position, float strength) => Spring(obj, position, strength);

    static SpringMove Spring(SceneObject obj, Vector3 position, float strength)
    {
        Need(obj, nameof(PlayScroll)).GetComponent<ScriptHooks>()?.Release(HookSlot.SpringFinished);
        return SpringMove.Begin(obj, position, strength);
    }

    /// <summary>The scroll view back at its start.</summary>
    public static void ResetScroll(SceneObject obj) => Find<ScrollView>(obj, nameof(ResetScroll))?.ScrollToStart();

    /// <summary>Scrolls by <paramref name="delta"/> as a wheel step would.</summary>
    public static void ManualPlayScroll(SceneObject obj, float delta) => Find<ScrollView>(obj, nameof(ManualPlayScroll))?.Scroll(delta);

    public static void ResetScrollToTop(SceneObject obj) => ResetAt(Find<ScrollView>(obj, nameof(ResetScrollToTop)), Pivot.Top);

    public static void ResetScrollToBottom(SceneObject obj) => ResetAt(Find<ScrollView>(obj, nameof(ResetScrollToBottom)), Pivot.Bottom);

    /// <summary>Back at the start with the content aligned at <paramref name="pivot"/> (codes as for SetPivot).</summary>
    public static void ResetScrollToPivot(SceneObject obj, int pivot) => ResetAt(Find<ScrollView>(obj, nameof(ResetScrollToPivot)), PivotOf(pivot, nameof(ResetScrollToPivot)));

    static void ResetAt(ScrollView? view, Pivot pivot)
    {
        if (view is null)
            return;
        var kept = view.ContentAnchor;
        view.ContentAnchor = pivot;
        try
        {
            view.ScrollToStart();
        }
        finally
        {
            view.ContentAnchor = kept;
        }
    }

    /// <summary>Whether the content is taller than the view; false without a scroll view.</summary>
    public static bool ShouldMoveScrollVertically(SceneObject obj) => Find<ScrollView>(obj, nameof(ShouldMoveScrollVertically))?.OverflowsVertically ?? false;

    /// <summary>Whether the content's bottom edge has come up to the clip region's bottom; false without a scroll view.</summary>
    public static bool IsScrollViewBottomBound(SceneObject obj)
    {
        if (Find<ScrollView>(obj, nameof(IsScrollViewBottomBound)) is not { Panel: { } panel } view || !view.ContentBounds(out var min, out _))
            return false;
        return panel.OffsetToFit(min, min).Y <= 1f;
    }

    /// <summary>func() when the user starts dragging the view (one slot).</summary>
    public static void AddDragStartedEvent(SceneObject obj, [LuaCallback("")] LuaFunction func) =>
        SetSlot(obj, nameof(AddDragStartedEvent), HookSlot.ScrollDragStarted, func, static (v, h) => v.OnDragStarted = h);

    /// <summary>func() when the user lets go of the view (one slot).</summary>
    public static void AddDragFinishedEvent(SceneObject obj, [LuaCallback("")] LuaFunction func) =>
        SetSlot(obj, nameof(AddDragFinishedEvent), HookSlot.ScrollDragFinished, func, static (v, h) => v.OnDragFinished = h);

    /// <summary>func() on every momentum step of the view (one slot).</summary>
    public static void AddDragMoveEvent(SceneObject obj, [LuaCallback("")] LuaFunction func) =>
        SetSlot(obj, nameof(AddDragMoveEvent), HookSlot.ScrollMove, func, static (v, h) => v.Coasting = h);

    /// <summary>func() when the view comes to rest (one slot).</summary>
    public static void AddStoppedMovingEvent(SceneObject obj, [LuaCallback("")] LuaFunction func) =>
        SetSlot(obj, nameof(AddStoppedMovingEvent), HookSlot.ScrollStopped, func, static (v, h) => v.CameToRest = h);

    public static void RemoveStoppedMovingEvent(SceneObject obj) =>
        SetSlot(obj, nameof(RemoveStoppedMovingEvent), HookSlot.ScrollStopped, null, static (v, h) => v.CameToRest = h);

    public static void SetScroll(SceneObject obj, bool enable)
    {
        if (Find<ScrollView>(obj, nameof(SetScroll)) is { } view)
            view.Enabled = enable;
    }

    public static void UpdateScrollbars(SceneObject obj) => Find<ScrollView>(obj, nameof(UpdateScrollbars))?.UpdateScrollbars();

    /// <summary>
    /// func() each time the user lets go after pulling the content more than
    /// <paramref name="overHeight"/> units past the top; takes the drag-finished slot. Nothing
    /// unless the object has both a scroll view and a panel.
    /// </summary>
    public static void AddDragOverTopEvent(SceneObject obj, [LuaCallback("")] LuaFunction func, int overHeight = 200)
    {
        if (Find<ScrollView>(obj, nameof(AddDragOverTopEvent)) is not { } view || obj.GetComponent<Panel>() is not { } panel)
            return;
        var hooks = ScriptHooks.On(obj);
        hooks.Release(HookSlot.ScrollDragFinished);
        if (Alive(func) is not { } f)
        {
            view.OnDragFinished = null;
            return;
        }
        view.OnDragFinished = hooks.Hold<Action>(HookSlot.ScrollDragFinished, f, () =>
        {
            if (view.ContentBounds(out var min, out var max) && panel.OffsetToFit(min, max).Y > overHeight)
                f.Call();
        });
    }

    /// <summary>The panel's clip offset; nothing without a panel.</summary>
    public static void SetPanelOffset(SceneObject obj, Vector2 offset)
    {
        if (Find<Panel>(obj, nameof(SetPanelOffset)) is { } panel)
            panel.ClipOffset = offset;
    }

    /// <summary>The panel's base clip region: center x, y, width, height; nothing without a panel.</summary>
    public static void SetPanelClip(SceneObject obj, Vector4 region)
    {
        if (Find<Panel>(obj, nameof(SetPanelClip)) is { } panel)
            panel.ClipArea = region;
    }

    /// <summary>The panel's view size; (0, 0) without a panel.</summary>
    public static Vector2 GetPanelClipSize(SceneObject obj) => Find<Panel>(obj, nameof(GetPanelClipSize))?.ViewSize ?? Vector2.Zero;

    static void SetSlot(SceneObject obj, string operation, HookSlot slot, LuaFunction? func, Action<ScrollView, Action?> assign)
    {
        if (Find<ScrollView>(obj, operation) is not { } view)
            return;
        var hooks = ScriptHooks.On(obj);
        hooks.Release(slot);
        assign(view, Alive(func) is { } f ? hooks.Bind(slot, f) : null);
    }
}
