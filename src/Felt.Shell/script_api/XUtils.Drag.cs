using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Shortcuts to the drag widgets: swap sets, draggable cards, the lever.
public static partial class XUtils
{
    public static void SetDragSwapEnable(SceneObject obj, bool enable) =>
        WidgetOn<UIDragSwapItem>(obj, nameof(SetDragSwapEnable))?.SetEnable(enable);

    public static void SetDragSwapCallback(SceneObject obj, [LuaCallback("kind: integer, a: integer, b: integer")] LuaFunction? func)
    {
        if (WidgetOn<UIDragSwapItem>(obj, nameof(SetDragSwapCallback)) is { } set)
            set.callback = func;
    }

    public static void SwapSceneObject(SceneObject obj, SceneObject? a, SceneObject? b) =>
        WidgetOn<UIDragSwapItem>(obj, nameof(SwapSceneObject))?.SwapObject(a, b);

    /// <summary>Makes obj a draggable card whose drag state func(bool) hears; the function is held until the card lets it go.</summary>
    public static void AddDragEvent(SceneObject obj, [LuaCallback("dragging: boolean")] LuaFunction func)
    {
        WidgetOn<UIDragPoker>(obj, nameof(AddDragEvent));
        UIDragPoker.Create(obj, func);
    }

    public static void RemoveDragEvent(SceneObject obj, bool destroy) =>
        WidgetOn<UIDragPoker>(obj, nameof(RemoveDragEvent))?.Destroy(destroy);

    /// <summary>Makes obj a lever whose release func(pulledFarEnough) hears.</summary>
    public static void AddDragSlotBarEvent(SceneObject obj, [LuaCallback("pulledFarEnough: boolean")] LuaFunction func)
    {
        WidgetOn<UIDragSlotBar>(obj, nameof(AddDragSlotBarEvent));
        UIDragSlotBar.Create(obj, func);
    }

    /// <summary>The drag-scroll component on obj moves obj2's scroll view from now on.</summary>
    public static void ReplaceDragParent(SceneObject obj, SceneObject obj2)
    {
        var drag = NeedWidget<DragScroll>(obj, nameof(ReplaceDragParent));
        drag.ScrollView = WidgetOn<ScrollView>(obj2, nameof(ReplaceDragParent));
    }
}
