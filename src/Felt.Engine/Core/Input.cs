using System.Numerics;
using System.Text;

namespace Felt.Engine;

/// <summary>
/// Input state of the current frame. The backend feeds it once per frame, before anything else
/// runs; everything else only reads it. Tests feed it the same way.
/// </summary>
public static class Input
{
    const int MouseButtons = 3;
    static readonly HashSet<KeyCode> Held = [];
    static readonly HashSet<KeyCode> Pressed = [];
    static readonly HashSet<KeyCode> Released = [];
    static readonly bool[] ButtonHeld = new bool[MouseButtons];
    static readonly bool[] ButtonPressed = new bool[MouseButtons];
    static readonly bool[] ButtonReleased = new bool[MouseButtons];
    static readonly StringBuilder Typed = new();

    /// <summary>Pointer position in screen pixels, origin at the bottom left, z always 0.</summary>
    public static Vector3 PointerPosition { get; private set; }

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public static Vector2 WheelDelta { get; private set; }

    /// <summary>The text typed this frame.</summary>
    public static string TypedText { get; private set; } = "";

    public static bool IsKeyHeld(KeyCode key) => Held.Contains(key);
    public static bool KeyWentDown(KeyCode key) => Pressed.Contains(key);
    public static bool KeyWentUp(KeyCode key) => Released.Contains(key);
    public static bool IsButtonHeld(int button) => (uint)button < MouseButtons && ButtonHeld[button];
    public static bool ButtonWentDown(int button) => (uint)button < MouseButtons && ButtonPressed[button];
    public static bool ButtonWentUp(int button) => (uint)button < MouseButtons && ButtonReleased[button];

    /// <summary>Keys pressed this frame, for the few readers that need them all.</summary>
    public static IReadOnlyCollection<KeyCode> KeysPressedThisFrame => Pressed;

    /// <summary>Starts a new input frame: forgets this frame's presses, releases and text.</summary>
    public static void BeginFrame()
    {
        Pressed.Clear();
        Released.Clear();
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        Typed.Clear();
        TypedText = "";
        WheelDelta = Vector2.Zero;
    }

    public static void PressKey(KeyCode key)
    {
        if (Held.Add(key))
            Pressed.Add(key);
    }

    public static void ReleaseKey(KeyCode key)
    {
        if (Held.Remove(key))
            Released.Add(key);
    }

    public static void SetPointerPosition(Vector2 screenPixels) => PointerPosition = new Vector3(screenPixels, 0);

    public static void PressMouseButton(int button)
    {
        if ((uint)button >= MouseButtons || ButtonHeld[button])
            return;
        ButtonHeld[button] = true;
        ButtonPressed[button] = true;
    }

    public static void ReleaseMouseButton(int button)
    {
        if ((uint)button >= MouseButtons || !ButtonHeld[button])
            return;
        ButtonHeld[button] = false;
        ButtonReleased[button] = true;
    }

    public static void AddScroll(Vector2 delta) => WheelDelta += delta;

    public static void TypeText(string text)
    {
        Typed.Append(text);
        TypedText = Typed.ToString();
    }

    /// <summary>Forgets everything, held keys included (tests).</summary>
    internal static void Reset()
    {
        BeginFrame();
        Held.Clear();
        Array.Clear(ButtonHeld);
        PointerPosition = Vector3.Zero;
    }
}
