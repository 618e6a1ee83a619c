using RL = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, feeds its input into <see cref="Input"/>, keeps
/// <see cref="Screen"/> current, draws each frame through <see cref="RaylibDevice"/> and shows it.
/// </summary>
public sealed class RaylibBackend : IFrameBackend, IDisposable
{
    /// <summary>Frames a second while minimized: scripts, sockets and routines go on, at little cost.</summary>
    public const int MinimizedFrameRate = 10;

    readonly RaylibInput _input = new();
    readonly RaylibClipboard _clipboard = new();
    int _appliedFrameRate = -1;
    bool _minimized;
    bool _disposed;

    RaylibBackend(RaylibDevice device, IAudioDevice audio)
    {
        Device = device;
        AudioDevice = audio;
    }

    public RaylibDevice Device { get; }

    /// <summary>The sound card, or the silent device when there is none.</summary>
    public IAudioDevice AudioDevice { get; }

    /// <summary>Raylib paces frames itself when a target frame rate is set.</summary>
    public bool PacesFrames { get; private set; }

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>
    /// Opens the window and makes it the graphics and audio device of the engine. Throws with
    /// what to do instead when there is no display.
    /// </summary>
    public static RaylibBackend Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("no display: DISPLAY is not set");
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Always run: a minimized window must not park the loop inside the event wait, or the
        // scripts never hear of the pause and nothing is saved.
        var flags = Raylib_cs.ConfigFlags.VSyncHint | Raylib_cs.ConfigFlags.AlwaysRunWindow;
        if (options.Resizable)
            flags |= Raylib_cs.ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException("the display \"" + Environment.GetEnvironmentVariable("DISPLAY") + "\" refused the window (see the GLFW message above)");
        // Escape is the game's back key, not a way to close the window.
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        RL.SetWindowMinSize(160, 120);

        var device = new RaylibDevice();
        var audio = options.Audio ? RaylibAudioDevice.Open() : new NullAudioDevice();
        var backend = new RaylibBackend(device, audio);
        backend.SetTargetFrameRate(options.TargetFrameRate);
        UpdateScreenSize();
        Graphics.Device = device;
        Audio.Device = audio;
        Clipboard.Device = backend._clipboard;
        return backend;
    }

    /// <summary>Sets the frame rate raylib waits for; 0 or less: no waiting (and the loop does not pace either).</summary>
    public void SetTargetFrameRate(int fps)
    {
        fps = Math.Max(fps, 0);
        RL.SetTargetFPS(_minimized ? MinimizedFrameRate : fps);
        PacesFrames = fps > 0 || _minimized;
        Time.TargetFrameRate = fps;
        _appliedFrameRate = fps;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "the title belongs to the window this backend opened")]
    public string Title
    {
        set => RL.SetWindowTitle(value ?? "");
    }

    /// <summary>The last drawn frame as a texture (bottom row first).</summary>
    public Texture ReadScreen() => Device.ReadPixels(null);

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        File.WriteAllBytes(path, ReadScreen().ToPng());
        Log.Info("screenshot written to " + path);
    }

    public void PollInput()
    {
        UpdateScreenSize();
        // Scripts set the frame rate through Time; raylib waits for it.
        if (Time.TargetFrameRate != _appliedFrameRate)
            SetTargetFrameRate(Time.TargetFrameRate);
        // A minimized window is the desktop's "app in the background".
        var minimized = RL.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            SetTargetFrameRate(_appliedFrameRate);
            FrameLoop.SetPaused(minimized);
        }
        _input.Poll();
        AudioDevice.Update();
    }

    public void Draw()
    {
        // Drawing also polls the window's events, so it runs minimized too, with nothing to draw.
        RL.BeginDrawing();
        try
        {
            if (!_minimized)
            {
                Device.ClearScreen(Color.Black);
                Graphics.Render();
                Device.Present();
            }
        }
        finally
        {
            RL.EndDrawing();
        }
    }

    static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(RL.GetRenderWidth(), 1);
        Screen.Height = Math.Max(RL.GetRenderHeight(), 1);
        var scale = RL.GetWindowScaleDPI().X;
        Screen.Dpi = scale > 0 ? 96f * scale : 96f;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        (AudioDevice as IDisposable)?.Dispose();
        if (Audio.Device == AudioDevice)
            Audio.Device = new NullAudioDevice();
        Device.Dispose();
        if (Clipboard.Device == _clipboard)
            Clipboard.Reset();
        if (Graphics.Device == Device)
            Graphics.Device = new RecordingDevice();
        RL.CloseWindow();
    }
}

/// <summary>The window cannot open: no display, or the display refused it.</summary>
public sealed class WindowUnavailableException(string reason)
    : InvalidOperationException("cannot open the game window: " + reason + ". Run with --headless for no window, or start a virtual display first (Xvfb :99 & export DISPLAY=:99).");
