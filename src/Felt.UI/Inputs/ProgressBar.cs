using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>Which way a bar fills as its value grows.</summary>
public enum BarDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value from 0 to 1 shown by a foreground widget (a filled sprite's fill amount, or else its
/// width or height) and an optional thumb placed at the value's end. With 2 or more steps the
/// value reads back as k ÷ (steps − 1) for the nearest k, halves to the even k; with 0 or 1 it
/// is continuous. Change handlers run whenever the value read back changes, once the bar has
/// started and while it is active.
/// </summary>
public class ProgressBar : Component
{
    float _raw = 1f;
    int _steps;
    Widget? _foreground;
    Vector2 _fullSize;
    bool _started;

    /// <summary>Runs after the value read back changed.</summary>
    public Handlers OnChange { get; } = new();

    /// <summary>The position as set or dragged, before snapping to steps.</summary>
    public float RawValue => _raw;

    /// <summary>The value, snapped to the steps.</summary>
    public float Value
    {
        get => Snap(_raw, _steps);
        set => SetRaw(value);
    }

    /// <summary>0 or 1: continuous; 2 or more: the number of places the value can take.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            var before = Value;
            _steps = Math.Max(0, value);
            Changed(before);
        }
    }

    public BarDirection Direction { get; set; } = BarDirection.LeftToRight;

    /// <summary>The widget that shows the value; its size at the time it is set counts as full.</summary>
    public Widget? Foreground
    {
        get => _foreground;
        set
        {
            _foreground = value;
            if (value is not null)
                _fullSize = value.LocalSize;
            Refresh();
        }
    }

    /// <summary>Placed at the end of the foreground's filled part.</summary>
    public Transform? Thumb { get; set; }

    bool Horizontal => Direction is BarDirection.LeftToRight or BarDirection.RightToLeft;

    bool Inverted => Direction is BarDirection.RightToLeft or BarDirection.TopToBottom;

    /// <summary>The read-back value of a raw position for a number of steps.</summary>
    public static float Snap(float raw, int steps)
    {
        if (steps < 2)
            return raw;
        var k = Math.Round(raw * (steps - 1), MidpointRounding.ToEven);
        return (float)(k / (steps - 1));
    }

    /// <summary>The highest raw position allowed (1 for a progress bar).</summary>
    protected virtual float Limit => 1f;

    protected void SetRaw(float value)
    {
        if (float.IsNaN(value))
            value = 0;
        var before = Value;
        _raw = Math.Clamp(value, 0f, Limit);
        Changed(before);
    }

    protected void Changed(float before)
    {
        Refresh();
        var now = Value;
        if (now == before || !_started || !IsRunning)
            return;
        OnChange.Invoke();
    }

    protected override void OnStart()
    {
        _started = true;
        Refresh();
    }

    /// <summary>Brings the foreground and thumb up to the value.</summary>
    public void Refresh()
    {
        var value = Value;
        if (_foreground.Alive())
        {
            var fg = _foreground!;
            if (fg is SpriteBase { Kind: SpriteKind.Filled } filled)
            {
                filled.FillFraction = value;
            }
            else if (Horizontal)
            {
                fg.SetSize((int)MathF.Round(_fullSize.X * value), (int)_fullSize.Y);
            }
            else
            {
                fg.SetSize((int)_fullSize.X, (int)MathF.Round(_fullSize.Y * value));
            }
        }
        if (Thumb.Alive() && BarSpace(out var space, out var rect))
        {
            var along = Inverted ? 1 - value : value;
            var local = Horizontal ? rect.At(along, 0.5f) : rect.At(0.5f, along);
            var world = space.PointToWorld(new Vector3(local, 0));
            var z = Thumb!.Position.Z;
            Thumb.Position = world with { Z = z };
        }
    }

    /// <summary>The full bar as a rectangle in some object's space: the foreground's, or this object's touch area.</summary>
    protected bool BarSpace(out Transform space, out LocalRect rect)
    {
        if (_foreground.Alive())
        {
            var fg = _foreground!;
            var p = fg.PivotOffset;
            var x0 = -p.X * _fullSize.X;
            var y0 = -p.Y * _fullSize.Y;
            space = fg.Transform;
            rect = new LocalRect(x0, y0, x0 + _fullSize.X, y0 + _fullSize.Y);
            return true;
        }
        space = Transform;
        if (GetComponent<BoxCollider>() is { } box)
        {
            var half = box.Size * 0.5f;
            rect = new LocalRect(box.Center.X - half.X, box.Center.Y - half.Y, box.Center.X + half.X, box.Center.Y + half.Y);
            return true;
        }
        if (GetComponent<Widget>() is { } own)
        {
            rect = own.Rect;
            return true;
        }
        rect = default;
        return false;
    }
}
