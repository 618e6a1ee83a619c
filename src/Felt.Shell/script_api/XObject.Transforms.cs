using System.Numerics;
using Felt.Engine;
using Felt.Lua;

namespace Extension;

// Placement, visibility by depth and the hierarchy.
public static partial class XObject
{
    public static void SetLocalX(SceneObject obj, float x)
    {
        var t = Need(obj, nameof(SetLocalX)).Transform;
        t.LocalPosition = t.LocalPosition with { X = x };
    }

    public static void SetLocalY(SceneObject obj, float y)
    {
        var t = Need(obj, nameof(SetLocalY)).Transform;
        t.LocalPosition = t.LocalPosition with { Y = y };
    }

    public static void SetLocalPosition(SceneObject obj, Vector3 position) => Need(obj, nameof(SetLocalPosition)).Transform.LocalPosition = position;

    public static Vector3 GetLocalPosition(SceneObject obj) => Need(obj, nameof(GetLocalPosition)).Transform.LocalPosition;

    public static Vector3 GetPosition(SceneObject obj) => Need(obj, nameof(GetPosition)).Transform.Position;

    public static void SetPosition(SceneObject obj, Vector3 position) => Need(obj, nameof(SetPosition)).Transform.Position = position;

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(SceneObject obj, Vector3 euler) => Need(obj, nameof(SetLocalRotation)).Transform.LocalAngles = euler;

    public static Vector3 GetLocalRotation(SceneObject obj) => Need(obj, nameof(GetLocalRotation)).Transform.LocalAngles;

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void SetRotation(SceneObject obj, Vector3 euler) => Need(obj, nameof(SetRotation)).Transform.Angles = euler;

    public static void SetScale(SceneObject obj, Vector3 scale) => Need(obj, nameof(SetScale)).Transform.LocalScale = scale;

    public static Vector3 GetScale(SceneObject obj) => Need(obj, nameof(GetScale)).Transform.LocalScale;

    /// <summary>Shows (local z 0) or hides (local z far away) the object; it stays active either way.</summary>
    public static void SetVisible(SceneObject obj, bool visible)
    {
        var t = Need(obj, nameof(SetVisible)).Transform;
        t.LocalPosition = t.LocalPosition with { Z = visible ? 0f : HiddenZ };
    }

    public static bool IsVisible(SceneObject obj) => Need(obj, nameof(IsVisible)).Transform.LocalPosition.Z < HiddenFrom;

    public static Vector3 LocalToWorld(SceneObject obj, Vector3 point) => Need(obj, nameof(LocalToWorld)).Transform.PointToWorld(point);

    public static Vector3 WorldToLocal(SceneObject obj, Vector3 point) => Need(obj, nameof(WorldToLocal)).Transform.PointToLocal(point);

    /// <summary>The descendant at a child name or a "/"-separated path of names; nil when absent.</summary>
    public static SceneObject? Find(SceneObject obj, string path) =>
        Need(obj, nameof(Find)).Transform.Find(path ?? throw new LuaArgumentException("XObject.Find: the path is nil"))?.SceneObject;

    /// <summary>The child at a 0-based position; outside the children a script error.</summary>
    public static SceneObject Find(SceneObject obj, int index)
    {
        var t = Need(obj, nameof(Find)).Transform;
        if ((uint)index >= (uint)t.ChildCount)
            throw new LuaArgumentException("XObject.Find: \"" + obj.Name + "\" has " + t.ChildCount + " children, there is no child " + index);
        return t.GetChild(index).SceneObject;
    }

    /// <summary>Like <see cref="Find(SceneObject, string)"/> from the object's parent: a sibling or below one.</summary>
    public static SceneObject? Peer(SceneObject obj, string path)
    {
        var parent = Need(obj, nameof(Peer)).Transform.Parent
            ?? throw new LuaArgumentException("XObject.Peer: \"" + obj.Name + "\" has no parent");
        return parent.Find(path ?? throw new LuaArgumentException("XObject.Peer: the path is nil"))?.SceneObject;
    }

    public static int ChildCount(SceneObject obj) => Need(obj, nameof(ChildCount)).Transform.ChildCount;

    /// <summary>Moves the object under <paramref name="parent"/> (nil: to the scene's root), keeping where it is in the world.</summary>
    public static void SetParent(SceneObject obj, SceneObject? parent) => Need(obj, nameof(SetParent)).Transform.SetParent(parent?.Transform, keepWorld: true);

    /// <summary>Local position 0, world rotation none, local scale 1.</summary>
    public static void ResetTransform(SceneObject obj)
    {
        var t = Need(obj, nameof(ResetTransform)).Transform;
        t.LocalPosition = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>A clone with components and children, beside the original, placed and layered like it.</summary>
    public static SceneObject Copy(SceneObject obj)
    {
        var t = Need(obj, nameof(Copy)).Transform;
        var copy = SceneObject.Instantiate(obj, t.Parent);
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        copy.Layer = obj.Layer;
        return copy;
    }

    /// <summary>The layer of the object and of every object below it.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        if ((uint)layer >= 32)
            throw new LuaArgumentException("XObject.SetLayer: a layer is 0 to 31, not " + layer);
        LayerBelow(Need(obj, nameof(SetLayer)).Transform, layer);
        obj.Layer = layer;

        // Descendants first, then each child itself.
        static void LayerBelow(Transform t, int layer)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                LayerBelow(child, layer);
                child.SceneObject.Layer = layer;
            }
        }
    }
}
