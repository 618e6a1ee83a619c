using System.Numerics;

namespace Felt.Engine;

public enum ClipMode
{
    /// <summary>Everything the batch covers is drawn.</summary>
    None,

    /// <summary>Only what lies inside <see cref="DrawClip.Rect"/>; alpha fades to zero over <see cref="DrawClip.Softness"/> inside each edge.</summary>
    SoftRect,

    /// <summary>Only what lies inside <see cref="DrawClip.Rect"/>, with alpha multiplied by the clip texture's alpha stretched over that rectangle.</summary>
    Texture,
}

/// <summary>
/// How a batch is clipped. The rectangle is in the batch's own vertex space (before
/// <see cref="DrawBatch.Transform"/>), so a panel that moves as a whole keeps its clip.
/// </summary>
public readonly record struct DrawClip(ClipMode Mode, Rect Rect, Vector2 Softness, Texture? Texture)
{
    public static readonly DrawClip None;

    public static DrawClip SoftRect(Rect rect, Vector2 softness) => new(ClipMode.SoftRect, rect, Vector2.Max(softness, Vector2.Zero), null);

    public static DrawClip ByTexture(Rect rect, Texture texture) => new(ClipMode.Texture, rect, Vector2.Zero, texture ?? throw new ArgumentNullException(nameof(texture)));

    /// <summary>
    /// The alpha factor the clip gives a point: 0 outside the rectangle, 1 inside it, a linear ramp
    /// across the softness border. What the shaders compute, for tests and hit checks (texture clips
    /// read the clip texture's alpha).
    /// </summary>
    public float AlphaAt(Vector2 point)
    {
        switch (Mode)
        {
            case ClipMode.None:
                return 1f;
            case ClipMode.SoftRect:
                {
                    if (!Rect.Contains(point))
                        return 0f;
                    var fx = Softness.X > 0 ? MathF.Min(point.X - Rect.XMin, Rect.XMax - point.X) / Softness.X : 1f;
                    var fy = Softness.Y > 0 ? MathF.Min(point.Y - Rect.YMin, Rect.YMax - point.Y) / Softness.Y : 1f;
                    return Math.Clamp(MathF.Min(fx, fy), 0f, 1f);
                }
            default:
                {
                    if (!Rect.Contains(point) || Texture is null || Rect.Width <= 0 || Rect.Height <= 0)
                        return 0f;
                    var u = (point.X - Rect.XMin) / Rect.Width;
                    var v = (point.Y - Rect.YMin) / Rect.Height;
                    return Texture.Sample(new Vector2(u, v)).A;
                }
        }
    }
}
