/*
 * Gives UI tests a fresh engine and short helpers for building a scene. The engine keeps its state
 * in statics, which is why tests in this assembly must not run in parallel and why the state is
 * reset both before and after each one. A test builds panels and widgets under `Root`, calls
 * `Frame`, and then reads what was drawn from `Drawn` or what was logged from `Logged`.
 */
using Felt.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Felt.UI.Tests;

/// <summary>Each UI test starts from an empty world drawing into the recording device, with a screen root of 1280 × 720.</summary>
public abstract class UiTest : IDisposable
{
    readonly LogCapture _log;

    /// <summary>
    /// The reset comes first, so that the backend, the log capture and the screen root are set up
    /// on an empty engine.
    /// </summary>
    protected UiTest()
    {
        EngineState.ResetAll();
        Backend = new RecordingBackend();
        FrameLoop.Backend = Backend;
        _log = new LogCapture();
        Root = ScreenRoot.Create(1280, 720);
    }

    protected RecordingBackend Backend { get; }

    protected ScreenRoot Root { get; }

    protected IReadOnlyList<LogEntry> Logged => _log.Entries;

    /// <summary>The batches of the last frame drawn by the UI camera.</summary>
    protected IReadOnlyList<RecordedBatch> Drawn => [.. Backend.Device.BatchesOf(Root.Camera!)];

    /// <summary>
    /// The object goes on the UI layer. With `keepWorld` off it keeps its local transform, so it
    /// starts at the parent's origin.
    /// </summary>
    protected static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name) { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj;
    }

    protected Panel NewPanel(string name = "panel", SceneObject? parent = null)
    {
        var obj = Child(parent ?? Root.SceneObject, name);
        return obj.AddComponent<Panel>();
    }

    /// <summary>An atlas with a 64 × 32 texture: "a" (0, 0, 16, 16), "b" (16, 0, 32, 16) with borders 4, "c" (0, 16, 8, 8) padded by 2.</summary>
    protected static Atlas NewAtlas(string name = "atlas")
    {
        var atlas = new SceneObject(name).AddComponent<Atlas>();
        atlas.Texture = new Texture(64, 32) { Name = name };
        atlas.AddSprite(new AtlasSprite("a", 0, 0, 16, 16));
        atlas.AddSprite(new AtlasSprite("b", 16, 0, 32, 16) { BorderLeft = 4, BorderRight = 4, BorderTop = 4, BorderBottom = 4 });
        atlas.AddSprite(new AtlasSprite("c", 0, 16, 8, 8) { PaddingLeft = 2, PaddingRight = 2, PaddingTop = 2, PaddingBottom = 2 });
        return atlas;
    }

    /// <summary>
    /// The depth decides the draw order inside the panel. The object takes the sprite's name unless
    /// another is given.
    /// </summary>
    protected static Sprite NewSprite(SceneObject parent, Atlas atlas, string sprite, int depth = 0, string? name = null)
    {
        var s = Child(parent, name ?? sprite).AddComponent<Sprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.Depth = depth;
        return s;
    }

    protected static void Frame(int count = 1) => FrameLoop.RunFrames(count);

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so nothing built here
    /// reaches the next test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        EngineState.ResetAll();
        GC.SuppressFinalize(this);
    }
}
