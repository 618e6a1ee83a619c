using Felt.Engine;
using Felt.Lua;

namespace Extension;

// Shortcuts to the timers and progress animations on an object.
public static partial class XUtils
{
    public static void PlayFillProgress(SceneObject obj, float value, [LuaCallback("stage: integer")] LuaFunction? func) =>
        NeedWidget<UISpriteFillProgress>(obj, nameof(PlayFillProgress)).StartProgress(value, func);

    public static void SetFillProgress(SceneObject obj, float value, [LuaCallback("stage: integer")] LuaFunction? func) =>
        NeedWidget<UISpriteFillProgress>(obj, nameof(SetFillProgress)).StartProgress(value, func);

    public static void PlayFillAmount(SceneObject obj, float duration) =>
        WidgetOn<UISpriteFill>(obj, nameof(PlayFillAmount))?.Play(duration);

    public static void StopFillSprite(SceneObject obj) => WidgetOn<UISpriteFill>(obj, nameof(StopFillSprite))?.Stop();

    public static void PlayProgressFillAmount(SceneObject obj, float time, float toValue, bool isBegin) =>
        NeedWidget<UIProgressFillAmount>(obj, nameof(PlayProgressFillAmount)).Play(time, toValue, isBegin);

    public static void StopProgressFillAmount(SceneObject obj) => NeedWidget<UIProgressFillAmount>(obj, nameof(StopProgressFillAmount)).Stop();

    public static void SetProgressFillAmountLuaFunc(SceneObject obj, [LuaCallback("")] LuaFunction? func) =>
        NeedWidget<UIProgressFillAmount>(obj, nameof(SetProgressFillAmountLuaFunc)).SetLuaFunc(func);

    /// <summary>The widget component on obj, or null; a nil or destroyed obj is a script error.</summary>
    static T? WidgetOn<T>(SceneObject? obj, string operation) where T : Component
    {
        if (obj is null || !obj.IsAlive)
            throw new ArgumentException("XUtils." + operation + ": the scene object is nil or destroyed", nameof(obj));
        return obj.GetComponent<T>();
    }

    /// <summary>The widget component obj must carry, or a script error saying which is missing.</summary>
    static T NeedWidget<T>(SceneObject? obj, string operation) where T : Component =>
        WidgetOn<T>(obj, operation) ?? throw new InvalidOperationException("XUtils." + operation + ": " + obj!.Name + " has no " + typeof(T).Name);
}
