using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.UI;

/// <summary>
/// A recycling list for items of different sizes: each item is placed against its neighbour by
/// the size of one named widget inside it (<see cref="byWidgetName"/>), the spacing edge to edge.
/// The scripts size an item in the fill callback, which runs before it is placed.
/// </summary>
public class UISwapVariableSpacingScrollView : UISwapScrollView
{
    /// <summary>Path, below an item, of the widget that places it.</summary>
    public string byWidgetName = "";

    public Widget? tempWidget;

    /// <summary>The named widget of an item; logged and null when the item has none.</summary>
    public Widget? GetWidgetByWidgetName(Transform item)
    {
        var found = string.IsNullOrEmpty(byWidgetName) ? item : item.Find(byWidgetName);
        if (found?.GetComponent<Widget>() is { } widget)
            return widget;
        XDebug.LogError("没有找到名为" + byWidgetName + "的Widget组件");
        return null;
    }

    /// <summary>The widget's position in the content's space.</summary>
    public static Vector3 GetWidgetPosition(Widget widget, Transform item) => OffsetOf(widget, item) + item.LocalPosition;

    /// <summary>Moves the item so that its widget stands at <paramref name="p"/>.</summary>
    public static void SetWidgetPosition(Widget widget, Transform item, Vector3 p) => item.LocalPosition = p - OffsetOf(widget, item);

    // The item itself as its own widget sits at no offset from it.
    static Vector3 OffsetOf(Widget widget, Transform item) => widget.Transform == item ? Vector3.Zero : widget.Transform.LocalPosition;

    public override void SetItemPosition(Transform t, int realIndex)
    {
        Rename(t, realIndex);
        UpdateItem(t, realIndex);
        var before = realIndex == lastRealIndex - childCount + 1;
        var neighbour = ItemAt(before ? realIndex + 1 : realIndex - 1);
        if (neighbour is null || neighbour == t)
        {
            base.SetItemPosition(t, realIndex);
            return;
        }
        if (GetWidgetByWidgetName(neighbour) is not { } n || GetWidgetByWidgetName(t) is not { } w)
            return;
        tempWidget = w;
        var np = GetWidgetPosition(n, neighbour);
        var nr = n.Rect;
        var wr = w.Rect;
        var p = np;
        if (mHorizontal)
            p.X = before ? np.X + nr.X0 - columnSpacing - wr.X1 : np.X + nr.X1 + columnSpacing - wr.X0;
        else
            p.Y = before ? np.Y + nr.Y1 + rowSpacing - wr.Y0 : np.Y + nr.Y0 - rowSpacing - wr.Y1;
        SetWidgetPosition(w, t, p);
    }

    public override void UpdateItems()
    {
        if (childCount <= 0)
            return;
        var start = Slot(lastRealIndex - childCount + 1);
        for (var k = 0; k < childCount; k++)
        {
            var item = mChildren[(start + k) % childCount];
            SetItemPosition(item, TryIndexOf(item, out var index) ? index : k);
        }
    }

    public override void OnMove(Panel panel)
    {
        if (FewerRowsThanItems || childCount == 0)
            return;
        var last = ItemAt(lastRealIndex);
        var first = ItemAt(lastRealIndex - childCount + 1);
        if (last is null || first is null || GetWidgetByWidgetName(last) is not { } wl || GetWidgetByWidgetName(first) is not { } wf)
            return;
        var pl = GetWidgetPosition(wl, last);
        var pf = GetWidgetPosition(wf, first);
        var own = Transform.LocalPosition;
        var clip = ClipRegion();
        if (mHorizontal)
        {
            float o = own.X, c = center.X, h = clip.Z;
            if (pl.X + wl.Rect.X1 + o < c + h * 0.5f && HasRoomAtEnd)
            {
                lastRealIndex++;
                SetItemPosition(first, IndexOf(first) + childCount);
            }
            else if (pf.X + wf.Rect.X0 + o > c - h * 0.5f && HasRoomAtStart)
            {
                lastRealIndex--;
                SetItemPosition(last, IndexOf(last) - childCount);
            }
        }
        else
        {
            float o = own.Y, c = center.Y, h = clip.W;
            if (pl.Y + wl.Rect.Y0 + o > c - h * 0.5f && HasRoomAtEnd)
            {
                lastRealIndex++;
                SetItemPosition(first, IndexOf(first) + childCount);
            }
            else if (pf.Y + wf.Rect.Y1 + o < c + h * 0.5f && HasRoomAtStart)
            {
                lastRealIndex--;
                SetItemPosition(last, IndexOf(last) - childCount);
            }
        }
    }

    /// <summary>Shifts the item at once into the deleted row's room: its widget's size plus the spacing.</summary>
    public override void MoveItemPosition(Transform t, int realIndex, Transform deleteItem)
    {
        Rename(t, realIndex);
        if (!t.SceneObject.ActiveLocally || GetWidgetByWidgetName(deleteItem) is not { } gone)
            return;
        var p = t.LocalPosition;
        if (mHorizontal)
            p.X -= gone.Width + columnSpacing;
        else
            p.Y += gone.Height + rowSpacing;
        t.LocalPosition = p;
    }

    public override void DelteItem(Transform deleteItem) => DeleteRow(deleteItem);
}
