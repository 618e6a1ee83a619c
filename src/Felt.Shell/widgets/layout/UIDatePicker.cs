using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Felt.UI;

/// <summary>
/// One wheel of a date picker: its first <see cref="_itemNum"/> children show the group's date
/// stepped by −2 … +2 units of <see cref="_dateType"/> (for five items; the middle one is the
/// selection), empty where that falls outside the range. Dragging steps the whole date one unit
/// each time more than <see cref="flexibility"/> of movement has gathered.
/// </summary>
public sealed class UIDatePicker : Component, IPointerHandler
{
    // Each wheel shows at most a few numbers: 0 … 59 and the years are made once each.
    static readonly string[] SmallNumbers = [.. Enumerable.Range(0, 60).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    public DateType _dateType;
    public int _itemNum = 5;
    public UIDatePickerGroup? myGroup;
    public event OnDateUpdate? _onDateUpdate;
    public int flexibility = 5;
    public float totalOffset;

    Label?[] _items = [];

    /// <summary>Finds the item labels among the first children.</summary>
    public void Init()
    {
        var count = Math.Min(Math.Max(_itemNum, 0), Transform.ChildCount);
        if (_items.Length != count)
            _items = new Label?[count];
        for (var i = 0; i < count; i++)
            _items[i] = Transform.GetChild(i).SceneObject.GetComponent<Label>() ?? Transform.GetChild(i).SceneObject.FindComponentBelow<Label>();
    }

    internal void Unsubscribe(OnDateUpdate handler) => _onDateUpdate -= handler;

    internal void Subscribe(OnDateUpdate handler)
    {
        _onDateUpdate -= handler;
        _onDateUpdate += handler;
    }

    /// <summary>The item texts, top child first (what the wheel shows).</summary>
    public string[] ItemTexts => [.. _items.Select(l => l?.Text ?? "")];

    public void RefreshDateList()
    {
        if (myGroup is not { } group)
            return;
        if (_items.Length == 0)
            Init();
        for (var i = 0; i < _items.Length; i++)
        {
            if (!_items[i].Alive())
                continue;
            var shown = Step(group._selectDate, _dateType, i - _itemNum / 2, out var d) && IsInDate(d, group._minDate, group._maxDate);
            _items[i]!.Text = shown ? Text(Component(d, _dateType)) : "";
        }
    }

    public void OnDrag(Vector2 delta) => UpdateSelectDate(delta);

    public void UpdateSelectDate(Vector2 delta)
    {
        totalOffset += MathF.Abs(delta.Y);
        if (!(totalOffset > flexibility))
            return;
        if (myGroup is { } group && Step(group._selectDate, _dateType, delta.Y > 0 ? 1 : -1, out var next) && IsInDate(next, group._minDate, group._maxDate))
        {
            group._selectDate = next;
            _onDateUpdate?.Invoke();
        }
        totalOffset = 0;
    }

    public static bool IsInDate(DateTime dt, DateTime dt_min, DateTime dt_max) => dt >= dt_min && dt <= dt_max;

    /// <summary>dt moved by <paramref name="units"/> of <paramref name="type"/> with the calendar's rules; false past the calendar's ends.</summary>
    public static bool Step(DateTime dt, DateType type, int units, out DateTime result)
    {
        try
        {
            result = type switch
            {
                DateType._year => dt.AddYears(units),
                DateType._month => dt.AddMonths(units),
                DateType._day => dt.AddDays(units),
                DateType._hour => dt.AddHours(units),
                DateType._minute => dt.AddMinutes(units),
                _ => dt.AddSeconds(units),
            };
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            result = dt;
            return false;
        }
    }

    static int Component(DateTime d, DateType type) => type switch
    {
        DateType._year => d.Year,
        DateType._month => d.Month,
        DateType._day => d.Day,
        DateType._hour => d.Hour,
        DateType._minute => d.Minute,
        _ => d.Second,
    };

    static string Text(int n) => n < SmallNumbers.Length ? SmallNumbers[n] : n.ToString(CultureInfo.InvariantCulture);
}
