using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

/// <summary>
/// Keeps an effect on the rim of a rectangle centred on the object, where a radial fill's edge
/// is now (a little ahead of it, by <see cref="fillOffSet"/> of a turn).
/// </summary>
[LuaClass("")]
public sealed class ProgressEffectMoving : Component
{
    public float width = 113f, height = 166f, fillOffSet = 0.02f;

    /// <summary>The effect object moved along the rim.</summary>
    public SceneObject? ProgressGo;

    SpriteBase? sprite;
    float fill;

    protected override void OnCreate() => sprite = GetComponent<SpriteBase>();

    protected override void OnFixedUpdate()
    {
        if (!sprite.Alive())
            return;
        fill = sprite!.FillFraction;
        if (fill is > 0 and < 1 && ProgressGo.Alive())
            ProgressGo!.Transform.LocalPosition = new Vector3(RimPoint(fill, width, height, fillOffSet), 0);
    }

    /// <summary>The point of a width × height rim (centred) in the direction of a fill's edge: 0 is the top centre, growing clockwise.</summary>
    internal static Vector2 RimPoint(float fill, float width, float height, float offset)
    {
        var theta = (1 - fill + offset) * 2 * MathF.PI;
        var d = new Vector2(width * MathF.Sin(theta), height * MathF.Cos(theta));
        var a = new Vector2(width / 2, width * (d.Y / d.X) / 2);
        if (MathF.Abs(a.Y) <= height / 2)
            return d.X <= 0 ? -a : a;
        var b = new Vector2(height * (d.X / d.Y) / 2, height / 2);
        return d.Y <= 0 ? -b : b;
    }
}
