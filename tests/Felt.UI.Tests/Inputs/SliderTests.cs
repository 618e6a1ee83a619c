/*
 * Checks ProgressBar and Slider from the snapping arithmetic up to dragging with a pointer. A set
 * position is first held at the cap and then snapped to the steps when read back; that read-back
 * value decides whether OnChange fires and how foreground and thumb are placed. Notifications also
 * need a frame to have started the slider, which is why the tests run Frame before counting them.
 */
using System.Numerics;

namespace Felt.UI.Tests;

public sealed class SliderTests : UiFrame
{
    [Theory]
    [InlineData(0.5f, 5, 0.5f)]
    [InlineData(0.3f, 5, 0.25f)]
    [InlineData(0.375f, 5, 0.5f)]   // 1.5 steps: halves go to the even k (2)
    [InlineData(0.125f, 5, 0f)]     // 0.5 steps: to k = 0
    [InlineData(0.625f, 5, 0.5f)]   // 2.5 steps: to k = 2
    [InlineData(0.5f, 50, 24f / 49)] // the middle of 50 steps: 24.5 goes to 24
    [InlineData(0.37f, 1, 0.37f)]   // 1 step: continuous
    [InlineData(0.37f, 0, 0.37f)]
    public void The_value_reads_back_snapped_to_the_steps(float position, int steps, float expected)
    {
        // With n steps the values are k / (n - 1): 0.3 with 5 steps gives 0.3 * 4 = 1.2, so k = 1
        // and 0.25. One step or none would leave nothing to divide by, so the position passes
        // unchanged.
        Assert.Equal(expected, ProgressBar.Snap(position, steps), 5);
        var bar = Child("bar").AddComponent<ProgressBar>();
        bar.NumberOfSteps = steps;
        bar.Value = position;
        Assert.Equal(expected, bar.Value, 5);
    }

    [Fact]
    public void The_cap_holds_set_positions_and_notifications_come_only_for_read_back_changes_once_started()
    {
        var slider = Child("s").AddComponent<Slider>();
        var changes = 0;
        slider.OnChange.Add(() => changes++);
        slider.Value = 0.2f; // not started yet: no notification
        Assert.Equal(0, changes);
        Frame();

        slider.PositionCap = 0.667f;
        slider.Value = 0.9f;
        Assert.Equal(0.667f, slider.Value, 5);
        Assert.Equal(1, changes);
        slider.Value = 0.95f; // still held at the cap: nothing changed
        Assert.Equal(1, changes);

        slider.NumberOfSteps = 10;
        // 0.667 * 9 = 6.003 snaps to k = 6. That reads back as 0.66667 instead of 0.667, so
        // changing the step count alone notifies.
        Assert.Equal(6f / 9, slider.Value, 5);
        Assert.Equal(2, changes);
        slider.Value = 0.62f; // k = 6 again after snapping: no change
        Assert.Equal(2, changes);

        slider.PositionCap = 0.3f; // a cap below the position moves it down
        // 0.3 * 9 = 2.7 goes to k = 3, so the value read back may lie slightly above the cap.
        Assert.Equal(3f / 9, slider.Value, 5);

        slider.Enabled = false;
        slider.Value = 0;
        // The third change came from lowering the cap; the disabled slider adds none.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void Dragging_follows_the_pointer_stops_at_the_cap_and_moves_the_foreground_and_thumb()
    {
        var obj = Button("slider", 0, 0, w: 400, h: 40);
        // Centered, the 400-unit track runs from -200 to 200, so a pointer at -100 gives (-100 +
        // 200) / 400 = 0.25.
        obj.GetComponent<Sprite>()!.Pivot = Pivot.Center;
        var fgObject = Child("fg", obj.Transform, new Vector3(-200, 0, 0));
        var fg = fgObject.AddComponent<Sprite>();
        fg.Pivot = Pivot.Left;
        fg.SetSize(400, 40);
        var thumb = Child("thumb", obj.Transform);
        var slider = obj.AddComponent<Slider>();
        slider.Foreground = fg;
        slider.Thumb = thumb.Transform;
        slider.Value = 0;
        slider.PositionCap = 0.75f;
        Frame();

        Down(-100, 0); // a quarter along
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(100, fg.Width);
        Assert.Equal(-100, thumb.Transform.LocalPosition.X, 2);

        MoveTo(0, 10);
        MoveTo(150, 10); // past the cap: held at 0.75
        Assert.Equal(0.75f, slider.Value, 3);
        // The thumb stays with the capped value, not the pointer: -200 + 0.75 * 400 = 100.
        Assert.Equal(100, thumb.Transform.LocalPosition.X, 2);
        MoveTo(-300, 0); // beyond the start: 0
        Assert.Equal(0f, slider.Value, 3);
        Up(-300, 0);
    }

    [Fact]
    public void A_filled_foreground_shows_the_value_as_its_fill_and_a_vertical_bar_fills_upwards()
    {
        var obj = Child("bar");
        var fg = obj.AddComponent<Sprite>();
        fg.Kind = SpriteKind.Filled;
        var bar = obj.AddComponent<ProgressBar>();
        bar.Foreground = fg;
        bar.Value = 0.4f;
        // A sprite of the Filled kind receives the value as its fill fraction; other kinds are
        // resized.
        Assert.Equal(0.4f, fg.FillFraction, 5);

        var tall = Child("tall").AddComponent<Sprite>();
        tall.SetSize(20, 200);
        var vertical = tall.SceneObject.AddComponent<ProgressBar>();
        vertical.Direction = BarDirection.BottomToTop;
        vertical.Foreground = tall;
        vertical.Value = 0.25f;
        // Only the height follows a vertical bar: 200 * 0.25 = 50.
        Assert.Equal((20, 50), (tall.Width, tall.Height));
    }
}
