using System.Collections;
using Extension;
using Felt.Engine;
using Felt.UI;

/// <summary>
/// Lines widgets up edge to edge in a row or a column around one that stays put, centres a row
/// on the parent's origin, or sizes a background to its label. Widgets that are inactive or
/// parked out of sight (local z ≥ 10000) take no place. Runs shortly after it is enabled, so
/// labels filled in the same frame are measured with their text.
/// </summary>
public sealed class UIAutoLayout : Component
{
    const float SettleSeconds = 0.05f;
    const float ParkedDepth = 10000f;

    /// <summary>Index, among the widgets that take part, of the one that stays where it is.</summary>
    public int fixedIndex;
    public List<Widget?> adaptionWidgets = [];
    public float spacing;
    public AdaptionType adaptionType;
    public Label? label;
    public Widget? background;
    public System.Numerics.Vector2 sizeOffset;

    readonly List<Widget> _placed = [];
    Routine? _pending;

    protected override void OnEnable() => _pending = StartRoutine(AfterSettling());

    protected override void OnDisable()
    {
        StopRoutine(_pending);
        _pending = null;
    }

    IEnumerator AfterSettling()
    {
        yield return Wait.Seconds(SettleSeconds);
        _pending = null;
        DoAdaption();
    }

    public void DoAdaption()
    {
        if (adaptionType == AdaptionType.AdaptionBgSizeByLb)
        {
            if (!label.Alive() || !background.Alive())
            {
                XDebug.LogError("Please set the label and the background of UIAutoLayout in " + Name);
                return;
            }
            var printed = label!.TextSize;
            background!.SetSize((int)(printed.X + sizeOffset.X), (int)(printed.Y + sizeOffset.Y));
            return;
        }
        if (adaptionWidgets.Count == 0)
        {
            XDebug.LogError("Please set adaptionWidgets in " + Name);
            return;
        }
        _placed.Clear();
        foreach (var w in adaptionWidgets)
        {
            if (w.Alive() && w!.SceneObject.ActiveLocally && w.Transform.LocalPosition.Z < ParkedDepth)
            {
                // A label given new text this frame takes its new size only when laid out.
                (w as Label)?.LayOutNow();
                _placed.Add(w);
            }
        }
        switch (adaptionType)
        {
            case AdaptionType.LeftToRight:
                if ((uint)fixedIndex < (uint)_placed.Count)
                    Row(fixedIndex);
                break;
            case AdaptionType.TopToBottom:
                if ((uint)fixedIndex < (uint)_placed.Count)
                    Column(fixedIndex);
                break;
            case AdaptionType.CenteredByPivot:
                if (_placed.Count > 0)
                    CenterRow();
                break;
        }
    }

    void Row(int f)
    {
        for (var i = f - 1; i >= 0; i--)
        {
            Widget a = _placed[i], b = _placed[i + 1];
            SetX(a, X(b) - (b.PivotOffset.X * b.Width + (1 - a.PivotOffset.X) * a.Width + spacing));
        }
        for (var i = f + 1; i < _placed.Count; i++)
        {
            Widget a = _placed[i], b = _placed[i - 1];
            SetX(a, X(b) + (1 - b.PivotOffset.X) * b.Width + a.PivotOffset.X * a.Width + spacing);
        }
    }

    void Column(int f)
    {
        for (var i = f - 1; i >= 0; i--)
        {
            Widget a = _placed[i], b = _placed[i + 1];
            SetY(a, Y(b) + (1 - b.PivotOffset.Y) * b.Height + a.PivotOffset.Y * a.Height + spacing);
        }
        for (var i = f + 1; i < _placed.Count; i++)
        {
            Widget a = _placed[i], b = _placed[i - 1];
            SetY(a, Y(b) - (b.PivotOffset.Y * b.Height + (1 - a.PivotOffset.Y) * a.Height + spacing));
        }
    }

    void CenterRow()
    {
        Row(0);
        var total = 0f;
        foreach (var w in _placed)
            total += w.Width;
        total += spacing * (_placed.Count - 1);
        var first = _placed[0];
        var shift = X(first) - first.PivotOffset.X * first.Width + total / 2;
        foreach (var w in _placed)
            SetX(w, X(w) - shift);
    }

    static float X(Widget w) => w.Transform.LocalPosition.X;

    static float Y(Widget w) => w.Transform.LocalPosition.Y;

    static void SetX(Widget w, float x)
    {
        var p = w.Transform.LocalPosition;
        w.Transform.LocalPosition = p with { X = x };
    }

    static void SetY(Widget w, float y)
    {
        var p = w.Transform.LocalPosition;
        w.Transform.LocalPosition = p with { Y = y };
    }
}
