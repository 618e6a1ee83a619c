using RL = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>The desktop's clipboard through the window (X11 selections or Wayland's data device).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text);
}
