using System.Diagnostics;
using System.Globalization;
using Felt.Engine;
using Framework;

namespace Felt.Desktop;

/// <summary>
/// With FELT_FRAME_REPORT=N in the environment, felt runs unpaced and writes to standard output
/// when the first frame is shown, when the game is ready (the loading screen closes), and every
/// N frames the mean wall and CPU time of those frames. bench/love compares these lines with LÖVE's.
/// </summary>
static class FrameReport
{
    public const string Variable = "FELT_FRAME_REPORT";

    static int _every;
    static int _frames;
    static int _readyFrame = -1;
    static bool _readyShown;
    static readonly Stopwatch Wall = new();
    static TimeSpan _cpuAtStart;

    public static void Install()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value))
            return;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _every) || _every < 1)
        {
            Console.Error.WriteLine("felt: " + Variable + " takes a number of frames of at least 1, not \"" + value + "\"");
            return;
        }
        AppSystem.app?.messager.AddListener(e =>
        {
            if (e.eventKey == EventName.Update_Complete && _readyFrame < 0)
                _readyFrame = _frames;
        });
        FrameLoop.Hook(FrameStep.AfterDraw, AfterFrame);
    }

    static void AfterFrame()
    {
        // Measured unpaced: whoever set a frame rate (the game caps it at 60) is overruled.
        Time.TargetFrameRate = 0;
        if (_frames == 0)
        {
            Write("first-frame");
            Wall.Start();
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        }
        _frames++;
        // The loading screen closes in the frame the game said it is ready; the frame after that
        // is the first that surely shows the game without it.
        if (_readyFrame >= 0 && !_readyShown && _frames >= _readyFrame + 2)
        {
            _readyShown = true;
            Write("ready");
        }
        if (_frames % _every != 1 || _frames == 1)
            return;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        Write("frames " + _every.ToString(CultureInfo.InvariantCulture)
            + " wall-ms " + (Wall.Elapsed.TotalMilliseconds / _every).ToString("F3", CultureInfo.InvariantCulture)
            + " cpu-ms " + ((cpu - _cpuAtStart).TotalMilliseconds / _every).ToString("F3", CultureInfo.InvariantCulture));
        Wall.Restart();
        _cpuAtStart = cpu;
    }

    static void Write(string line)
    {
        Console.Out.WriteLine("felt-report " + line);
        Console.Out.Flush();
    }
}
