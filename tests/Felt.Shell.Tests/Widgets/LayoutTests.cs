/*
 * Checks the auto layout, the date wheels and two components that make a child object on first
 * use, partly by direct calls and partly through Lua shortcuts. Row and Picker build a disabled
 * layout or wheel group, so that a test decides when it acts. The layout tests call DoAdaption and
 * read local positions; the wheel tests pick a date with Init, step it by drags and read the
 * wheels' texts. The last tests parse a template, have a script make its object, and check that it
 * goes when its host component is destroyed.
 */
using System.Numerics;
using System.Text;
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

/// <summary>The auto layout, the date wheels, and the components that make their child or effect on first use.</summary>
public sealed class LayoutTests : XObjectTest
{
    /// <summary>A layout "Row" over sprites of the given widths (height = width / 2) and pivots, all at the origin.</summary>
    (UIAutoLayout Layout, Sprite[] Parts) Row(AdaptionType type, float spacing, (int Size, Pivot Pivot)[] parts)
    {
        var holder = Obj("Row");
        var layout = holder.AddComponent<UIAutoLayout>();
        // Disabled before any frame runs, so nothing is arranged until a test calls DoAdaption; an
        // enabled layout would also arrange by itself after a moment.
        layout.Enabled = false;
        (layout.adaptionType, layout.spacing) = (type, spacing);
        var sprites = new Sprite[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            sprites[i] = SpriteOn("Part" + i, parent: holder);
            sprites[i].SetSize(parts[i].Size, parts[i].Size / 2);
            sprites[i].Pivot = parts[i].Pivot;
            layout.adaptionWidgets.Add(sprites[i]);
        }
        return (layout, sprites);
    }

    /// <summary>
    /// Expected values are pivot places. Centred, the total is 100 + 10 + 50 + 10 + 100 = 270, so
    /// the row starts at −135 and left pivots stand at −135, −25 and 35, whatever the fixed index.
    /// With the middle fixed and left pivots, its left edge is 0 and its right edge 50, so the
    /// first goes to 0 − 10 − 100 = −110 and the third to 60.
    /// </summary>
    public static TheoryData<AdaptionType, int, Pivot, float[]> Arrangements => new()
    {
        // Centred pivots, widths 100, 50, 100, 10 apart: the middle on the origin.
        { AdaptionType.CenteredByPivot, 0, Pivot.Center, [-85, 0, 85] },
        { AdaptionType.CenteredByPivot, 2, Pivot.Left, [-135, -25, 35] },
        // A row around the fixed middle widget (left at 0): the rest placed edge to edge.
        { AdaptionType.LeftToRight, 1, Pivot.Center, [-85, 0, 85] },
        { AdaptionType.LeftToRight, 1, Pivot.Left, [-110, 0, 60] },
        { AdaptionType.LeftToRight, 0, Pivot.Right, [0, 60, 170] },
        // A column: heights 50, 25, 50, going down from the fixed one.
        { AdaptionType.TopToBottom, 0, Pivot.Center, [0, -47.5f, -95] },
        { AdaptionType.TopToBottom, 2, Pivot.Top, [95, 35, 0] },
    };

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void Widgets_line_up_edge_to_edge_around_the_fixed_one(AdaptionType type, int fixedIndex, Pivot pivot, float[] expected)
    {
        var (layout, parts) = Row(type, 10, [(100, pivot), (50, pivot), (100, pivot)]);
        layout.fixedIndex = fixedIndex;
        // A depth of its own on the middle widget shows that arranging leaves z alone.
        parts[1].Transform.LocalPosition = new Vector3(0, 0, 5);
        layout.DoAdaption();
        var axis = type == AdaptionType.TopToBottom ? 1 : 0;
        Assert.Equal(expected, parts.Select(p => axis == 0 ? p.Transform.LocalPosition.X : p.Transform.LocalPosition.Y));
        Assert.Equal(5, parts[1].Transform.LocalPosition.Z); // only the one coordinate moves
    }

    [Fact]
    public void Parked_or_inactive_widgets_take_no_place_and_a_fixed_index_outside_moves_nothing()
    {
        var (layout, parts) = Row(AdaptionType.CenteredByPivot, 10, [(100, Pivot.Center), (50, Pivot.Center), (100, Pivot.Center), (40, Pivot.Center)]);
        // At this depth the widget counts as parked: it gets neither room nor spacing and is not
        // moved.
        parts[1].Transform.LocalPosition = new Vector3(0, 0, 10000);
        parts[3].SceneObject.SetActiveLocally(false);
        layout.DoAdaption();
        // Two widgets of 100 with 10 between them take 210, from −105 to 105, which puts their
        // centres at −55 and 55.
        Assert.Equal(-55, parts[0].Transform.LocalPosition.X);
        Assert.Equal(55, parts[2].Transform.LocalPosition.X);
        Assert.Equal(0, parts[1].Transform.LocalPosition.X);

        layout.adaptionType = AdaptionType.LeftToRight;
        // The fixed index counts only the widgets taking part, so 2 is out of range although the
        // list holds four.
        layout.fixedIndex = 2; // two widgets take part: index 2 is none of them
        parts[2].Transform.LocalPosition = new Vector3(300, 0, 0);
        layout.DoAdaption();
        Assert.Equal(300, parts[2].Transform.LocalPosition.X);
    }

    [Fact]
    public void The_script_shortcut_arranges_once_and_an_enabled_layout_arranges_after_a_moment()
    {
        var (layout, parts) = Row(AdaptionType.LeftToRight, 0, [(100, Pivot.Left), (50, Pivot.Left)]);
        // The shortcut arranges even a disabled layout and does not enable it.
        Run("Extension.XUtils.DoAdaption(Row)");
        Assert.Equal(100, parts[1].Transform.LocalPosition.X);
        Assert.False(layout.Enabled);

        layout.spacing = 20;
        layout.Enabled = true;
        // After 0.04 s the old place still holds and after 0.08 s the new one, 100 + 20 = 120, so
        // the delay ends between the two.
        FrameLoop.RunFrames(2, 0.02f);
        Assert.Equal(100, parts[1].Transform.LocalPosition.X);
        FrameLoop.RunFrames(2, 0.02f);
        Assert.Equal(120, parts[1].Transform.LocalPosition.X);
    }

    [Fact]
    public void A_label_given_new_text_in_the_same_frame_is_placed_by_its_new_width()
    {
        var holder = Obj("Line");
        var layout = holder.AddComponent<UIAutoLayout>();
        layout.Enabled = false;
        var caption = With<Label>("Caption", holder);
        (caption.FontSize, caption.Overflow, caption.Pivot, caption.Text) = (20, LabelOverflow.ResizeFreely, Pivot.Left, "a");
        // The label is laid out with its short text first, so it has an outdated width to get
        // wrong once the text changes.
        caption.LayOutNow();
        var value = SpriteOn("Value", parent: holder);
        value.Pivot = Pivot.Left;
        (layout.adaptionType, layout.adaptionWidgets) = (AdaptionType.LeftToRight, [caption, value]);
        caption.Text = "a much longer caption";
        layout.DoAdaption();
        Assert.Equal(caption.Width, value.Transform.LocalPosition.X);
        // Rules out a pass in which both sides of the comparison still used the width of the
        // single letter.
        Assert.True(caption.Width > 100);
    }

    [Fact]
    public void A_background_takes_its_labels_printed_size_and_missing_parts_are_errors()
    {
        var holder = Obj("Bubble");
        var layout = holder.AddComponent<UIAutoLayout>();
        layout.Enabled = false;
        layout.adaptionType = AdaptionType.AdaptionBgSizeByLb;
        // With neither label nor background set, the layout logs an error naming its object
        // instead of throwing.
        var log = Felt.Testing.LogCapture.During(layout.DoAdaption);
        Assert.Contains(log, e => e.Level >= LogLevel.Error && e.Message.Contains("Bubble", StringComparison.Ordinal));

        var label = With<Label>("Text", holder);
        label.FontSize = 20;
        label.Text = "Hello there";
        var background = SpriteOn("Bg", parent: holder);
        (layout.label, layout.background, layout.sizeOffset) = (label, background, new Vector2(20.7f, 10.2f));
        layout.DoAdaption();
        // The offset is added first and the sum then cut to a whole number: a text 100.5 wide
        // gives 121.2 and so 121, where cutting each part first would give 120.
        Assert.Equal((int)(label.TextSize.X + 20.7f), background.Width);
        Assert.Equal((int)(label.TextSize.Y + 10.2f), background.Height);
        Assert.True(background.Width > 40);

        layout.adaptionType = AdaptionType.LeftToRight;
        log = Felt.Testing.LogCapture.During(layout.DoAdaption);
        Assert.Contains(log, e => e.Message == "Please set adaptionWidgets in Bubble");
    }

    // ---- date wheels ----

    /// <summary>A picker "Picker" with one wheel per type, five labelled items each.</summary>
    (UIDatePickerGroup Group, Dictionary<DateType, UIDatePicker> Wheels) Picker(params DateType[] types)
    {
        var holder = Obj("Picker");
        var group = holder.AddComponent<UIDatePickerGroup>();
        // The group is handed back disabled. A test then enables it, or sets it up through
        // InitTimeSelection, and runs a frame before calling Init.
        group.Enabled = false;
        var wheels = new Dictionary<DateType, UIDatePicker>();
        foreach (var type in types)
        {
            var wheelObj = Obj("Wheel" + type, holder);
            // The labels are made before the wheel component is added. Of the five, the third
            // shows the selection, with two earlier and two later units around it.
            for (var i = 0; i < 5; i++)
                With<Label>("Item" + i, wheelObj);
            var wheel = wheelObj.AddComponent<UIDatePicker>();
            wheel._dateType = type;
            group._datePickerList.Add(wheel);
            wheels[type] = wheel;
        }
        return (group, wheels);
    }

    [Fact]
    public void Wheels_show_the_units_around_the_selection_and_nothing_outside_the_range()
    {
        var (group, wheels) = Picker(DateType._year, DateType._month, DateType._day, DateType._minute);
        // After the object come the flexibility, then the first and the last moment of the range,
        // each as year, month, day, hour, minute and second.
        Run("Extension.XUtils.InitTimeSelection(Picker, 5, 2024, 1, 1, 0, 0, 0, 2024, 3, 1, 12, 0, 0)");
        FrameLoop.RunFrames(1, 0.02f);
        // Each text stands for the whole selected moment moved by one unit, time of day included.
        // One day on is 1 March 18:30, past the end at 12:00, so the day wheel goes blank after
        // 29.
        group.Init(new DateTime(2024, 2, 29, 18, 30, 0));

        Assert.Equal(["", "", "2024", "", ""], wheels[DateType._year].ItemTexts);
        Assert.Equal(["", "1", "2", "", ""], wheels[DateType._month].ItemTexts); // 2024-03-29 is past the end
        Assert.Equal(["27", "28", "29", "", ""], wheels[DateType._day].ItemTexts); // less than a day left in the range
        Assert.Equal(["28", "29", "30", "31", "32"], wheels[DateType._minute].ItemTexts);
    }

    [Fact]
    public void Months_keep_to_the_calendar_and_a_day_wheel_rolls_the_month()
    {
        var (group, wheels) = Picker(DateType._month, DateType._day);
        group.Enabled = true;
        FrameLoop.RunFrames(1, 0.02f);
        group.Init(new DateTime(2023, 1, 31, 8, 0, 0));
        Assert.Equal(["11", "12", "1", "2", "3"], wheels[DateType._month].ItemTexts);
        // A positive y steps one unit forward. 31 January plus a month has no 31st to land on and
        // becomes 28 February.
        wheels[DateType._month].UpdateSelectDate(new Vector2(0, 6));
        Assert.Equal(new DateTime(2023, 2, 28, 8, 0, 0), group._selectDate);

        var day = wheels[DateType._day];
        // Stepping from 28 February reaches 1 March, and the month wheel, though not touched
        // itself, is refreshed to centre on 3.
        day.UpdateSelectDate(new Vector2(0, 6));
        Assert.Equal(["1", "2", "3", "4", "5"], wheels[DateType._month].ItemTexts);
        Assert.Equal(["27", "28", "1", "2", "3"], day.ItemTexts);
        Assert.Equal(new DateTime(2023, 3, 1, 8, 0, 0), group._selectTime);
    }

    [Fact]
    public void A_drag_steps_only_past_the_flexibility_and_never_out_of_the_range()
    {
        var (group, wheels) = Picker(DateType._hour);
        Run("Extension.XUtils.InitTimeSelection(Picker, 10, 2030, 6, 1, 0, 0, 0, 2030, 6, 1, 23, 59, 59)");
        FrameLoop.RunFrames(1, 0.02f);
        group.Init(new DateTime(2030, 6, 1, 22, 15, 0));
        var hour = wheels[DateType._hour];
        Assert.Equal(10, hour.flexibility);

        hour.OnDrag(new Vector2(3, 4));
        // The distances along y add up without their sign, 4 + 6 = 10, and a step needs more than
        // 10. The sideways 3 does not count.
        hour.OnDrag(new Vector2(0, -6)); // 10 in all: not more than the flexibility
        Assert.Equal(22, group._selectDate.Hour);
        // This brings the sum to 10.5. The hour goes forward although the net movement is −1.5, so
        // the latest drag gives the direction.
        hour.OnDrag(new Vector2(0, 0.5f));
        Assert.Equal(23, group._selectDate.Hour);
        Assert.Equal("2030.06.01 23:15", Eval<string>("return Extension.XUtils.GetTimeSelected(Picker)"));

        // One hour after 23:15 is 00:15 the next day, beyond 23:59:59. The step is refused, yet
        // totalOffset is cleared as after a step that was taken.
        hour.OnDrag(new Vector2(0, 11)); // past the end: stays, and the gathered drag starts over
        Assert.Equal(23, group._selectDate.Hour);
        Assert.Equal(0, hour.totalOffset);
        hour.OnDrag(new Vector2(0, -11));
        Assert.Equal(22, group._selectDate.Hour);
    }

    [Fact]
    public void Dates_and_ranges_that_do_not_fit_are_clamped_or_replaced_with_a_logged_line()
    {
        var (group, wheels) = Picker(DateType._day);
        Obj("Plain");
        Assert.Equal("", Eval<string>("return Extension.XUtils.GetTimeSelected(Plain)"));
        var log = Felt.Testing.LogCapture.During(() =>
        {
            // Month 13 makes no date, so the whole range is replaced by the default one, which
            // begins in 1999, and an error is logged.
            Run("Extension.XUtils.InitTimeSelection(Picker, 5, 2024, 13, 1, 0, 0, 0, 2025, 1, 1, 0, 0, 0)");
            FrameLoop.RunFrames(1, 0.02f);
        });
        Assert.Contains(log, e => e.Level >= LogLevel.Error && e.Message.Contains("default range", StringComparison.Ordinal));
        Assert.Equal(new DateTime(1999, 1, 1), group._minDate);

        // The first moment is later than the last here; the two change places and the range stays
        // in use.
        log = Felt.Testing.LogCapture.During(() => Run("Extension.XUtils.InitTimeSelection(Picker, 5, 2025, 1, 1, 0, 0, 0, 2024, 1, 1, 0, 0, 0)"));
        Assert.Equal((new DateTime(2024, 1, 1), new DateTime(2025, 1, 1)), (group._minDate, group._maxDate));
        Assert.Contains(log, e => e.Message.Contains("swapped", StringComparison.Ordinal));

        // A date after the range is pulled back to its last moment, so the wheel has nothing to
        // show after the 1st.
        log = Felt.Testing.LogCapture.During(() => group.Init(new DateTime(2026, 5, 5)));
        Assert.Equal(new DateTime(2025, 1, 1), group._selectDate);
        Assert.Equal(["30", "31", "1", "", ""], wheels[DateType._day].ItemTexts);
        Assert.Single(log, e => e.Level >= LogLevel.Error);
        Assert.Equal("2025.01.01 00:00", Eval<string>("return Extension.XUtils.GetTimeSelected(Picker)"));
    }

    [Fact]
    public void Motion_arguments_a_script_makes_start_linear_at_the_origin_without_time()
    {
        // Joining all six fields into one text checks every default at once; a field left nil
        // would break the join or shorten the text.
        Assert.Equal("0 0 0 0 0 1", Eval<string>("local a = MotionArgs.New(); return table.concat({ a.target.x, a.target.y, a.target.z, a.duration, a.delay, a.ease }, ' ')"));
    }

    // ---- made on first use ----

    const string Effect = """
        {"name": "Sparkle", "transform": {"position": [5, 5, 0], "scale": [2, 2, 2]},
         "components": [{"type": "Animator", "fields": {"Data": {"$asset": "fx:sparkle"}}}]}
        """;

    /// <summary>
    /// Answers only a request for the text asset "sparkle", whatever the bundle, with two states,
    /// "idle" and "win"; anything else gets null.
    /// </summary>
    sealed class EffectAssets : IAssetResolver
    {
        public object? Load(Type type, string bundle, string name) => type == typeof(TextAsset) && name == "sparkle"
            ? new TextAsset(name, Encoding.UTF8.GetBytes("""{"states": {"idle": {"duration": 1}, "win": {"duration": 0.5}}}"""))
            : null;
    }

    [Fact]
    public void The_template_holder_makes_one_child_at_its_origin_active_as_asked()
    {
        var holder = With<UICustomTemplate>("Holder");
        // The animator and its asset reference are swapped for a bare Panel, so this template
        // needs no resolver. Its position of 5, 5 and scale of 2 stay, and the check for zero and
        // one below relies on them.
        holder.template = Template.Parse(Effect.Replace("Animator", "Panel", StringComparison.Ordinal).Replace("{\"Data\": {\"$asset\": \"fx:sparkle\"}}", "{}", StringComparison.Ordinal), "test");
        // The second call gives no active flag; it must return the same object and leave it
        // inactive.
        Run("""
            local a = Extension.XUtils.RefTemplate(Holder, false)
            local b = Extension.XUtils.RefTemplate(Holder)
            assert(a == b and a ~= nil)
            made = a
            """);
        var made = Eval<SceneObject>("return made")!;
        Assert.Single(holder.Transform.Children, t => t.SceneObject == made);
        Assert.False(made.ActiveLocally);
        Assert.Equal((Vector3.Zero, Vector3.One), (made.Transform.LocalPosition, made.Transform.LocalScale));

        // The made object belongs to the holder component: destroying that alone, not the scene
        // object, removes the child once a frame has run.
        Component.Destroy(holder);
        FrameLoop.RunFrames(1, 0.02f);
        Assert.False(made.IsAlive);
    }

    [Fact]
    public void The_custom_animator_makes_its_effect_once_plays_states_and_resets_to_idle()
    {
        var previous = Template.DefaultResolver;
        // The resolver is static and shared with other tests, so it is set just before the try and
        // put back in the finally block even when an assertion fails.
        Template.DefaultResolver = new EffectAssets();
        try
        {
            var host = With<UICustomAnimator>("Fx");
            host.effect = Template.Parse(Effect, "test");
            // Resetting does not make the effect; only playing does, so Instance is still null
            // afterwards.
            Run("Extension.XTween.ResetAnimator(Fx)"); // nothing made yet: nothing to reset
            Assert.Null(host.Instance);

            Run("Extension.XTween.PlayAnimator(Fx, 'win')");
            var effect = host.Instance!;
            var animator = effect.GetComponent<Animator>()!;
            Assert.Equal("win", animator.CurrentState);
            Assert.Equal((Vector3.Zero, Vector3.One), (effect.Transform.LocalPosition, effect.Transform.LocalScale));
            Assert.Same(host.Transform, effect.Transform.Parent);

            // Playing again reuses the instance, and the reset returns it to "idle" instead of
            // removing it.
            Run("Extension.XTween.PlayAnimator(Fx, 'win') Extension.XTween.ResetAnimator(Fx)");
            Assert.Same(effect, host.Instance);
            Assert.Equal("idle", animator.CurrentState);
            Obj("NoFx");
            // Unlike the flow light with a callback, both calls pass over an object without the
            // component in silence.
            Run("Extension.XTween.PlayAnimator(NoFx, 'win') Extension.XTween.ResetAnimator(NoFx)");

            Component.Destroy(host);
            FrameLoop.RunFrames(1, 0.02f);
            Assert.False(effect.IsAlive);
        }
        finally
        {
            Template.DefaultResolver = previous;
        }
    }
}
