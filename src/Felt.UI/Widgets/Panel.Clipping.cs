using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

// The clip region: where it is, how content is kept inside it, and the clip batches draw with.
public sealed partial class Panel
{
    PanelClipping _clipping;
    Vector2 _softness = new(4, 4);
    Texture? _clipTexture;
    Vector4 _baseClip = new(0, 0, 300, 200);
    Vector2 _clipOffset;

    public PanelClipping Clipping
    {
        get => _clipping;
        set => _clipping = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), (int)value, "a clipping code is 0 to 2");
    }

    /// <summary>How far in from each edge a soft clip fades, in UI units.</summary>
    public Vector2 ClipSoftness
    {
        get => _softness;
        set => _softness = Vector2.Max(value, Vector2.Zero);
    }

    /// <summary>The mask of <see cref="PanelClipping.TextureMask"/>.</summary>
    public Texture? ClipTexture
    {
        get => _clipTexture;
        set => _clipTexture = value;
    }

    /// <summary>The clip region before the offset: center x, center y, width, height, in the panel's space.</summary>
    public Vector4 ClipArea
    {
        get => _baseClip;
        set
        {
            value = value with { Z = Math.Max(0, value.Z), W = Math.Max(0, value.W) };
            if (_baseClip == value)
                return;
            _baseClip = value;
            ClipMoved?.Invoke(this);
        }
    }

    /// <summary>Moves the clip region (scroll views move the panel one way and the offset the other).</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value)
                return;
            _clipOffset = value;
            ClipMoved?.Invoke(this);
        }
    }

    /// <summary>Runs whenever the clip region moves (offset or base region); one subscriber, assigned.</summary>
    public Action<Panel>? ClipMoved { get; set; }

    /// <summary>True when the panel limits what it draws.</summary>
    public bool Clips => _clipping != PanelClipping.None;

    /// <summary>The clip region after the offset: center x, center y, width, height; without clipping, the screen's area around the panel.</summary>
    public Vector4 ShownArea
    {
        get
        {
            if (Clips)
                return new Vector4(_baseClip.X + _clipOffset.X, _baseClip.Y + _clipOffset.Y, _baseClip.Z, _baseClip.W);
            var size = ScreenRoot.ViewSize;
            return new Vector4(_clipOffset.X, _clipOffset.Y, size.X, size.Y);
        }
    }

    /// <summary>The region as draw batches clip by it: center x, center y, half width, half height.</summary>
    public Vector4 ClipRect
    {
        get
        {
            var r = ShownArea;
            return new Vector4(r.X, r.Y, r.Z * 0.5f, r.W * 0.5f);
        }
    }

    /// <summary>The width and height of what the panel shows.</summary>
    public Vector2 ViewSize
    {
        get
        {
            var r = ShownArea;
            return new Vector2(r.Z, r.W);
        }
    }

    public override Vector3[] LocalCorners
    {
        get
        {
            var r = ShownArea;
            float x0 = r.X - r.Z * 0.5f, x1 = r.X + r.Z * 0.5f, y0 = r.Y - r.W * 0.5f, y1 = r.Y + r.W * 0.5f;
            return [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        }
    }

    /// <summary>
    /// How far content spanning <paramref name="min"/> … <paramref name="max"/> (panel space)
    /// must move to lie inside the clip region (less the soft edges): content larger than the
    /// region is moved until it covers it, smaller content until it is inside.
    /// </summary>
    public Vector3 OffsetToFit(Vector2 min, Vector2 max)
    {
        var r = ShownArea;
        var half = new Vector2(r.Z, r.W) * 0.5f;
        if (_clipping == PanelClipping.SoftClip)
            half = Vector2.Max(half - _softness, Vector2.Zero);
        var center = new Vector2(r.X, r.Y);
        var x = Axis(min.X, max.X, center.X - half.X, center.X + half.X);
        var y = Axis(min.Y, max.Y, center.Y - half.Y, center.Y + half.Y);
        return new Vector3(x, y, 0);

        static float Axis(float lo, float hi, float regionLo, float regionHi)
        {
            if (hi - lo > regionHi - regionLo)
            {
                if (lo > regionLo)
                    return regionLo - lo;
                if (hi < regionHi)
                    return regionHi - hi;
                return 0;
            }
            if (lo < regionLo)
                return regionLo - lo;
            if (hi > regionHi)
                return regionHi - hi;
            return 0;
        }
    }

    /// <summary>Whether a point in the panel's space lies inside the clip region (always, without clipping).</summary>
    public bool IsVisible(Vector2 point)
    {
        if (!Clips)
            return true;
        var r = ShownArea;
        return MathF.Abs(point.X - r.X) <= r.Z * 0.5f && MathF.Abs(point.Y - r.Y) <= r.W * 0.5f;
    }

    DrawClip CurrentClip()
    {
        Rect? own = null;
        if (Clips)
        {
            var r = ShownArea;
            own = new Rect(r.X - r.Z * 0.5f, r.Y - r.W * 0.5f, r.Z, r.W);
        }
        // A panel inside a clipping panel stays inside that panel's region too.
        var outer = FindAbove<Panel>(Transform.Parent);
        Rect? inherited = null;
        for (var p = outer; p is not null; p = FindAbove<Panel>(p.Transform.Parent))
        {
            if (!p.Clips)
                continue;
            var rect = p.RegionIn(Transform);
            inherited = inherited is { } known ? known.Intersect(rect) : rect;
        }
        if (own is null && inherited is null)
            return DrawClip.None;
        var final = own is { } o ? (inherited is { } i ? o.Intersect(i) : o) : inherited!.Value;
        if (_clipping == PanelClipping.TextureMask && _clipTexture is not null)
            return DrawClip.ByTexture(final, _clipTexture);
        return DrawClip.SoftRect(final, _clipping == PanelClipping.SoftClip ? _softness : Vector2.Zero);
    }

    /// <summary>This panel's clip region as a box in the space of <paramref name="other"/>.</summary>
    Rect RegionIn(Transform other)
    {
        var corners = LocalCorners;
        var toOther = Transform.LocalToWorld * other.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toOther);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }
}
