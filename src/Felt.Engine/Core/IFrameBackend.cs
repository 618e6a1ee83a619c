namespace Felt.Engine;

/// <summary>
/// What the frame loop needs from the platform: feeding input at the start of a frame, drawing
/// in the draw step, and telling when the user closed the window. The engine never knows which
/// backend it runs on.
/// </summary>
public interface IFrameBackend
{
    /// <summary>Feeds this frame's input into <see cref="Input"/> (after <see cref="Input.BeginFrame"/>).</summary>
    void PollInput();

    /// <summary>Draws the frame, after the draw hooks built what is to be drawn.</summary>
    void Draw();

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True when the backend waits for the target frame rate itself.</summary>
    bool PacesFrames { get; }
}

/// <summary>No window: input comes only from what tests feed, and nothing is drawn.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    public void PollInput() { }
    public void Draw() { }
    public bool CloseRequested => false;
    public bool PacesFrames => false;
}
