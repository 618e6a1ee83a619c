namespace Felt.Engine;

/// <summary>A text clipboard the backend provides.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The system clipboard through the window backend. Without a window the text stays within the
/// process, which is all a headless run can offer.
/// </summary>
public static class Clipboard
{
    static IClipboard _device = new ProcessClipboard();

    /// <summary>The clipboard in use; the window backend sets its own.</summary>
    public static IClipboard Device
    {
        get => _device;
        set => _device = value ?? new ProcessClipboard();
    }

    public static string GetText() => _device.GetText() ?? "";

    public static void SetText(string? text) => _device.SetText(text ?? "");

    static Clipboard() => EngineState.Register(nameof(Clipboard), Reset);

    /// <summary>Back to the in-process clipboard (the window closed).</summary>
    public static void Reset() => _device = new ProcessClipboard();

    sealed class ProcessClipboard : IClipboard
    {
        string _text = "";

        public string GetText() => _text;

        public void SetText(string text) => _text = text;
    }
}
