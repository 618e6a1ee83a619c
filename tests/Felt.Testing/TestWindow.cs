using System.Numerics;
using Felt.Engine;
using Felt.Engine.Raylib;

namespace Felt.Testing;

/// <summary>
/// The real window, opened in the test process on a virtual display of its own and made the
/// engine's backend; the frame loop runs on a fixed clock. Input goes through xdotool as a
/// player's would; points are window pixels from the top left, as in <see cref="Picture"/>.
/// The window library allows one window per process: window tests run one at a time.
/// </summary>
public sealed class TestWindow : IDisposable
{
    public const float FrameTime = 1f / 60f;

    string? _id;

    /// <summary>A 1280 × 720 window, the design size; one public constructor, so a test class can take it as a fixture.</summary>
    public TestWindow()
        : this(1280, 720)
    {
    }

    TestWindow(int width, int height)
    {
        Display = VirtualDisplay.Start(Math.Max(width, VirtualDisplay.DefaultWidth), Math.Max(height, VirtualDisplay.DefaultHeight)).UseInThisProcess();
        try
        {
            Backend = RaylibBackend.Open(new WindowOptions { Width = width, Height = height, Audio = false, Resizable = false });
        }
        catch
        {
            Display.Dispose();
            throw;
        }
        Attach();
    }

    public static TestWindow Open(int width, int height) => new(width, height);

    public VirtualDisplay Display { get; }

    public RaylibBackend Backend { get; }

    /// <summary>
    /// Makes this window the engine's backend and graphics device again: a reset of the engine
    /// (<see cref="EngineState.ResetAll"/>) goes back to the headless backend.
    /// </summary>
    public void Attach()
    {
        FrameLoop.Backend = Backend;
        Graphics.Device = Backend.Device;
        Audio.Device = Backend.AudioDevice;
    }

    /// <summary>The window's id on the display, found once (running frames until it shows).</summary>
    public string Id => _id ??= Display.FindWindow(() => RunFrames(1));

    public static void RunFrames(int count) => FrameLoop.RunFrames(count, FrameTime);

    /// <summary>The last frame drawn.</summary>
    public Picture Shot() => Picture.Of(Backend);

    /// <summary>The last frame drawn, also written as <paramref name="name"/>.png into <paramref name="folder"/>.</summary>
    public Picture Shot(string folder, string name)
    {
        var shot = Shot();
        shot.Save(Path.Combine(folder, name + ".png"));
        return shot;
    }

    public void MovePointer(int x, int y) => Display.MovePointer(Id, x, y);

    /// <summary>A click at a window point; the button is held across frames the window has seen, since a press and release inside one polled frame is lost.</summary>
    public void Click(int x, int y)
    {
        MovePointer(x, y);
        RunFrames(2);
        Display.Run("xdotool", "mousedown", "1");
        RunFramesUntil(() => Input.IsButtonHeld(0), "the press");
        RunFrames(5);
        Display.Run("xdotool", "mouseup", "1");
        RunFramesUntil(() => !Input.IsButtonHeld(0), "the release");
        RunFrames(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="by"/> in <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps)
    {
        MovePointer((int)from.X, (int)from.Y);
        RunFrames(2);
        Display.Run("xdotool", "mousedown", "1");
        RunFrames(2);
        for (var i = 1; i <= steps; i++)
        {
            var p = from + by * (i / (float)steps);
            MovePointer((int)p.X, (int)p.Y);
            RunFrames(1);
        }
        Display.Run("xdotool", "mouseup", "1");
        RunFrames(1);
    }

    /// <summary>
    /// Runs frames until the window has seen what xdotool sent: on a loaded machine an event can
    /// reach the window frames late, and a press and release landing in one frame would be lost.
    /// </summary>
    static void RunFramesUntil(Func<bool> seen, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5))
                throw new TimeoutException("the window did not see " + what + " within 5 s");
            RunFrames(1);
            Thread.Sleep(1);
        }
        while (!seen());
    }

    /// <summary>Types <paramref name="text"/> while frames run: xdotool maps a spare key to a character like "é" only for the moment it presses it.</summary>
    public void Type(string text, int delayMs = 120)
    {
        Display.RunWhile(() => RunFrames(1), "xdotool", "type", "--delay", delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        RunFrames(2);
    }

    public void Dispose()
    {
        if (FrameLoop.Backend == Backend)
            FrameLoop.Backend = new HeadlessBackend();
        Backend.Dispose();
        Display.Dispose();
    }
}
