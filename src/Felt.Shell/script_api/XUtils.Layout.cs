using System.Globalization;
using Felt.Engine;

namespace Extension;

// Shortcuts to the layout component, the template holder and the date picker on an object.
public static partial class XUtils
{
    /// <summary>The holder's child, made (active) on first use.</summary>
    public static SceneObject? RefTemplate(SceneObject obj) => RefTemplate(obj, true);

    /// <summary>The holder's child, made on first use and activated as <paramref name="active"/> says.</summary>
    public static SceneObject? RefTemplate(SceneObject obj, bool active)
    {
        var holder = NeedWidget<UICustomTemplate>(obj, nameof(RefTemplate));
        holder.isActiveAtInstantiate = active;
        return holder.target;
    }

    /// <summary>Arranges the layout once now; it stays switched off afterwards.</summary>
    public static void DoAdaption(SceneObject obj)
    {
        var layout = NeedWidget<UIAutoLayout>(obj, nameof(DoAdaption));
        layout.Enabled = true;
        layout.DoAdaption();
        layout.Enabled = false;
    }

    public static void InitTimeSelection(SceneObject obj, int flexibility,
        int startYear, int startMonth, int startDay, int startHour, int startMinute, int startSecond,
        int endYear, int endMonth, int endDay, int endHour, int endMinute, int endSecond)
    {
        if (WidgetOn<UIDatePickerGroup>(obj, nameof(InitTimeSelection)) is not { } group)
            return;
        group.flexibility = flexibility;
        (group.startY, group.startMon, group.startD, group.startH, group.startMin, group.startS) = (startYear, startMonth, startDay, startHour, startMinute, startSecond);
        (group.endY, group.endMon, group.endD, group.endH, group.endMin, group.endS) = (endYear, endMonth, endDay, endHour, endMinute, endSecond);
        group.Enabled = true;
        group.RangeChanged();
    }

    /// <summary>The picked time as "yyyy.MM.dd HH:mm"; empty without a date picker.</summary>
    public static string GetTimeSelected(SceneObject obj) =>
        WidgetOn<UIDatePickerGroup>(obj, nameof(GetTimeSelected)) is { } group
            ? group._selectTime.ToString("yyyy.MM.dd HH:mm", CultureInfo.InvariantCulture)
            : "";
}
