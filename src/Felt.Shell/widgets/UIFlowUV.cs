using Felt.Engine;
using Felt.Tween;
using Felt.UI;

/// <summary>
/// A second texture that slides across a sprite or texture widget along a curve, timed in
/// seconds; it starts each time the component is enabled and, looping, again after a pause.
/// </summary>
public sealed class UIFlowUV : Component
{
    const string Offset = "_FlowUVOffset";
    const string IsOpen = "_IsOpenFlowUV";
    const float DegreesToRadians = 0.017453292f;

    public float flowUVProportion = 0.5f;
    public float playInteval = 3f;
    public float angle = 20f;
    public float uvPower = 1f;
    public Color uvColor = Color.White;
    public Material? flowUVMaterial;
    public Texture? flowUVTexture;
    public bool isLoop = true;
    public bool isAdditive = true;
    public float uvDuration = 1.5f;
    public Curve animationCurve = new(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));
    public Action? flowUVCallback;
    public float uvOffset;
    public float nowTime = -1f;
    public float uvStart;
    public float uvEnd = 1f;
    public SpriteBase? uiBasicSprite;

    Action<Material?>? _onRender;
    Material? _copy;

    protected override void OnCreate()
    {
        var widget = EffectMaterials.WidgetOn(this);
        if (widget is null)
            return;
        if (flowUVMaterial is null)
            Log.Error("UIFlowUV on \"" + Name + "\": no effect material; the widget draws without the sliding texture");
        else if (flowUVTexture is null)
            Log.Error("UIFlowUV on \"" + Name + "\": no flowUVTexture; the widget draws without the sliding texture");
        // Without its texture the program would slide the device's blank white texture across the widget.
        var copy = flowUVTexture is null ? null : EffectMaterials.CopyOnto(flowUVMaterial, widget);
        _copy = copy;
        _onRender = UpdateMaterial;
        widget.OnRender += _onRender;
        if (copy is not null)
        {
            copy.SetTexture("_FlowUVTex", flowUVTexture);
            EffectMaterials.SetAtlasRect(copy, widget);
            copy.SetFloat("_FlowUVProportion", flowUVProportion);
            copy.SetColor("_FlowUVColor", uvColor);
            copy.SetFloat("_FlowUVPower", uvPower);
            copy.SetFloat(EffectMaterials.IsAdditive, isAdditive ? 1 : 0);
            copy.SetFloat(EffectMaterials.Angle, angle);
            copy.SetFloat(IsOpen, 0);
        }
        uiBasicSprite = widget;
    }

    protected override void OnEnable() => Play();

    /// <summary>Starts a sweep now, from fully before the widget to fully past it (allowing for the slant).</summary>
    public void Play()
    {
        var a = angle * DegreesToRadians;
        if (angle >= 0)
        {
            uvStart = -flowUVProportion - MathF.Tan(a);
            uvEnd = 1;
        }
        else
        {
            uvStart = -flowUVProportion;
            uvEnd = 1 - MathF.Tan(a);
        }
        nowTime = Time.TimeSinceStart;
        CancelInvoke(nameof(Play));
    }

    /// <summary>Ends the sweep at the next draw; a looping effect still restarts after its pause.</summary>
    public void Stop()
    {
        uvDuration = 0;
        nowTime = 0;
        CancelInvoke(nameof(Play));
    }

    /// <summary>Runs each time the widget's draw call renders, with that call's material.</summary>
    public void UpdateMaterial(Material? mat)
    {
        if (nowTime == -1f || uvDuration < 0)
            return;
        // Without an effect copy the draw call's material is a shared one: it gets no values.
        var target = _copy is null ? null : mat;
        var elapsed = Time.TimeSinceStart - nowTime;
        // Back-to-back loops need a length to wrap around; a sweep of no length just ends.
        if (elapsed < uvDuration || (playInteval <= 0 && isLoop && uvDuration > 0))
        {
            var cycles = elapsed / uvDuration;
            var k = animationCurve.Evaluate(cycles - MathF.Floor(cycles));
            uvOffset = uvStart + k * (uvEnd - uvStart);
            target?.SetFloat(Offset, uvOffset);
            target?.SetFloat(IsOpen, 1);
            return;
        }
        target?.SetFloat(IsOpen, 0);
        nowTime = -1f;
        flowUVCallback?.Invoke();
        if (isLoop)
            Invoke(nameof(Play), playInteval);
    }

    protected override void OnDestroy()
    {
        if (uiBasicSprite is not null && _onRender is not null)
            uiBasicSprite.OnRender -= _onRender;
    }
}
