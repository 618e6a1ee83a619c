using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Widget geometry and color.
public static partial class XObject
{
    const string AWidget = "widget";

    /// <summary>The pivot by code: 0 top-left … 4 center … 8 bottom-right.</summary>
    public static void SetPivot(SceneObject obj, int pivot) => Need<Widget>(obj, nameof(SetPivot), AWidget).Pivot = PivotOf(pivot, nameof(SetPivot));

    public static void SetWidth(SceneObject obj, int width) => Need<Widget>(obj, nameof(SetWidth), AWidget).Width = width;

    public static void SetHeight(SceneObject obj, int height) => Need<Widget>(obj, nameof(SetHeight), AWidget).Height = height;

    public static void SetSize(SceneObject obj, int width, int height)
    {
        var w = Need<Widget>(obj, nameof(SetSize), AWidget);
        w.Width = width;
        w.Height = height;
    }

    /// <summary>Native size, scaled to fit inside a square of <paramref name="side"/>; nothing without a widget.</summary>
    public static void SetSizeByRange(SceneObject obj, int side)
    {
        if (Find<Widget>(obj, nameof(SetSizeByRange)) is not { } w)
            return;
        w.SnapToPixelSize();
        float width = w.Width, height = w.Height;
        var scale = MathF.Max(width, height) / side;
        w.Width = (int)(width / scale);
        w.Height = (int)(height / scale);
    }

    /// <summary>Native size, scaled to cover a square of <paramref name="side"/>; nothing without a widget.</summary>
    public static void SetSizeByFilled(SceneObject obj, int side)
    {
        if (Find<Widget>(obj, nameof(SetSizeByFilled)) is not { } w)
            return;
        w.SnapToPixelSize();
        float width = w.Width, height = w.Height;
        var smaller = MathF.Min(width, height);
        w.Width = (int)(side / smaller * width);
        w.Height = (int)(side / smaller * height);
    }

    public static Vector2 GetSize(SceneObject obj) => Need<Widget>(obj, nameof(GetSize), AWidget).LocalSize;

    public static void SetDepth(SceneObject obj, int depth) => Need<Widget>(obj, nameof(SetDepth), AWidget).Depth = depth;

    public static int GetDepth(SceneObject obj) => Need<Widget>(obj, nameof(GetDepth), AWidget).Depth;

    public static void SetAlpha(SceneObject obj, float alpha) => Need<Widget>(obj, nameof(SetAlpha), AWidget).Alpha = alpha;

    public static void SetColor(SceneObject obj, Color color) => Need<Widget>(obj, nameof(SetColor), AWidget).Color = color;

    /// <summary>The color from color text ("#ff0000", "ff0000", "#f00", …); text that does not parse gives white.</summary>
    public static void SetColor(SceneObject obj, string color) => Need<Widget>(obj, nameof(SetColor), AWidget).Color = XUtils.GetColorByString(color);

    /// <summary>The color of every active, enabled widget on the object and its active descendants.</summary>
    public static void SetColorsInChildren(SceneObject obj, Color color)
    {
        foreach (var w in Need(obj, nameof(SetColorsInChildren)).FindComponentsBelow<Widget>())
        {
            if (w.IsRunning)
                w.Color = color;
        }
    }

    /// <summary>Enables or disables the widget; nothing without one.</summary>
    public static void SetWidget(SceneObject obj, bool enable)
    {
        if (Find<Widget>(obj, nameof(SetWidget)) is { } w)
            w.Enabled = enable;
    }

    static Pivot PivotOf(int code, string operation) =>
        (uint)code <= 8 ? (Pivot)code : throw new LuaArgumentException("XObject." + operation + ": a pivot code is 0 to 8, not " + code);
}
