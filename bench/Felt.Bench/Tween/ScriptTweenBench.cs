using System.Numerics;
using BenchmarkDotNet.Attributes;
using Extension;
using Felt.Engine;
using Felt.Lua;
using Felt.Tween;
using Felt.UI;
using Framework;

namespace Felt.Bench.Tweening;

/// <summary>
/// One frame of 1,000 running moves that scripts started through XTween, each with a Lua
/// completion function, against the same moves started from C# with C# callbacks (the
/// baseline). Both populations are long enough never to complete while measured, so the figures
/// are the per-frame cost of running tweens; the allocation column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class ScriptTweenBench
{
    const int Count = 1000;
    const float Dt = 1f / 60f;

    // Millions of measured frames must not reach the end: at 1e9 s a float clock stops growing first.
    const float LongFlight = 1e9f;

    SceneObject _entry = null!;
    LuaState _lua = null!;
    readonly List<SceneObject> _objects = [];
    int _completed;

    void StartApp()
    {
        EngineState.ResetAll();
        Tweens.SetCapacity(1250, 50);
        AppManager.ResourceCheckEnabled = false;
        _entry = new SceneObject("AppMain");
        AppSystem.Start(_entry);
        _lua = AppSystem.app!.Get<LuaManager>()!.lua!;
        _objects.Clear();
        using var table = _lua.NewTable();
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("o" + i);
            _objects.Add(o);
            table.Set(i + 1, o);
        }
        _lua.SetGlobal("objects", table);
    }

    [GlobalSetup(Target = nameof(FromCSharp))]
    public void SetupCSharp()
    {
        StartApp();
        Action done = () => _completed++;
        for (var i = 0; i < Count; i++)
            Tweens.LocalMove(_objects[i].Transform, new Vector3(i, 100, 0), LongFlight).OnComplete(done);
        Warm();
    }

    [GlobalSetup(Target = nameof(FromScript))]
    public void SetupScript()
    {
        StartApp();
        _lua.DoString("""
            local X, done = Extension.XTween, function() completed = (completed or 0) + 1 end
            for i = 1, #objects do
              X.Move(objects[i], 1e9, Vector3.New(i, 100, 0), done)
            end
            """);
        Warm();
    }

    // Past every start, so the figures are for tweens that are running.
    static void Warm()
    {
        for (var i = 0; i < 10; i++)
            Tweens.Update(Dt, Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineState.ResetAll();
    }

    [Benchmark(Baseline = true, Description = "1,000 moves started from C#")]
    public void FromCSharp() => Tweens.Update(Dt, Dt);

    [Benchmark(Description = "1,000 moves started by scripts through XTween")]
    public void FromScript() => Tweens.Update(Dt, Dt);
}

/// <summary>
/// Whole headless frames with 50 props in flight at once, thrown through XTween.PlayProp and
/// thrown again as each lands, against the same frame with the 50 effect objects idle. Each
/// prop spins, flies 0.8 s, plays its arrival sound (from a bundle, cached after the first) and
/// eight frames.
/// </summary>
[MemoryDiagnoser]
public class PropsInFlightBench
{
    const int Count = 50;
    const float Dt = 1f / 60f;

    readonly List<(SceneObject Target, Vector3 From, Vector3 To)> _throws = [];
    SceneObject _source = null!;
    int _frame;
    bool _throwing;

    readonly string _data = Directory.CreateTempSubdirectory("felt-bench-props-").FullName;

    void Build()
    {
        EngineState.ResetAll();
        Tweens.SetCapacity(1250, 50);
        AppFolders.Persistent = _data;
        WriteSound(XUtils.DataPath() + "res/", "snd_prop_tomato");
        AppManager.ResourceCheckEnabled = false;
        AppSystem.Start(new SceneObject("AppMain"));
        var root = ScreenRoot.Create(1280, 720);
        var atlas = new SceneObject("prop_tomato").AddComponent<Atlas>();
        atlas.Texture = new Texture(256, 256);
        atlas.AddSprite(new AtlasSprite("icon_tomato", 0, 0, 96, 96));
        for (var i = 1; i <= 6; i++)
            atlas.AddSprite(new AtlasSprite("tomato0" + i, 96 + i * 20, 0, 100 + i * 4, 90 + i * 4));
        _source = new SceneObject("source");
        var icon = _source.AddComponent<Sprite>();
        icon.Atlas = atlas;
        icon.SpriteName = "icon_tomato";
        _throws.Clear();
        for (var i = 0; i < Count; i++)
        {
            var target = new SceneObject("effect" + i) { Layer = ScreenRoot.UiLayer };
            target.Transform.SetParent(root.Transform, keepWorld: false);
            target.AddComponent<Sprite>();
            target.AddComponent<FrameAnimation>();
            var y = (i - Count / 2) * 0.03f;
            _throws.Add((target, new Vector3(-1.5f, y, 0), new Vector3(1.5f, -y, 0)));
        }
        FrameLoop.RunFrames(2, Dt);
    }

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle()
    {
        Build();
        _throwing = false;
    }

    [GlobalSetup(Target = nameof(InFlight))]
    public void SetupInFlight()
    {
        Build();
        _throwing = true;
        ThrowAll();
        FrameLoop.RunFrames(10, Dt);
    }

    /// <summary>A bundle holding a tenth of a second of silence as the sound <paramref name="name"/>.</summary>
    static void WriteSound(string folder, string name)
    {
        const int Rate = 8000, Samples = Rate / 10;
        var wav = new byte[44 + Samples * 2];
        "RIFF"u8.CopyTo(wav);
        BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.TryWriteBytes(wav.AsSpan(16), 16);
        BitConverter.TryWriteBytes(wav.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(24), Rate);
        BitConverter.TryWriteBytes(wav.AsSpan(28), Rate * 2);
        BitConverter.TryWriteBytes(wav.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(wav.AsSpan(34), (short)16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.TryWriteBytes(wav.AsSpan(40), Samples * 2);
        Directory.CreateDirectory(folder);
        using var file = File.Create(folder + ResManager.BundleFileName(name));
        BundleFormat.Write(file, [(AssetKind.AudioClip, name, wav)]);
    }

    void ThrowAll()
    {
        foreach (var (target, from, to) in _throws)
            XTween.PlayProp(target, _source, from, to, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineState.ResetAll();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "frame, 50 idle effect objects")]
    public void Idle() => FrameLoop.RunFrame(Dt);

    [Benchmark(Description = "frame, 50 props in flight")]
    public void InFlight()
    {
        // Every 0.9 s (the flight and a few arrival frames) all fifty are thrown again.
        if (_throwing && ++_frame % 54 == 0)
            ThrowAll();
        FrameLoop.RunFrame(Dt);
    }
}
