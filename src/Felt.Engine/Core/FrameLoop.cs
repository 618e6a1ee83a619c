using System.Diagnostics;

namespace Felt.Engine;

/// <summary>
/// Runs frames. One frame, in order: poll input and deliver native messages; fixed steps (fixed updates, then routines
/// waiting for the fixed step); starts, updates, routines waiting a frame or seconds, due
/// invokes; the after-update hooks (tweens); late updates; draw; end-of-frame routines; tear
/// down what was destroyed. Every callback runs guarded: what it throws is logged and the next
/// callback still runs. Tests drive it with a fixed clock, the window with real time.
/// </summary>
public static class FrameLoop
{
    /// <summary>At most this many fixed steps per frame, so one slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>A frame longer than this counts as this long for scaled time.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    static readonly List<Action>[] Hooks = [.. Enum.GetValues<FrameStep>().Select(_ => new List<Action>())];
    static float _fixedAccumulator;
    static bool _paused;

    public static IFrameBackend Backend { get; set; } = new HeadlessBackend();

    public static bool QuitRequested { get; private set; }

    /// <summary>The exit code a quit asked for.</summary>
    public static int ExitCode { get; private set; }

    public static bool IsPaused => _paused;

    /// <summary>Raised for every exception a callback throws (after it is logged).</summary>
    public static event Action<Exception>? CallbackFailed
    {
        add => World.CallbackFailed += value;
        remove => World.CallbackFailed -= value;
    }

    /// <summary>Logs an exception a callback threw and hands it to the crash reporter, as the loop does for its own callbacks.</summary>
    public static void ReportError(Exception exception, object? where = null) => World.Report(exception, where);

    /// <summary>Adds per-frame work at <paramref name="step"/>; it runs guarded, in the order added.</summary>
    public static void Hook(FrameStep step, Action work) => Hooks[(int)step].Add(work);

    public static void Unhook(FrameStep step, Action work) => Hooks[(int)step].Remove(work);

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public static void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaTime"/> seconds each (tests and tools).</summary>
    public static void RunFrames(int count, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            RunFrame(deltaTime);
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public static void RunFrame(float unscaledDeltaTime)
    {
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0)
            unscaledDeltaTime = 0;

        Time.FrameCount++;
        Time.RealFrameSeconds = unscaledDeltaTime;
        var scaled = Math.Min(unscaledDeltaTime, MaxDeltaTime) * Time.TimeScale;
        Time.TimeSinceStart += scaled;
        Time.RealTimeSinceStart += unscaledDeltaTime;

        // 1. input
        Input.BeginFrame();
        try
        {
            Backend.PollInput();
        }
        catch (Exception e)
        {
            World.Report(e, "input");
        }
        RunHooks(FrameStep.Input);
        NativeMessages.Deliver();
        Scenes.RunPending();
        World.RunStarts();

        // 2. fixed steps
        _fixedAccumulator += scaled;
        var steps = 0;
        Time.InFixedStep = true;
        Time.FrameSeconds = Time.FixedStepSeconds;
        while (_fixedAccumulator >= Time.FixedStepSeconds && steps < MaxFixedStepsPerFrame && Time.FixedStepSeconds > 0)
        {
            _fixedAccumulator -= Time.FixedStepSeconds;
            Time.FixedTime += Time.FixedStepSeconds;
            steps++;
            World.RunFixedUpdates();
            World.Routines.ResumeAfterFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = Math.Min(_fixedAccumulator, Time.FixedStepSeconds);
        Time.InFixedStep = false;
        Time.FrameSeconds = scaled;

        // 3. updates, routines, invokes
        World.RunStarts();
        World.RunUpdates();
        World.Routines.ResumeAfterUpdate();
        World.Invokes.RunDue();
        World.RunTimedDestroys();

        // 4. tweens and the like
        RunHooks(FrameStep.AfterUpdate);

        // 5. late updates
        World.RunLateUpdates();

        // 6. draw
        RunHooks(FrameStep.BeforeDraw);
        try
        {
            Backend.Draw();
        }
        catch (Exception e)
        {
            World.Report(e, "draw");
        }

        RunHooks(FrameStep.AfterDraw);

        // 7. end of frame
        World.Routines.ResumeAtEndOfFrame();
        RunHooks(FrameStep.EndOfFrame);

        // 8. destroy
        World.FlushDestroys();
    }

    /// <summary>
    /// Runs frames in real time until a quit is asked, the window closes, or
    /// <paramref name="maxFrames"/> frames have run. Returns the exit code.
    /// </summary>
    public static int Run(int? maxFrames = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        while (!QuitRequested && !Backend.CloseRequested && (maxFrames is null || frames < maxFrames))
        {
            var now = clock.Elapsed.TotalSeconds;
            RunFrame((float)(now - last));
            last = now;
            frames++;
            if (!Backend.PacesFrames && Time.TargetFrameRate > 0)
            {
                var frameEnd = now + 1.0 / Time.TargetFrameRate;
                var wait = frameEnd - clock.Elapsed.TotalSeconds;
                if (wait > 0.001)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return ExitCode;
    }

    /// <summary>Tells every component the app went to the background (true) or came back (false); saves settings when it goes.</summary>
    public static void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        World.NotifyPause(paused);
        if (paused)
            StoredSettings.Save();
    }

    /// <summary>Ends the app: destroys every object now (their destroy steps run) and saves the stored settings.</summary>
    public static void Shutdown()
    {
        foreach (var root in Scenes.AllRoots().ToArray())
            SceneObject.DestroyNow(root);
        World.FlushDestroys();
        StoredSettings.Save();
    }

    /// <summary>Forgets every object, hook, routine and clock value; <see cref="EngineState.ResetAll"/> runs it first.</summary>
    internal static void ResetWorld()
    {
        Scenes.Reset();
        World.Clear();
        foreach (var list in Hooks)
            list.Clear();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        NativeMessages.Reset();
        NativeHost.Reset();
        DeviceInfo.Reset();
        _fixedAccumulator = 0;
        _paused = false;
        QuitRequested = false;
        ExitCode = 0;
        Backend = new HeadlessBackend();
    }

    static void RunHooks(FrameStep step)
    {
        var list = Hooks[(int)step];
        for (var i = 0; i < list.Count; i++)
            Guard(list[i]);
    }

    static void Guard(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            World.Report(e, work.Method.DeclaringType?.Name + "." + work.Method.Name);
        }
    }
}
