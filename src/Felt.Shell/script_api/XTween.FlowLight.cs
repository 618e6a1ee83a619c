using Felt.Engine;
using Felt.Lua;

namespace Extension;

// The flow-light band on a widget, started and stopped from scripts.
public static partial class XTween
{
    /// <summary>Starts the band sweeping again from its beginning; nothing without the effect.</summary>
    public static void PlayFlowLightEff(SceneObject obj) =>
        Need(obj, nameof(PlayFlowLightEff)).GetComponent<UIFlowLight>()?.Play();

    /// <summary>The same, with func run at the end of every sweep from now on (the effect is needed then).</summary>
    public static void PlayFlowLightEff(SceneObject obj, [LuaCallback("")] LuaFunction? func)
    {
        Need(obj, nameof(PlayFlowLightEff));
        if (func is not null)
        {
            var effect = NeedComponent<UIFlowLight>(obj, nameof(PlayFlowLightEff));
            ScriptCallback.Release(effect.flowLightCallback);
            effect.flowLightCallback = ScriptCallback.Of(func);
        }
        obj.GetComponent<UIFlowLight>()?.Play();
    }

    public static void StopFlowLightEff(SceneObject obj) =>
        Need(obj, nameof(StopFlowLightEff)).GetComponent<UIFlowLight>()?.Stop();
}
