/*
 * Checks which path a rotation tween takes: the short way, the whole difference, or a turn added
 * about world or own axes, plus the bounds of a shake. The tests set start angles, start one or
 * more tweens and step the frame loop by hand, so the progress at a check is known. Where one
 * orientation can read as different angles, quaternions are compared without regard to sign.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.Tween.Tests;

public class RotationTests : TweenTest
{
    [Fact]
    public void Fast_takes_the_short_way_across_zero()
    {
        var t = NewObject();
        t.LocalAngles = new Vector3(0, 0, 350);
        Tweens.LocalRotate(t, new Vector3(0, 0, 10), 1f).Ease(Ease.Linear);
        Run(0.25f);
        Near(355f, t.LocalAngles.Z, 1e-2f);
        Run(0.25f);
        // Halfway the angle lies on the seam and may read as 0 or just under 360; the shifted wrap
        // turns 359.99 into -0.01 before the comparison.
        Near(0f, Rotations.Wrap(t.LocalAngles.Z + 180f) - 180f, 1e-2f);
        Run(0.5f);
        Near(10f, t.LocalAngles.Z, 1e-2f);
    }

    [Fact]
    public void Fast_beyond_360_travels_the_whole_difference()
    {
        var t = NewObject();
        Tweens.LocalRotate(t, new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).Ease(Ease.Linear);
        // At 720 degrees a second, 1/8 s gives 90 and 3/8 s gives 270; the short way would not
        // move at all, as 720 is the same orientation as 0.
        Run(0.125f);
        Near(90f, t.LocalAngles.Z, 1e-2f);
        Run(0.25f);
        Near(270f, t.LocalAngles.Z, 1e-2f);
        Run(0.625f);
        SameTurn(Quaternion.Identity, t.LocalRotation);
    }

    [Fact]
    public void Local_axis_add_turns_on_from_the_current_rotation_about_the_own_axes()
    {
        var t = NewObject();
        t.LocalAngles = new Vector3(0, 0, 30);
        Tweens.LocalRotate(t, new Vector3(0, 0, 720), 1f, RotateMode.LocalAxisAdd).Ease(Ease.Linear);
        Run(0.125f);
        Near(120f, t.LocalAngles.Z, 1e-2f);
        Run(0.875f);
        Near(30f, t.LocalAngles.Z, 1e-2f);
    }

    [Fact]
    public void World_and_local_axis_add_differ_under_a_turned_parent()
    {
        var parent = NewObject("parent");
        parent.LocalAngles = new Vector3(90, 0, 0);
        var a = NewObject("a");
        var b = NewObject("b");
        a.SetParent(parent, keepWorld: false);
        b.SetParent(parent, keepWorld: false);
        var turn = Rotations.FromEuler(0, 0, 90);
        Tweens.Rotate(a, new Vector3(0, 0, 90), 0.5f, RotateMode.WorldAxisAdd);
        Tweens.Rotate(b, new Vector3(0, 0, 90), 0.5f, RotateMode.LocalAxisAdd);
        Run(0.5f);
        // The right factor applies first, so turn * parent turns about the world Z axis and parent
        // * turn about the object's own. Here the two results have a dot product of 0.5, well
        // under the 0.99 limit below.
        SameTurn(turn * parent.Rotation, a.Rotation);
        SameTurn(parent.Rotation * turn, b.Rotation);
        Assert.True(MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) < 0.99f);
    }

    [Fact]
    public void A_world_rotation_tween_reaches_the_world_angles_under_a_turned_parent()
    {
        var parent = NewObject("parent");
        parent.LocalAngles = new Vector3(0, 0, 40);
        var child = NewObject("child");
        child.SetParent(parent, keepWorld: false);
        // The child starts at local 0 under a parent at 40, so world 180 must come out as local
        // 180 - 40 = 140.
        Tweens.Rotate(child, new Vector3(0, 0, 180), 0.5f);
        Run(0.5f);
        Near(180f, child.Angles.Z, 1e-2f);
        Near(140f, child.LocalAngles.Z, 1e-2f);
    }

    [Fact]
    public void A_rotation_shake_swings_about_the_given_axis_only_and_returns_to_its_start()
    {
        var t = NewObject();
        t.LocalAngles = new Vector3(0, 0, 20);
        var start = t.LocalRotation;
        var widest = 0f;
        Tweens.ShakeRotation(t, 0.8f, new Vector3(0, 0, 30), vibrato: 100, randomness: 90);
        for (var i = 0; i < 51; i++)
        {
            FrameLoop.RunFrame(Frame);
            var angles = t.LocalAngles;
            Near(0f, angles.X, 1e-2f);
            Near(0f, angles.Y, 1e-2f);
            // Distance from 20 across the seam: Z = 355 gives 335 + 180 = 515, wrapped to 155,
            // less 180 is -25, so 25 off.
            var off = MathF.Abs(Rotations.Wrap(angles.Z - 20f + 180f) - 180f);
            Assert.True(off <= 30.01f, "swing " + off);
            widest = MathF.Max(widest, off);
        }
        // Without this, a shake that stood still would pass the limit above.
        Assert.True(widest > 5f, "widest swing " + widest);
        SameTurn(start, t.LocalRotation, 1e-6f);
    }
}
