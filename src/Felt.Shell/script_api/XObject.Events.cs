using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Pointer events, progress bars and sliders hooked to script functions.
public static partial class XObject
{
    const string AProgressBar = "progress bar";
    const string ASlider = "slider";

    /// <summary>func(obj) when a dragged object moves onto obj.</summary>
    public static void AddDragOver(SceneObject obj, [LuaCallback("obj: Felt.SceneObject")] LuaFunction func) => HookObject(obj, nameof(AddDragOver), func, HookSlot.DragOver, static l => l.DragOver);

    /// <summary>func(obj) when a dragged object leaves obj.</summary>
    public static void AddDragOut(SceneObject obj, [LuaCallback("obj: Felt.SceneObject")] LuaFunction func) => HookObject(obj, nameof(AddDragOut), func, HookSlot.DragOut, static l => l.DragOut);

    /// <summary>func(obj, delta) for every drag movement.</summary>
    public static void AddDrag(SceneObject obj, [LuaCallback("obj: Felt.SceneObject, delta: Vector2")] LuaFunction func)
    {
        var listener = EventListener.Get(Need(obj, nameof(AddDrag)));
        if (Alive(func) is { } f)
            listener.Drag.Add(ScriptHooks.On(obj).BindDelta(HookSlot.Drag, f));
    }

    /// <summary>func(obj) when a drag of obj ends.</summary>
    public static void AddDragEnd(SceneObject obj, [LuaCallback("obj: Felt.SceneObject")] LuaFunction func) => HookObject(obj, nameof(AddDragEnd), func, HookSlot.DragEnd, static l => l.DragEnd);

    /// <summary>Clears every drag-movement hook of obj (drag over, out and end hooks stay).</summary>
    public static void RemoveDrag(SceneObject obj)
    {
        Need(obj, nameof(RemoveDrag)).GetComponent<EventListener>()?.Drag.Clear();
        obj.GetComponent<ScriptHooks>()?.Release(HookSlot.Drag);
    }

    /// <summary>func(obj, pressed) on press and release.</summary>
    public static void AddPress(SceneObject obj, [LuaCallback("obj: Felt.SceneObject, pressed: boolean")] LuaFunction func)
    {
        var listener = EventListener.Get(Need(obj, nameof(AddPress)));
        if (Alive(func) is { } f)
            listener.Press.Add(ScriptHooks.On(obj).BindFlag(HookSlot.Press, f));
    }

    public static void ClearPress(SceneObject obj)
    {
        Need(obj, nameof(ClearPress)).GetComponent<EventListener>()?.Press.Clear();
        obj.GetComponent<ScriptHooks>()?.Release(HookSlot.Press);
    }

    /// <summary>func(obj, selected) on selection and deselection.</summary>
    public static void AddOnSelect(SceneObject obj, [LuaCallback("obj: Felt.SceneObject, selected: boolean")] LuaFunction func)
    {
        var listener = EventListener.Get(Need(obj, nameof(AddOnSelect)));
        if (Alive(func) is { } f)
            listener.Select.Add(ScriptHooks.On(obj).BindFlag(HookSlot.Select, f));
    }

    /// <summary>func(obj) on a double click.</summary>
    public static void AddDoubleClick(SceneObject obj, [LuaCallback("obj: Felt.SceneObject")] LuaFunction func) => HookObject(obj, nameof(AddDoubleClick), func, HookSlot.DoubleClick, static l => l.DoubleClick);

    /// <summary>func(clicked object) for a click on any object; nothing when func is nil.</summary>
    public static void AddCameraClick([LuaCallback("obj: Felt.SceneObject")] LuaFunction? func)
    {
        if (Alive(func) is { } f)
            ScriptHooks.AddClick(f);
    }

    /// <summary>Unhooks func from the clicks on any object and releases it; nothing when func is nil.</summary>
    public static void RemoveCameraClick([LuaCallback("obj: Felt.SceneObject")] LuaFunction? func)
    {
        if (Alive(func) is not { } f)
            return;
        ScriptHooks.RemoveClick(f);
        f.Dispose();
    }

    public static void SetProgressValue(SceneObject obj, float value) => Need<ProgressBar>(obj, nameof(SetProgressValue), AProgressBar).Value = value;

    public static float GetProgressValue(SceneObject obj) => Need<ProgressBar>(obj, nameof(GetProgressValue), AProgressBar).Value;

    /// <summary>func() on every change of the bar's value.</summary>
    public static void AddProgressOnChangeEvent(SceneObject obj, [LuaCallback("")] LuaFunction func)
    {
        var bar = Need<ProgressBar>(obj, nameof(AddProgressOnChangeEvent), AProgressBar);
        if (Alive(func) is { } f)
            bar.OnChange.Add(ScriptHooks.On(obj).Bind(HookSlot.ProgressChange, f));
    }

    /// <summary>Unhooks func from the bar's changes and releases it.</summary>
    public static void RemoveProgressOnChangeEvent(SceneObject obj, [LuaCallback("")] LuaFunction func)
    {
        var bar = Need<ProgressBar>(obj, nameof(RemoveProgressOnChangeEvent), AProgressBar);
        Unhook(obj, HookSlot.ProgressChange, func, release: true, bar.OnChange);
    }

    /// <summary>func() on every change of the slider's value.</summary>
    public static void AddSliderChange(SceneObject obj, [LuaCallback("")] LuaFunction func)
    {
        var slider = Need<Slider>(obj, nameof(AddSliderChange), ASlider);
        if (Alive(func) is { } f)
            slider.OnChange.Add(ScriptHooks.On(obj).Bind(HookSlot.SliderChange, f));
    }

    /// <summary>Unhooks func from the slider's changes; its handle is kept until the object is destroyed.</summary>
    public static void RemoveSliderChange(SceneObject obj, [LuaCallback("")] LuaFunction func)
    {
        var slider = Need<Slider>(obj, nameof(RemoveSliderChange), ASlider);
        Unhook(obj, HookSlot.SliderChange, func, release: false, slider.OnChange);
    }

    static void HookObject(SceneObject obj, string operation, LuaFunction func, HookSlot slot, Func<EventListener, Handlers<SceneObject>> hooks)
    {
        var listener = EventListener.Get(Need(obj, operation));
        if (Alive(func) is { } f)
            hooks(listener).Add(ScriptHooks.On(obj).BindObject(slot, f));
    }

    static void Unhook(SceneObject obj, HookSlot slot, LuaFunction func, bool release, Handlers hooks)
    {
        if (Alive(func) is not { } f)
            return;
        if (obj.GetComponent<ScriptHooks>()?.Unbind<Action>(slot, f, release) is { } handler)
            hooks.Remove(handler);
        // The handle the script passed in only served to find the hook.
        f.Dispose();
    }
}
