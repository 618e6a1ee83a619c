using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.Tween;
using Felt.UI;

/// <summary>
/// A betting picker over 50 slider steps on a scale of three regimes, chosen by how many steps of
/// the unit amount the range holds: up to 50 it is linear; up to 80 it moves one unit per step
/// for the first 20 steps and then faster; beyond that it moves by one unit for 10 steps, by two
/// for 20 more, and then follows a line to the maximum. A stack of chip images grows with the
/// slider, the top chip dropping in.
/// </summary>
[LuaClass("")]
public sealed class UISliderRange : SliderWidget
{
    /// <summary>The slider's number of steps.</summary>
    public const int MaxScale = 50;

    // Sideways offsets a chip gets when it comes into view: −5 … 4.
    const int JitterMin = -5, JitterEnd = 5;
    const float HiddenZ = 100000f, DropHeight = 25f, DropSeconds = 0.2f, DropAlpha = 0.3f;

    public Label? lbValue;

    /// <summary>The "maximum" marker.</summary>
    public SceneObject? goMax;

    /// <summary>The chip images, bottom to top. Scripts set them with <see cref="SetChips"/>.</summary>
    [LuaIgnore]
    public Transform[]? transChips;

    SceneObject? goValue;
    Transform? playFrameGo;
    long minValue, maxValue, minPerMoney = 1, rangeValue;

    /// <summary>The regime bounds, in units of the step amount.</summary>
    internal readonly int[] SplitScale = [50, 80];

    /// <summary>The unit amount now in use (the scale may have moved it off a round figure).</summary>
    internal long MinPerMoney => minPerMoney;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (lbValue.Alive())
            goValue = lbValue!.SceneObject;
    }

    /// <summary>The chip images := the children of <paramref name="stack"/>, the first at the bottom; nil clears them.</summary>
    public void SetChips(Transform? stack)
    {
        if (!stack.Alive())
        {
            transChips = null;
            return;
        }
        var chips = new Transform[stack!.ChildCount];
        for (var i = 0; i < chips.Length; i++)
            chips[i] = stack.GetChild(i);
        transChips = chips;
    }

    /// <summary>How many chip images the stack has.</summary>
    public int ChipCount => transChips?.Length ?? 0;

    /// <summary>The chip image at index, bottom first; nil outside the stack.</summary>
    public Transform? GetChip(int index) => transChips is { } c && index >= 0 && index < c.Length ? c[index] : null;

    public void SetRange(long minValue, long maxValue, long minPerMoney, [LuaCallback("")] LuaFunction? func)
    {
        Order(ref minValue, ref maxValue);
        if (minPerMoney < 1)
        {
            // A unit of nothing would leave every amount at the minimum.
            XDebug.LogError("UISliderRange.SetRange on " + SceneObject.Name + ": the step " + minPerMoney + " is not a positive amount; 1 is used");
            minPerMoney = 1;
        }
        this.minValue = minValue;
        this.maxValue = maxValue;
        this.minPerMoney = minPerMoney;
        rangeValue = maxValue - minValue;
        if (!ReferenceEquals(this.func, func))
            ReleaseFunc();
        this.func = func;
        if (lbValue.Alive())
            goValue = lbValue!.SceneObject;
        if (Link() is { } s)
        {
            s.NumberOfSteps = MaxScale;
            s.Value = 0;
        }
        UpdateView();
    }

    public long GetValue()
    {
        var t = Position;
        if (t >= 1)
            return maxValue;
        if (t <= 0)
            return minValue;
        var steps = Link()?.NumberOfSteps ?? MaxScale;
        var a = (int)MathF.Round(t * steps, MidpointRounding.ToEven);
        var p = minPerMoney;
        var r = rangeValue;
        if (r <= p * SplitScale[0])
        {
            if (p == 0)
                p = minPerMoney = 1;
            var c = (float)a * r / p / 50f;
            return minValue + p * (long)MathF.Floor(c);
        }
        if (r <= p * SplitScale[1])
        {
            if (a <= 20)
                return minValue + p * a;
            // A unit of exactly 10 would land on round figures; the scale keeps off them.
            if (p == 10)
                p = minPerMoney = 11;
            var c = (a - 10) * ((float)r / p - 10f) / 40f + 10f;
            return minValue + p * (long)MathF.Floor(c);
        }
        if (a <= 10)
            return minValue + p * a;
        if (a <= 30)
            return minValue + ((a - 10) * 2 + 10) * p;
        if (p == 30)
            p = minPerMoney = 31;
        var high = (a - 20) * ((float)r / p - 30f) / 30f + 30f;
        return minValue + p * (long)MathF.Floor(high);
    }

    public override void OnValueChanged() => UpdateView();

    void UpdateView()
    {
        var v = GetValue();
        if (v < maxValue)
        {
            SetText(lbValue, v);
            SetVisible(goValue, true);
            SetShown(goMax, false);
        }
        else
        {
            SetText(lbValue, maxValue);
            if (goMax.Alive() && goValue.Alive())
                SetVisible(goValue, false);
            SetShown(goMax, true);
            // Played again on every update at the maximum, as the marker's art expects.
            if (goMax.Alive())
                XTween.PlayAnimation(goMax!, "all_in");
        }
        UpdateChipsView();
        func?.Call();
    }

    void UpdateChipsView()
    {
        if (transChips is not { Length: > 0 } chips)
            return;
        var n = (int)(Position * (chips.Length - 1));
        for (var i = 0; i < chips.Length; i++)
        {
            var chip = chips[i];
            if (!chip.Alive())
                continue;
            Tweens.Kill(chip, complete: true);
            var at = chip.LocalPosition;
            if (i == n)
            {
                playFrameGo = chip;
                chip.LocalPosition = new(Chance.Next(JitterMin, JitterEnd), at.Y, HiddenZ);
                PlayFrame();
            }
            else if (i < n)
            {
                if (at.Z >= HiddenZ)
                    chip.LocalPosition = new(Chance.Next(JitterMin, JitterEnd), at.Y, 0);
            }
            else if (at.Z < HiddenZ)
            {
                chip.LocalPosition = at with { Z = HiddenZ };
            }
        }
    }

    /// <summary>The top chip drops in from a little above, fading up.</summary>
    void PlayFrame()
    {
        if (!playFrameGo.Alive())
            return;
        var chip = playFrameGo!;
        var at = chip.LocalPosition;
        chip.LocalPosition = new(at.X, at.Y + DropHeight, 0);
        if (chip.SceneObject.GetComponent<UiRect>() is { } rect)
            rect.Alpha = DropAlpha;
        XTween.Move(chip.SceneObject, DropSeconds, new(at.X, at.Y, 0));
        if (chip.SceneObject.GetComponent<UiRect>() is { } faded)
            Fade(faded).Start();
    }

    // The fade's getter and setter are made once per chip: a drag replays the drop every notch.
    readonly Dictionary<UiRect, ChipFade> _fades = [];

    ChipFade Fade(UiRect rect)
    {
        if (!_fades.TryGetValue(rect, out var fade))
            _fades[rect] = fade = new ChipFade(rect);
        return fade;
    }

    /// <summary>A chip's fade up to opaque, on the toolkit rectangle (as a script's fade is).</summary>
    sealed class ChipFade
    {
        readonly UiRect _rect;
        readonly Func<float> _get;
        readonly Action<float> _set;

        public ChipFade(UiRect rect)
        {
            _rect = rect;
            _get = () => _rect.Alpha;
            _set = value => _rect.Alpha = value;
        }

        public void Start() => Tweens.To(_get, _set, 1f, DropSeconds, _rect);
    }
}
