using System.Numerics;
using Felt.Engine;
using Felt.Lua;

namespace Extension;

// Shortcuts to the recycling lists, wheels and reels on an object. Where the list is missing the
// call does nothing, except for the two that must answer or act (they raise a script error).
public static partial class XUtils
{
    /// <summary>func(item, realIndex) each time the list fills an item; nil clears it.</summary>
    public static void AddWrapScrollUpdateItemEvent(SceneObject obj, [LuaCallback("item: Felt.SceneObject, realIndex: integer")] LuaFunction? func)
    {
        if (obj.GetComponent<UISwapScrollView>() is not { } view)
            return;
        var hooks = ScriptHooks.On(obj);
        hooks.Release(HookSlot.SwapScrollItem);
        view.onInitializeItem = func is { IsAlive: true } f ? hooks.Hold<Action<SceneObject, int>>(HookSlot.SwapScrollItem, f, f.Call) : null;
    }

    /// <summary>The list's last real index; negative makes it endless.</summary>
    public static void SetWrapScrollMaxIndex(SceneObject obj, int maxIndex)
    {
        if (obj.GetComponent<UISwapScrollView>() is { } view)
            view.maxIndex = maxIndex;
    }

    public static void ResetWrapScrollPosition(SceneObject obj) => obj.GetComponent<UISwapScrollView>()?.ResetChildPositions();

    public static void ResetWrapScrollToBottom(SceneObject obj) => obj.GetComponent<UISwapScrollView>()?.ResetPositionsToBottom();

    public static void ResetWrapScrollToIndex(SceneObject obj, int start) => obj.GetComponent<UISwapScrollView>()?.ResetPositionsToIndex(start);

    /// <summary>1, 0 or −1: where the list's bottom lies against the window's bottom.</summary>
    public static int ListBottomDirectionOfClipBottom(SceneObject obj) => NeedList(obj, nameof(ListBottomDirectionOfClipBottom)).ListBottomDirectionOfClipBottom();

    /// <summary>Deletes the row <paramref name="item"/> shows; the rows behind it slide up.</summary>
    public static void DeleteWrapScrollItem(SceneObject obj, SceneObject item) => NeedList(obj, nameof(DeleteWrapScrollItem)).DelteItem(item.Transform);

    /// <summary>Fills every item again.</summary>
    public static void UpdateItems(SceneObject obj) => obj.GetComponent<UISwapScrollView>()?.UpdateItems();

    public static void SetEmptyItem(SceneObject obj, bool needEmpty) => obj.GetComponent<UISwapScrollView>()?.SetEmptyItem(needEmpty);

    /// <summary>func(item, wrapIndex, state, realIndex) for every item change of the reel; nil clears it.</summary>
    public static void AddEndlessWrapUpdateItemEvent(SceneObject obj, [LuaCallback("item: Felt.SceneObject, wrapIndex: integer, state: integer, realIndex: integer")] LuaFunction? func)
    {
        if (obj.GetComponent<UIEndlessSwapScroll>() is not { } reel)
            return;
        var hooks = ScriptHooks.On(obj);
        hooks.Release(HookSlot.EndlessWrapItem);
        reel.onUpdateItem = func is { IsAlive: true } f ? hooks.Hold<Action<SceneObject, int, int, int>>(HookSlot.EndlessWrapItem, f, f.Call) : null;
    }

    public static void PlayEndlessWrapAnim(SceneObject obj, int speed) => obj.GetComponent<UIEndlessSwapScroll>()?.Play(speed);

    public static void SetEndlessWrapSpeed(SceneObject obj, int speed)
    {
        if (obj.GetComponent<UIEndlessSwapScroll>() is { } reel)
            reel.runSpeed = speed;
    }

    public static void StopEndlessWrapAnim(SceneObject obj) => obj.GetComponent<UIEndlessSwapScroll>()?.Stop();

    public static void ResetEndlessWrapScrollPosition(SceneObject obj) => obj.GetComponent<UIEndlessSwapScroll>()?.ResetChildPositions();

    /// <summary>The wheel's (smallest, largest, selected) values.</summary>
    public static Vector3 GetSelectTimeDate(SceneObject obj) =>
        (obj.GetComponent<UISelectTimeScrollView>() ?? throw new LuaArgumentException("XUtils.GetSelectTimeDate: \"" + obj.Name + "\" has no UISelectTimeScrollView")).GetSelectTimeDate();

    /// <summary>Springs the wheel so that row <paramref name="index"/> stands where row 0 stood.</summary>
    public static void MoveWrapScrollItemToIndex(SceneObject obj, int index) => obj.GetComponent<UISelectTimeScrollView>()?.MoveWrapScrollItemToIndex(index);

    static UISwapScrollView NeedList(SceneObject obj, string operation) =>
        obj.GetComponent<UISwapScrollView>() ?? throw new LuaArgumentException("XUtils." + operation + ": \"" + obj.Name + "\" has no UISwapScrollView");
}
