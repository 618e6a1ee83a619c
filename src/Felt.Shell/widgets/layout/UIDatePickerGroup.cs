/*
 * Holds the date that several wheels edit together and keeps it within a range. On start the range
 * is built from the number fields, the current time is clamped into it, and each live wheel is
 * linked to this group, filled and subscribed to. A wheel that steps writes `_selectDate` here
 * itself and then raises its event; the handler copies the date to `_selectTime`, redraws the
 * wheels and raises `TimeSelected`. The range must be applied before `Init`, which clamps against
 * it.
 */
using Extension;
using Felt.Engine;

/// <summary>
/// The wheels of one date and time picker and the date they share. The range comes from the
/// start and end fields (set by scripts) or defaults to 1999-01-01 … 2050-01-01; the wheels open
/// on now and every step a wheel makes becomes the selected time.
/// </summary>
public sealed class UIDatePickerGroup : Component
{
    static readonly DateTime DefaultMin = new(1999, 1, 1, 0, 0, 0);
    static readonly DateTime DefaultMax = new(2050, 1, 1, 0, 0, 0);

    public DateTime _minDate = DefaultMin;
    public DateTime _maxDate = DefaultMax;
    public DateTime _selectDate;
    public DateTime _selectTime;
    public List<UIDatePicker?> _datePickerList = [];
    public int startY, startMon, startD, startH, startMin, startS;
    public int endY, endMon, endD, endH, endMin, endS;
    public int flexibility = 5;

    /// <summary>Raised after a wheel's step became the selected time and every wheel shows it.</summary>
    public event Action? TimeSelected;

    OnDateUpdate? _onWheel;
    bool _started;

    protected override void OnStart()
    {
        _started = true;
        ApplyRange();
        // Set before `Init`, which overwrites it only when the clamp has moved the date.
        _selectTime = DateTime.Now;
        Init();
    }

    /// <summary>Scripts set a new range: a group already running takes it at once.</summary>
    internal void RangeChanged()
    {
        // Before the start nothing is lost by returning: `OnStart` reads the range fields itself.
        if (!_started)
            return;
        ApplyRange();
        // Keeps the current selection where the new range allows it, instead of jumping to now.
        Init(_selectDate);
    }

    public void Init() => Init(DateTime.Now);

    public void Init(DateTime dt)
    {
        _selectDate = Clamp(dt);
        if (_selectDate != dt)
            _selectTime = _selectDate;
        _onWheel ??= OnWheelStepped;
        foreach (var wheel in _datePickerList)
        {
            if (!wheel.Alive())
                continue;
            wheel!.flexibility = flexibility;
            wheel.Enabled = true;
            // Must precede `RefreshDateList`, which does nothing on a wheel without a group.
            wheel.myGroup = this;
            wheel.Init();
            wheel.RefreshDateList();
            // Subscribing removes the handler before adding it, so a repeated `Init` still yields
            // one call per step.
            wheel.Subscribe(_onWheel);
        }
    }

    void OnWheelStepped()
    {
        _selectTime = _selectDate;
        // One step can change several wheels: a month on from January 31 is February 28 or 29, so
        // the day changes too.
        foreach (var wheel in _datePickerList)
        {
            if (wheel.Alive())
                wheel!.RefreshDateList();
        }
        TimeSelected?.Invoke();
    }

    void ApplyRange()
    {
        // A start year of 0 means no range was set; the end fields are then ignored.
        if (startY == 0)
        {
            (_minDate, _maxDate) = (DefaultMin, DefaultMax);
            return;
        }
        if (!TryDate(startY, startMon, startD, startH, startMin, startS, out var min) || !TryDate(endY, endMon, endD, endH, endMin, endS, out var max))
        {
            XDebug.LogError("UIDatePickerGroup on " + Name + ": the range " + Text(startY, startMon, startD, startH, startMin, startS) + " … " + Text(endY, endMon, endD, endH, endMin, endS) + " is not a pair of dates; the default range is used");
            (_minDate, _maxDate) = (DefaultMin, DefaultMax);
            return;
        }
        if (min > max)
        {
            XDebug.LogError("UIDatePickerGroup on " + Name + ": the range starts after it ends; swapped");
            (min, max) = (max, min);
        }
        (_minDate, _maxDate) = (min, max);
    }

    DateTime Clamp(DateTime dt)
    {
        if (UIDatePicker.IsInDate(dt, _minDate, _maxDate))
            return dt;
        var kept = dt < _minDate ? _minDate : _maxDate;
        XDebug.LogError("UIDatePickerGroup on " + Name + ": " + dt.ToString("yyyy.MM.dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " is outside its range; " + kept.ToString("yyyy.MM.dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " is shown");
        return kept;
    }

    static bool TryDate(int y, int mon, int d, int h, int min, int s, out DateTime date)
    {
        date = default;
        // Year and month are tested first because `DaysInMonth` throws on bad ones; 2023-2-29
        // fails here, as that month has 28 days.
        if (y < 1 || y > 9999 || mon < 1 || mon > 12 || d < 1 || d > DateTime.DaysInMonth(y, mon) || h is < 0 or > 23 || min is < 0 or > 59 || s is < 0 or > 59)
            return false;
        date = new DateTime(y, mon, d, h, min, s);
        return true;
    }

    static string Text(int y, int mon, int d, int h, int min, int s) => y + "-" + mon + "-" + d + " " + h + ":" + min + ":" + s;

    protected override void OnDestroy()
    {
        // Still null if `Init` never ran, so no wheel was subscribed to.
        if (_onWheel is null)
            return;
        foreach (var wheel in _datePickerList)
        {
            if (wheel.Alive())
                wheel!.Unsubscribe(_onWheel);
        }
    }
}
