using System.Numerics;

namespace Felt.Engine;

/// <summary>What a pass of the immediate-mode GUI is about.</summary>
public enum GuiEventKind
{
    PointerDown,
    PointerDrag,
    PointerUp,
    Scroll,

    /// <summary>The drawing pass, once per frame after the scene's updates.</summary>
    Repaint,
}

/// <summary>
/// The event of the current pass. Positions are screen pixels from the top left. A control that
/// acts on the event marks it used so the controls after it (and the UI toolkit) leave it alone.
/// </summary>
public sealed class GuiEvent
{
    public GuiEventKind Kind { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Pointer movement since the last drag event, or the wheel movement of a scroll.</summary>
    public Vector2 Delta { get; internal set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Set(GuiEventKind kind, Vector2 position, Vector2 delta)
    {
        Kind = kind;
        Position = position;
        Delta = delta;
        Used = false;
    }
}
