using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Felt.UI;

/// <summary>Which part of a date a time wheel picks.</summary>
public enum SelectTimeType
{
    _year = 0,
    _month = 1,
    _day = 2,
    _hour = 3,
    _minute = 4,
    _second = 5,
}

/// <summary>A row inside a time wheel's styled band: its local height and its object.</summary>
public readonly record struct ShowItemData(float _y, SceneObject _t)
{
    /// <summary>Lowest row first.</summary>
    public static int CompareSort(ShowItemData a, ShowItemData b) => a._y > b._y ? 1 : a._y < b._y ? -1 : 0;
}

/// <summary>
/// One wheel of a date and time picker: an endless vertical list that snaps to a row after a
/// drag, styles the rows near the middle by their distance from it, and takes the number shown
/// in the middle row as the selected value. The scripts write each row's number into its label
/// in the fill callback.
/// </summary>
public class UISelectTimeScrollView : UISwapScrollView
{
    static readonly Color Middle = new(0.882f, 0.882f, 0.961f, 1);
    static readonly Color Near = new(0.584f, 0.647f, 0.922f, 1);
    static readonly Color Far = new(0.271f, 0.298f, 0.576f, 1);

    public SelectTimeType selectTimeType = SelectTimeType._year;

    /// <summary>A drag longer than this (UI units) moves to another row.</summary>
    public int flexibility = 5;

    /// <summary>Widens the styled band.</summary>
    public float offset = 30;

    public int minDate = -1;

    public int maxDate = -1;

    public float moveStrength = 10;

    public Vector3 initPos;

    public Vector3 startDragPos;

    public Vector3 targetPos;

    public int curDate;

    public float areaPosY;

    // The rows inside the band, reused every move so styling allocates nothing.
    ShowItemData[] _shown = [];
    Action? _dragStarted;
    Action? _dragFinished;

    protected override void OnCreate()
    {
        maxRanks = 1;
        maxIndex = -1;
        base.OnCreate();
        areaPosY = (extents + offset) * 0.5f;
        _shown = new ShowItemData[childCount];
    }

    protected override void OnStart()
    {
        base.OnStart();
        _dragStarted ??= OnDragStarted;
        _dragFinished ??= OnDragFinished;
        if (mScroll.Alive())
        {
            mScroll!.OnDragStarted = _dragStarted;
            mScroll.OnDragFinished = _dragFinished;
            mScroll.DragResponse = DragResponse.None;
            mScroll.EaseDragStart = false;
        }
        initPos = targetPos = Transform.LocalPosition;
        InitDate();
    }

    protected override void OnDestroy()
    {
        if (mScroll.Alive())
        {
            if (mScroll!.OnDragStarted == _dragStarted)
                mScroll.OnDragStarted = null;
            if (mScroll.OnDragFinished == _dragFinished)
                mScroll.OnDragFinished = null;
        }
        base.OnDestroy();
    }

    /// <summary>Settles the bounds (defaults for negatives, swapped when reversed) and the current value from the device's clock.</summary>
    public void InitDate() => InitDate(DateTime.Now);

    internal void InitDate(DateTime now)
    {
        (int min, int max, int current)? byType = selectTimeType switch
        {
            SelectTimeType._year => (1999, 2050, now.Year),
            SelectTimeType._month => (1, 12, now.Month),
            SelectTimeType._day => (1, 31, now.Day),
            SelectTimeType._hour => (0, 23, now.Hour),
            SelectTimeType._minute => (0, 59, now.Minute),
            SelectTimeType._second => (0, 59, now.Second),
            _ => null,
        };
        if (byType is var (min, max, current))
        {
            if (minDate < 0)
                minDate = min;
            if (maxDate < 0)
                maxDate = max;
            curDate = current;
        }
        if (maxDate < minDate)
            (minDate, maxDate) = (maxDate, minDate);
        if (curDate < minDate || curDate > maxDate)
            curDate = minDate;
    }

    /// <summary>(minDate, maxDate, curDate).</summary>
    public Vector3 GetSelectTimeDate() => new(minDate, maxDate, curDate);

    /// <summary>Springs the wheel so that row <paramref name="swapIndex"/> stands where row 0 stood at start.</summary>
    public void MoveWrapScrollItemToIndex(int swapIndex)
    {
        targetPos.Y = initPos.Y + MathF.Ceiling((swapIndex * rowSpacing - initPos.Y) / rowSpacing) * rowSpacing;
        MoveToTarget();
    }

    public void OnDragStarted() => startDragPos = Transform.LocalPosition;

    public void OnDragFinished()
    {
        var y = Transform.LocalPosition.Y;
        var d = y - startDragPos.Y;
        if (d > flexibility)
            targetPos.Y = initPos.Y + MathF.Ceiling((y - initPos.Y) / rowSpacing) * rowSpacing;
        else if (d < -flexibility)
            targetPos.Y = initPos.Y + MathF.Floor((y - initPos.Y) / rowSpacing) * rowSpacing;
        MoveToTarget();
    }

    public void MoveToTarget() => SpringMove.Begin(SceneObject, targetPos, moveStrength);

    public override void OnMove(Panel panel)
    {
        if (FewerRowsThanItems || childCount == 0)
            return;
        var viewY = Transform.LocalPosition.Y;
        var shown = 0;
        for (var k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[k];
            var b = item.LocalPosition.Y + viewY - center.Y;
            if (-areaPosY < b && b < areaPosY && shown < _shown.Length)
                _shown[shown++] = new ShowItemData(item.LocalPosition.Y, item.SceneObject);
            RecycleAlong(item, b);
        }
        if (shown == 0)
            return;
        // Insertion sort: a handful of rows, nearly in order already, and no comparer to allocate.
        for (var i = 1; i < shown; i++)
        {
            var row = _shown[i];
            var j = i - 1;
            while (j >= 0 && ShowItemData.CompareSort(_shown[j], row) > 0)
            {
                _shown[j + 1] = _shown[j];
                j--;
            }
            _shown[j + 1] = row;
        }
        for (var place = 0; place < shown; place++)
        {
            var obj = _shown[place]._t;
            if ((obj.GetComponent<Label>() ?? obj.FindComponentBelow<Label>()) is not { } label)
                continue;
            if (place == 2)
            {
                label.Color = Middle;
                label.FontSize = 28;
                curDate = int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : minDate;
            }
            else
            {
                label.Color = place % 2 == 1 ? Near : Far;
                label.FontSize = place % 2 == 1 ? 24 : 20;
            }
        }
    }
}
