/*
 * Places an object in a tree by storing its local position, rotation and scale and deriving world
 * values through its parents. The local setters and SetParent call Invalidate, which marks this
 * transform and everything below it as out of date; the next read of LocalToWorld then rebuilds
 * the matrix, first asking the parent for its own. World setters convert into the parent's space
 * and store through the local setters. Only the matrix is cached, while Rotation and WorldScale
 * walk up the parents at each read. Parent and the parent's child list must change together, and a
 * transform without a parent is listed among its scene's roots instead.
 */
using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// Placement of a scene object under its parent (position, rotation, scale) and its place among
/// its siblings. World values are computed through the parents and cached until something on
/// the way up changes.
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> _children = [];
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _worldDirty = true;

    public Transform? Parent { get; private set; }

    /// <summary>
    /// A live view of the list, not a copy: reparenting or reordering children while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Grows whenever this transform or one above it moves, turns or scales.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
                return;
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized before the comparison, so a scaled copy of the current rotation normally
            // counts as no change.
            var q = Quaternion.Normalize(value);
            if (_localRotation == q)
                return;
            _localRotation = q;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
                return;
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Vectors are rows here, so the leftmost matrix applies first: scale, then
                // rotation, then translation, then the parent. With scale 2 and position (10, 0,
                // 0), local point (1, 0, 0) becomes (12, 0, 0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on any axis leaves the matrix without an inverse; identity is then returned,
    /// and PointToLocal gives the world point back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.PointToLocal(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrix order above.
        // The setter multiplies by the parent's inverse on the left to cancel the parent's part.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Angles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated parents with uneven scales give.</summary>
    public Vector3 WorldScale => Parent is null ? _localScale : Parent.WorldScale * _localScale;

    public Vector3 PointToWorld(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 PointToLocal(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Turns a direction from local to world space, ignoring scale.</summary>
    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 DirectionToLocal(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns a vector from local to world space, scale included, translation excluded.</summary>
    public Vector3 VectorToWorld(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 VectorToLocal(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public int IndexInParent
    {
        get => Parent is null ? SceneObject.Scene.RootIndex(SceneObject) : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null)
            {
                SceneObject.Scene.MoveRoot(SceneObject, value);
                return;
            }
            var list = Parent._children;
            // Taken out before the index is clamped, so value means the final place. With three
            // children, int.MaxValue clamps to 2 after the removal and appends.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void MoveToFirst() => IndexInParent = 0;

    public void MoveToLast() => IndexInParent = int.MaxValue;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a child name or a path "a/b/c" below this transform, active or not.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    // The first sibling with the name wins, without backtracking: if it lacks the
                    // next part, a later sibling of the same name is not tried.
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Counts a transform as below itself, which is how SetParent also rejects making a transform
    /// its own parent.
    /// </summary>
    public bool IsBelow(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene).
    /// With <paramref name="keepWorld"/> the world placement stays and the local values change;
    /// without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        if (parent is not null && parent.IsBelow(this))
            throw new InvalidOperationException("SetParent: \"" + parent.SceneObject.Name + "\" is below \"" + SceneObject.Name + "\"; a transform cannot be its own ancestor");
        // Read before the links change, because all four values depend on the old parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = WorldScale;
        var wasActive = SceneObject.ActiveInTree;

        if (Parent is null)
            SceneObject.Scene.RemoveRoot(SceneObject);
        else
            Parent._children.Remove(this);

        Parent = parent;
        if (parent is null)
        {
            // The object's scene is still the one it shared with its old parent, so it becomes a
            // root there.
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            SetScene(this, parent.SceneObject.Scene);
        }
        // Needed even with keepWorld, since the setters below return early when a local value
        // happens to stay the same, which would leave the old parent's matrix cached.
        Invalidate();

        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.WorldScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 gives local 3. Where the parent's scale is
            // 0, Divide keeps the world value as the local one.
            LocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }

        // Compared last, so whatever the notification runs sees the new parent, scene and
        // placement.
        var isActive = SceneObject.ActiveInTree;
        if (wasActive != isActive)
            SceneObject.OnParentActivityChanged(isActive);

        static float Divide(float a, float b) => b == 0 ? a : a / b;

        static void SetScene(Transform t, Scene scene)
        {
            t.SceneObject.Scene = scene;
            foreach (var child in t._children)
                SetScene(child, scene);
        }
    }

    public void UnparentChildren()
    {
        // Iterates over a copy because SetParent removes each child from _children. The children
        // become scene roots and keep their world placement.
        foreach (var child in _children.ToArray())
            child.SetParent(null);
    }

    /// <summary>
    /// Only cuts the link: unlike SetParent, it does not add the object to the scene's roots.
    /// </summary>
    internal void DetachFromParentOnDestroy()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }

    void Invalidate()
    {
        _worldDirty = true;
        // Raised even when already out of date, so the walk cannot stop early at such a transform.
        // One SetParent with keepWorld can add up to 4, so compare versions for difference, not as
        // a count of moves.
        Version++;
        foreach (var child in _children)
            child.Invalidate();
    }
}
