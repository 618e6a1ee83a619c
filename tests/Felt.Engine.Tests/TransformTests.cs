/*
 * Checks transform arithmetic, parenting, and the searches by path, name and tag. Most tests build
 * a small hierarchy of SceneObjects, change local or world values on one transform, and read the
 * derived values from another. Vectors are compared through Near, because rotations leave small
 * rounding errors. The expected numbers follow the order scale, rotate, translate from child to
 * parent.
 */
using System.Numerics;

namespace Felt.Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes when the two points lie closer together than the tolerance, so the error is measured
    /// over all three axes at once.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_parents()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0), then
        // moved by the parent to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.WorldScale);
        Near(new Vector3(0, 0, 90), child.Angles);
        Near(new Vector3(1, 0, 0), parent.PointToLocal(new Vector3(10, 2, 0)));
        Near(new Vector3(10, 2, 0), parent.PointToWorld(new Vector3(1, 0, 0)));

        // Setting the world position runs the same steps backwards: less the parent position gives
        // (0, 4, 0), turned back (4, 0, 0), halved (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Set_parent_keeps_the_world_placement_or_the_local_values()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var kept = new SceneObject("kept").Transform;
        kept.LocalPosition = new Vector3(1, 1, 0);
        var moved = new SceneObject("moved").Transform;
        moved.LocalPosition = new Vector3(1, 1, 0);

        kept.SetParent(parent, keepWorld: true);
        moved.SetParent(parent, keepWorld: false);

        // The world position is held, so the local values absorb the parent: (1 - 5) / 2 = -2 on X
        // and Y, and a scale of 1 / 2 there. Z has parent scale 1 and stays as it was.
        Near(new Vector3(1, 1, 0), kept.Position);
        Near(new Vector3(-2, -2, 0), kept.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 1), kept.LocalScale);
        Near(new Vector3(1, 1, 0), moved.LocalPosition);
        // Here the local values are held and the object moves in the world: 5 + 1 * 2 = 7.
        Near(new Vector3(7, 7, 0), moved.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 270)]
    [InlineData(80, 190, 5)]
    [InlineData(0, 0, 359)]
    public void Euler_angles_round_trip_through_the_quaternion(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.ToEuler(q);
        // Same rotation, whatever form the angles come back in.
        var again = Rotations.FromEuler(back);
        // A quaternion and its negative describe the same rotation, so the dot product may be near
        // 1 or near -1; Abs accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back} is not the rotation {x},{y},{z}");
        // Outside this range an equivalent but different set of angles may come back. The rows
        // above all meet the condition, so their angles are compared directly too.
        if (x < 90 || x > 270)
            Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Z_rotation_turns_x_towards_y()
    {
        var t = new SceneObject("t").Transform;
        t.LocalAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.DirectionToWorld(Vector3.UnitX));
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        c.Transform.SetParent(b.Transform);

        Assert.Equal(1, b.Transform.IndexInParent);
        b.Transform.MoveToFirst();
        Assert.Equal(["b", "a"], root.Transform.Children.Select(t => t.SceneObject.Name));
        // Transform.Find takes a path relative to the transform it is called on, whereas
        // SceneObject.Find below starts from the scene, with or without a leading slash, and also
        // accepts a bare name at any depth.
        Assert.Same(c.Transform, root.Transform.Find("b/c"));
        Assert.Null(root.Transform.Find("a/c"));
        Assert.Same(c, SceneObject.Find("root/b/c"));
        Assert.Same(c, SceneObject.Find("/root/b/c"));
        Assert.Same(c, SceneObject.Find("c"));

        b.SetActiveLocally(false);
        Assert.Same(c.Transform, root.Transform.Find("b/c"));   // children are found when inactive
        Assert.Null(SceneObject.Find("root/b/c"));              // the scene search sees active objects only
    }

    [Fact]
    public void Tags_find_active_objects()
    {
        var a = new SceneObject("a") { Tag = "CameraScene" };
        var b = new SceneObject("b") { Tag = "CameraScene" };
        Assert.Same(a, SceneObject.FindByTag("CameraScene"));
        // Both objects carry the tag; once the first is inactive, the search moves on to the
        // second.
        a.SetActiveLocally(false);
        Assert.Same(b, SceneObject.FindByTag("CameraScene"));
        Assert.Null(SceneObject.FindByTag("None"));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // With b below a, putting a below b would close a loop and leave neither with a root.
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var o = new SceneObject("o") { Layer = 5 };
        Assert.Equal(5, o.Layer);
        // 32 is the first value above the permitted range.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }
}
