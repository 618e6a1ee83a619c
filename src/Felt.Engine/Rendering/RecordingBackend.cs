namespace Felt.Engine;

/// <summary>A headless frame backend that runs the draw step into the recording device, so tests driving frames see batches.</summary>
public sealed class RecordingBackend : IFrameBackend
{
    public RecordingBackend()
    {
        Device = new RecordingDevice();
        Graphics.Device = Device;
    }

    public RecordingDevice Device { get; }

    /// <summary>Runs where a window would poll its input, so tests can press, release and scroll within a frame.</summary>
    public Action? InputFeed { get; set; }

    public void PollInput() => InputFeed?.Invoke();

    public void Draw() => Graphics.Render();

    public bool CloseRequested => false;

    public bool PacesFrames => false;
}
