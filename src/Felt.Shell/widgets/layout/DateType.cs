/// <summary>The unit a date wheel shows and steps.</summary>
public enum DateType
{
    _year = 0,
    _month = 1,
    _day = 2,
    _hour = 3,
    _minute = 4,
    _second = 5,
}

/// <summary>A date wheel stepped the shared date.</summary>
public delegate void OnDateUpdate();
