using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// A rectangle of the UI: widgets and panels. It has an alpha that multiplies down to
/// everything inside it, and four corners (bottom-left, top-left, top-right, bottom-right).
/// </summary>
public abstract class UiRect : Component
{
    UiRect? _parentRect;
    bool _parentKnown;

    /// <summary>This rectangle's own alpha.</summary>
    public abstract float Alpha { get; set; }

    /// <summary>The alpha multiplied by every rectangle above this one (widgets and panels).</summary>
    public float AlphaInTree
    {
        get
        {
            var alpha = Alpha;
            for (var rect = ParentRect; rect is not null; rect = rect.ParentRect)
                alpha *= rect.Alpha;
            return alpha;
        }
    }

    /// <summary>The nearest rectangle on an object above this one; null at the top.</summary>
    public UiRect? ParentRect
    {
        get
        {
            if (!_parentKnown)
            {
                _parentRect = FindAbove<UiRect>(Transform.Parent);
                _parentKnown = true;
            }
            return _parentRect;
        }
    }

    /// <summary>The corners in this object's space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] LocalCorners { get; }

    /// <summary>The corners in world space, in the same order.</summary>
    public Vector3[] CornersInWorld
    {
        get
        {
            var corners = LocalCorners;
            for (var i = 0; i < corners.Length; i++)
                corners[i] = Transform.PointToWorld(corners[i]);
            return corners;
        }
    }

    /// <summary>Call after moving this object under another parent: finds its panel and parent rectangle again.</summary>
    public virtual void ParentChanged()
    {
        _parentKnown = false;
    }

    internal static T? FindAbove<T>(Transform? start) where T : Component
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T found && found.IsRunning)
                    return found;
            }
        }
        return null;
    }
}
