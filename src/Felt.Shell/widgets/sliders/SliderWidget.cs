using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// What the money pickers share: the toolkit slider on the same object, whose change
/// notification runs <see cref="OnValueChanged"/>, and the script function told of changes.
/// </summary>
public abstract class SliderWidget : Component
{
    Action? _onChange;

    /// <summary>The toolkit slider on the same object; null until there is one.</summary>
    protected Slider? silder;

    protected LuaFunction? func;

    protected override void OnCreate() => Link();

    /// <summary>Finds and subscribes to the slider, also when it was added after this component.</summary>
    protected Slider? Link()
    {
        if (silder.Alive())
            return silder;
        silder = GetComponent<Slider>();
        if (silder is not null)
        {
            _onChange ??= OnValueChanged;
            silder.OnChange.Add(_onChange);
        }
        else
        {
            XDebug.LogError(GetType().Name + " on " + SceneObject.Name + ": there is no slider on the object");
        }
        return silder;
    }

    /// <summary>The slider's position read back, 0 without a slider.</summary>
    protected float Position => Link() is { } s ? s.Value : 0f;

    protected void SetPosition(float position)
    {
        if (Link() is { } s)
            s.Value = position;
    }

    public abstract void OnValueChanged();

    protected void ReleaseFunc()
    {
        func?.Dispose();
        func = null;
    }

    protected override void OnDestroy()
    {
        if (silder.Alive() && _onChange is not null)
            silder!.OnChange.Remove(_onChange);
        ReleaseFunc();
    }

    /// <summary>The amount display: kept active, moved out of sight or back.</summary>
    protected static void SetVisible(SceneObject? go, bool visible)
    {
        if (go.Alive())
            XObject.SetVisible(go!, visible);
    }

    /// <summary>The "maximum" marker: activated or deactivated.</summary>
    protected static void SetShown(SceneObject? go, bool shown)
    {
        if (go.Alive())
            go!.SetActiveLocally(shown);
    }

    protected static void SetText(Label? label, long amount)
    {
        if (label.Alive())
            label!.Text = XUtils.FormatNumber(amount);
    }

    /// <summary>Bounds the scripts got the wrong way round are swapped, with a logged line.</summary>
    protected void Order(ref long min, ref long max)
    {
        if (min <= max)
            return;
        XDebug.LogError(GetType().Name + ".SetRange on " + SceneObject.Name + ": the minimum " + min + " is above the maximum " + max + "; swapped");
        (min, max) = (max, min);
    }
}
