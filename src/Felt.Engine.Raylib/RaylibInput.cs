/*
 * Passes raylib's keys, typed text, mouse and wheel on to Input, one Poll at a time. Poll deals
 * first with keys that went up, then with new presses, text, pointer, buttons and wheel. Between
 * calls it remembers only the keys it reported as pressed and not yet as released; for mouse
 * buttons it asks Input what is held. Map serves both press and release, so a key must give the
 * same code each time.
 */
using System.Numerics;
using System.Text;
using Key = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>
/// Feeds raylib's input into <see cref="Input"/>. Keys come from raylib's queue, so a key pressed
/// and released within one frame still counts as pressed; typed text from its character queue.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// The position is the button number handed to Input: 0 left, 1 right, 2 middle.
    /// </summary>
    static readonly Raylib_cs.MouseButton[] Buttons = [Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle];

    /// <summary>
    /// Holds raylib's keys rather than mapped codes, because IsKeyUp has to be asked with them.
    /// </summary>
    readonly List<Key> _held = [];
    readonly StringBuilder _typed = new();

    public void Poll()
    {
        // Releases first: a key still held from earlier frames may have gone up.
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (RL.IsKeyUp(_held[i]))
            {
                Input.ReleaseKey(Map(_held[i]));
                // Going from the end down, a removal shifts only entries already looked at.
                _held.RemoveAt(i);
            }
        }
        for (var key = (Key)RL.GetKeyPressed(); key != Key.Null; key = (Key)RL.GetKeyPressed())
        {
            var code = Map(key);
            // Unmapped keys stop here, so _held contains only keys that have a code to release.
            if (code == KeyCode.None)
                continue;
            Input.PressKey(code);
            // A key still down is released by a later Poll; one already up is released at once and
            // does not enter _held.
            if (RL.IsKeyDown(key))
            {
                if (!_held.Contains(key))
                    _held.Add(key);
            }
            else
            {
                Input.ReleaseKey(code);
            }
        }

        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // Control codes and delete (127) are not text. Code points above 0xFFFF become two
            // chars, hence the string conversion.
            if (c is >= 32 and not 127)
                _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
            Input.TypeText(_typed.ToString());

        var mouse = RL.GetMousePosition();
        // Raylib's y grows downwards from the top; with a height of 720, a y of 20 becomes 700.
        Input.SetPointerPosition(new Vector2(mouse.X, Screen.Height - mouse.Y));
        for (var b = 0; b < Buttons.Length; b++)
        {
            // The second half compares raylib with Input, so a button that is down but not held
            // there is pressed even without a press event this frame; the release below mirrors
            // this.
            if (RL.IsMouseButtonPressed(Buttons[b]) || (RL.IsMouseButtonDown(Buttons[b]) && !Input.IsButtonHeld(b)))
                Input.PressMouseButton(b);
            if (RL.IsMouseButtonReleased(Buttons[b]) || (!RL.IsMouseButtonDown(Buttons[b]) && Input.IsButtonHeld(b)))
                Input.ReleaseMouseButton(b);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            Input.AddScroll(wheel);
    }

    /// <summary>Raylib's key to ours; None for keys the engine does not name.</summary>
    public static KeyCode Map(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyCode.A + (key - Key.A),
        >= Key.Zero and <= Key.Nine => KeyCode.Alpha0 + (key - Key.Zero),
        >= Key.F1 and <= Key.F12 => KeyCode.F1 + (key - Key.F1),
        Key.Space => KeyCode.Space,
        Key.Escape => KeyCode.Escape,
        Key.Enter or Key.KpEnter => KeyCode.Return,
        Key.Tab => KeyCode.Tab,
        Key.Backspace => KeyCode.Backspace,
        Key.Delete => KeyCode.Delete,
        Key.Insert => KeyCode.Insert,
        Key.Up => KeyCode.UpArrow,
        Key.Down => KeyCode.DownArrow,
        Key.Left => KeyCode.LeftArrow,
        Key.Right => KeyCode.RightArrow,
        Key.Home => KeyCode.Home,
        Key.End => KeyCode.End,
        Key.PageUp => KeyCode.PageUp,
        Key.PageDown => KeyCode.PageDown,
        Key.LeftShift => KeyCode.LeftShift,
        Key.RightShift => KeyCode.RightShift,
        Key.LeftControl => KeyCode.LeftControl,
        Key.RightControl => KeyCode.RightControl,
        Key.LeftAlt => KeyCode.LeftAlt,
        Key.RightAlt => KeyCode.RightAlt,
        _ => KeyCode.None,
    };
}
