using System.Numerics;
using Felt.Lua;

/// <summary>
/// The arguments of one motion, filled by scripts and handed to the tween helpers: where to go,
/// how long it takes, how long to wait first, and the easing code (Linear unless the script
/// picks another; 0 asks for the library default).
/// </summary>
[LuaClass("")]
public sealed class MotionArgs
{
    public MotionArgs()
    {
    }

    public Vector3 target;

    /// <summary>Seconds.</summary>
    public float duration;

    /// <summary>Seconds before the motion starts.</summary>
    public float delay;

    /// <summary>The easing code: 0 unset, 1 Linear, 2 InSine … 35 InOutFlash.</summary>
    public int ease = 1;

    public override string ToString() => "MotionArgs(" + target + ", " + duration + " s, delay " + delay + " s, ease " + ease + ")";
}
