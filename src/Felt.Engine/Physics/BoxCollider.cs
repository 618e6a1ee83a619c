using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// The touch area of an object: a box of <see cref="Size"/> around <see cref="Center"/> in the
/// object's own space. Pointer routing tests rays against the enabled boxes of active objects;
/// a box with no depth (size z 0) is a flat rectangle, which is what UI objects carry.
/// </summary>
public sealed class BoxCollider : Component
{
    static readonly List<BoxCollider> Live = [];

    Vector3 _size = Vector3.One;
    Matrix4x4 _toLocal;
    int _toLocalVersion = -1;

    /// <summary>The enabled colliders on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<BoxCollider> All => Live;

    /// <summary>Width, height and depth in the object's units; negative values count as 0.</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = Vector3.Max(value, Vector3.Zero);
    }

    public Vector3 Center { get; set; }

    /// <summary>
    /// Where a ray (world space; direction need not be normalized) first meets the box, as the
    /// distance along the ray in world units; false when it misses or the box is behind it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out float distance, out Vector3 worldPoint)
    {
        distance = 0;
        worldPoint = default;
        // The inverse is kept until the object (or one above it) moves: most UI stands still.
        var version = Transform.Version;
        if (version != _toLocalVersion)
        {
            _toLocal = Transform.WorldToLocal;
            _toLocalVersion = version;
        }
        var toLocal = _toLocal;
        var o = Vector3.Transform(origin, toLocal) - Center;
        var d = Vector3.TransformNormal(direction, toLocal);
        var half = _size * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, half.X, ref tMin, ref tMax) || !Slab(o.Y, d.Y, half.Y, ref tMin, ref tMax) || !Slab(o.Z, d.Z, half.Z, ref tMin, ref tMax))
            return false;
        var t = tMin >= 0 ? tMin : tMax;
        if (t < 0)
            return false;
        // t runs along the local direction, which has the same parameter as the world one.
        worldPoint = origin + direction * t;
        distance = t * direction.Length();
        return true;
    }

    static bool Slab(float origin, float direction, float half, ref float tMin, ref float tMax)
    {
        // UI boxes meet at whole pixels, where the pointer often is; after the trip through the
        // camera's matrices a point on a shared edge must still count as inside, or it falls
        // between two neighbours and hits neither.
        half += 1e-3f * MathF.Max(half, 1f);
        if (MathF.Abs(direction) < 1e-12f)
            return MathF.Abs(origin) <= half;
        var t0 = (-half - origin) / direction;
        var t1 = (half - origin) / direction;
        if (t0 > t1)
            (t0, t1) = (t1, t0);
        tMin = MathF.Max(tMin, t0);
        tMax = MathF.Min(tMax, t1);
        return tMin <= tMax;
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy() => Live.Remove(this);

    static BoxCollider() => EngineState.Register(nameof(BoxCollider), Live.Clear);
}
