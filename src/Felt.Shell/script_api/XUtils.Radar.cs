/*
 * Forwards script calls to an object's UIRadar through WidgetOn, which throws ArgumentException
 * when the object is nil or destroyed; only a live object lacking the component is skipped
 * silently.
 */
using System.Numerics;
using Felt.Engine;

namespace Extension;

// Shortcuts to the radar chart on an object; each does nothing without one.
public static partial class XUtils
{
    public static void SetRadarScale(SceneObject obj, int index, float scale) =>
        WidgetOn<UIRadar>(obj, nameof(SetRadarScale))?.SetScale(index, scale);

    public static void InitRadarVerticesLength(SceneObject obj, int length) =>
        WidgetOn<UIRadar>(obj, nameof(InitRadarVerticesLength))?.InitVerticesLength(length);

    /// <summary>
    /// Index and vertex are passed on unchanged, so any range rule is UIRadar's own.
    /// </summary>
    public static void SetRadarVertices(SceneObject obj, int index, Vector3 vertex) =>
        WidgetOn<UIRadar>(obj, nameof(SetRadarVertices))?.SetVertices(index, vertex);

    public static void RefreshRadar(SceneObject obj) => WidgetOn<UIRadar>(obj, nameof(RefreshRadar))?.Refresh();
}
