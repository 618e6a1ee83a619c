using Felt.Engine;
using Felt.UI;

/// <summary>
/// A band of light that sweeps across a sprite or texture widget, advancing a step each time the
/// widget is drawn, then waits and sweeps again. The effect material is copied once at creation
/// so several widgets can sweep independently.
/// </summary>
public sealed class UIFlowLight : Component
{
    const string Offset = "_FlowLightOffset";
    const string IsOpen = "_IsOpenFlowLight";

    public float uvStart = 0.6f;
    public float uvSpeed = 0.02f;
    public float uvXMax = 1f;
    public float timeInteval = 3f;
    public float angle = 10f;
    public float flowLightPower = 1f;
    public Color flowLightColor = Color.White;
    public Material? flowLightMat;
    public bool isPlaying = true;
    public bool isLoop = true;
    public bool isAdditive = true;
    public Action? flowLightCallback;
    float mUvAdd;

    SpriteBase? _widget;
    Action<Material?>? _onRender;

    /// <summary>The sweep's advance so far.</summary>
    public float UvAdd => mUvAdd;

    protected override void OnCreate()
    {
        var widget = EffectMaterials.WidgetOn(this);
        if (widget is null)
            return;
        _widget = widget;
        if (flowLightMat is null)
            Log.Error("UIFlowLight on \"" + Name + "\": no effect material; the widget draws without the band");
        EffectMaterials.CopyOnto(flowLightMat, widget);
        _onRender = UpdateMaterial;
        widget.OnRender += _onRender;
        // The widget may draw with its atlas's shared material when no copy was made: leave that one alone.
        if (flowLightMat is not null && widget.Material is { } material)
        {
            EffectMaterials.SetAtlasRect(material, widget);
            material.SetColor("_FlowLightColor", flowLightColor);
            material.SetFloat(EffectMaterials.Angle, angle);
            material.SetFloat("_FlowLightPower", flowLightPower);
            material.SetFloat(EffectMaterials.IsAdditive, isAdditive ? 1 : 0);
        }
        mUvAdd = 0;
    }

    /// <summary>Starts a sweep from the beginning.</summary>
    public void Play()
    {
        isPlaying = true;
        mUvAdd = 0;
        CancelInvoke(nameof(Play));
    }

    /// <summary>Ends the sweep and any wait for the next one.</summary>
    public void Stop()
    {
        isPlaying = false;
        CancelInvoke(nameof(Play));
    }

    /// <summary>Runs each time the widget's draw call renders, with that call's material.</summary>
    public void UpdateMaterial(Material? mat)
    {
        // A material that is not the effect's copy (none was given) has no band to drive.
        if (mat is null || flowLightMat is null)
            return;
        if (!isPlaying)
        {
            mat.SetFloat(IsOpen, 0);
            return;
        }
        mUvAdd += uvSpeed;
        mat.SetFloat(Offset, mUvAdd + uvStart);
        mat.SetFloat(IsOpen, 1);
        if (mUvAdd >= uvXMax)
        {
            isPlaying = false;
            mat.SetFloat(IsOpen, 0);
            flowLightCallback?.Invoke();
            if (isLoop)
                Invoke(nameof(Play), timeInteval);
        }
    }

    protected override void OnDestroy()
    {
        // A script's function held for the callback is released with the effect.
        (flowLightCallback?.Target as IDisposable)?.Dispose();
        if (_widget is not null && _onRender is not null)
            _widget.OnRender -= _onRender;
        _widget = null;
    }
}
