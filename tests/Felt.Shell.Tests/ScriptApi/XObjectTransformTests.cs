/*
 * Drives the Lua X functions for transforms, hierarchy and components against real scene objects.
 * Each test builds its objects in C# with Obj, whose names the script then uses as globals, and
 * hands one script to Run. Most placement checks are Lua asserts inside that script. What Lua
 * can't easily see, such as layers, component switches and copied references, is checked in C#
 * once Run has returned.
 */
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>Placement, visibility by depth, the hierarchy, components and touch areas, from Lua.</summary>
public sealed class XObjectTransformTests : XObjectTest
{
    [Fact]
    public void Placement_and_visibility_by_depth()
    {
        var parent = Obj("Parent");
        // The parent's values give the script's numbers. World (100, 10, 0) less the offset of 100
        // is (0, 10, 0), turned back by 90 degrees is (10, 0, 0), and halved for the scale is (5,
        // 0, 0).
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalAngles = new Vector3(0, 0, 90);
        Obj("Child", parent);
        // Visibility is carried by local z alone: hiding writes 100000, showing writes 0, and any
        // z of 10000 or more counts as hidden. The child's first z of 3 is therefore lost after
        // hiding and showing. ResetTransform clears the world rotation, not the local one, so
        // under a parent turned by 90 the local angle reads 270.
        Run("""
            local function near(a, b) return (a - b):Magnitude() < 0.001 end
            X.SetLocalPosition(Child, Vector3.New(1, 2, 3))
            X.SetLocalX(Child, 7) X.SetLocalY(Child, 8)
            assert(X.GetLocalPosition(Child) == Vector3.New(7, 8, 3))
            X.SetVisible(Child, false)
            assert(not X.IsVisible(Child) and X.GetLocalPosition(Child) == Vector3.New(7, 8, 100000))
            X.SetVisible(Child, true)
            assert(X.IsVisible(Child) and X.GetLocalPosition(Child) == Vector3.New(7, 8, 0))
            X.SetLocalPosition(Child, Vector3.New(5, 5, 9999)) assert(X.IsVisible(Child))
            X.SetLocalPosition(Child, Vector3.New(5, 5, 10000)) assert(not X.IsVisible(Child))

            -- World and local space through a moved, scaled, turned parent.
            X.SetPosition(Child, Vector3.New(100, 10, 0))
            assert(near(X.GetLocalPosition(Child), Vector3.New(5, 0, 0)), tostring(X.GetLocalPosition(Child)))
            assert(near(X.GetPosition(Child), Vector3.New(100, 10, 0)))
            assert(near(X.LocalToWorld(Parent, Vector3.New(1, 0, 0)), Vector3.New(100, 2, 0)))
            assert(near(X.WorldToLocal(Parent, Vector3.New(100, 2, 0)), Vector3.New(1, 0, 0)))
            X.SetRotation(Child, Vector3.New(0, 0, 0))
            assert(near(X.GetLocalRotation(Child), Vector3.New(0, 0, 270)), tostring(X.GetLocalRotation(Child)))
            X.SetLocalRotation(Child, Vector3.New(0, 0, 45))
            assert(near(X.GetLocalRotation(Child), Vector3.New(0, 0, 45)))
            X.SetScale(Child, Vector3.New(3, 3, 1)) assert(X.GetScale(Child) == Vector3.New(3, 3, 1))

            X.ResetTransform(Child)
            assert(X.GetLocalPosition(Child) == Vector3.New(0, 0, 0) and X.GetScale(Child) == Vector3.New(1, 1, 1))
            assert(near(X.GetLocalRotation(Child), Vector3.New(0, 0, 270)), "world rotation none")
            """);
    }

    [Fact]
    public void Hierarchy_walks_reparents_copies_and_layers()
    {
        var root = Obj("Root");
        var a = Obj("A", root);
        var b = Obj("B", a);
        var c = Obj("C", b);
        var other = Obj("Other");
        other.Transform.LocalPosition = new Vector3(50, 0, 0);
        // Position and scale differ from the defaults, so the script can tell that the copy kept
        // them.
        a.Transform.LocalPosition = new Vector3(10, 20, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var label = b.AddComponent<Label>();
        label.Text = "copied";
        var bar = a.AddComponent<ProgressBar>();
        // The bar on A points at a label on its own child B, a reference inside the subtree that
        // is about to be copied.
        bar.Foreground = label;
        // Find takes a path or a zero-based index, so index 1 is the copy, added after A. Peer
        // looks among siblings, the object itself included, which is why B doesn't find its child
        // C. C moves to Other before the layer is set, so Other's branch stays out of that change.
        Run("""
            assert(X.Find(Root, "A/B/C") == C and X.Find(Root, "A/X") == nil and X.ChildCount(A) == 1)
            assert(X.Peer(B, "C") == nil and X.Peer(C, "C") == C)

            local copy = X.Copy(A)
            assert(copy ~= A and X.ChildCount(Root) == 2 and X.Find(Root, 1) == copy)
            assert(X.GetLocalPosition(copy) == Vector3.New(10, 20, 0) and X.GetScale(copy) == Vector3.New(2, 2, 1))
            assert(X.GetLabel(X.Find(copy, "B")) == "copied" and X.Find(copy, "B/C") ~= nil)

            X.SetParent(C, Other)
            assert(X.ChildCount(B) == 0 and X.Find(Other, "C") == C)
            X.SetLayer(Root, 7)
            """);
        // The walk includes the copy, since Copy put it under Root beside A.
        Assert.All(root.SelfAndDescendants(), o => Assert.Equal(7, o.Layer));
        Assert.Equal(0, other.Layer);
        // The copy's bar shows the copy's label, not the original's.
        var copied = root.Transform.GetChild(1).SceneObject;
        Assert.Same(copied.Transform.Find("B")!.SceneObject.GetComponent<Label>(), copied.GetComponent<ProgressBar>()!.Foreground);
    }

    [Fact]
    public void Components_and_touch_areas_switch()
    {
        var obj = Obj("Button");
        var collider = obj.AddComponent<BoxCollider>();
        var scale = obj.AddComponent<PressScale>();
        var color = obj.AddComponent<PressColor>();
        var animator = obj.AddComponent<Animator>();
        var scripted = Obj("Scripted");
        // The order of these three matters: SetEnable picks the first script component, so a
        // collider added first must be passed over and the label after the sprite must stay on.
        var engineCollider = scripted.AddComponent<BoxCollider>();
        var sprite = scripted.AddComponent<Sprite>();
        var label = scripted.AddComponent<Label>();
        // Three nested levels make CreateDirectory create parents too, and the script's second
        // call meets a folder that already exists.
        var folder = Path.Combine(DataDir, "a", "b", "c");
        Lua.SetGlobal("folder", folder);
        // Scripted has no Animator, so switching its animator off must pass without an error.
        Run("""
            X.SetButton(Button, false)
            X.SetButtonClickScaleAndColor(Button, false)
            X.SetAnimatorEnable(Button, false)
            X.SetAnimatorEnable(Scripted, false)
            X.SetEnable(Scripted, false)
            X.AddBoxCollider(Button, Vector3.New(30, 40, 0))
            X.AddBoxCollider(Button, Vector3.New(5, 5, 0))
            X.RemoveBoxCollider(Button)
            Extension.XObject.CreateDirectory(folder)
            Extension.XObject.CreateDirectory(folder)
            """);
        Assert.False(collider.Enabled);
        Assert.False(scale.Enabled);
        Assert.False(color.Enabled);
        Assert.False(animator.Enabled);
        // The first script component is the sprite, not the engine's collider before it.
        Assert.Equal((true, false, true), (engineCollider.Enabled, sprite.Enabled, label.Enabled));
        // One frame runs before the colliders are read, so a removal that finishes with the frame
        // is counted.
        FrameLoop.RunFrames(1, 0.02f);
        var left = obj.GetComponents<BoxCollider>();
        // Two calls to AddBoxCollider leave two new colliders instead of resizing one, and the
        // single removal took the collider that was there first.
        Assert.Equal([new Vector3(30, 40, 0), new Vector3(5, 5, 0)], left.Select(c => c.Size));
        Assert.True(Directory.Exists(folder));
    }
}
