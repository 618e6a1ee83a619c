namespace Felt.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Felt";
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second raylib waits for; 0 or less: as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Open the audio device too (a machine without one runs silent).</summary>
    public bool Audio { get; init; } = true;
}
