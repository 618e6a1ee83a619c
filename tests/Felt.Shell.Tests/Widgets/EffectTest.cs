using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.Widgets;

/// <summary>A UI world drawing into the recording device, with a panel and an atlas of 512 × 256 pixels.</summary>
public abstract class EffectTest : ShellTest
{
    /// <summary>One frame at the fixed clock, in seconds: exact in binary, so waits end on a known frame.</summary>
    protected const float Step = 0.25f;

    protected EffectTest()
    {
        Backend = new RecordingBackend();
        FrameLoop.Backend = Backend;
        Root = ScreenRoot.Create(1280, 720);
        Panel = Child(Root.SceneObject, "panel").AddComponent<Panel>();
        Atlas = new SceneObject("atlas").AddComponent<Atlas>();
        Atlas.Texture = new Texture(512, 256) { Name = "atlas" };
        Atlas.AddSprite(new AtlasSprite("button", 64, 32, 128, 64));
        Atlas.AddSprite(new AtlasSprite("corner", 0, 0, 32, 32));
    }

    protected RecordingBackend Backend { get; }

    protected ScreenRoot Root { get; }

    protected Panel Panel { get; }

    protected Atlas Atlas { get; }

    /// <summary>An effect material on a shader that only tests know.</summary>
    protected static Material EffectMaterial(string shader = "Test/Effect") => new(shader) { Name = shader };

    protected static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name) { Layer = ScreenRoot.UiLayer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj;
    }

    /// <summary>An inactive object with a sprite, so that the effect added next is set up before its creation step runs.</summary>
    protected SceneObject SpriteObject(string sprite = "button")
    {
        var obj = Child(Panel.SceneObject, sprite);
        obj.SetActiveLocally(false);
        var s = obj.AddComponent<Sprite>();
        s.Atlas = Atlas;
        s.SpriteName = sprite;
        s.SetSize(128, 64);
        return obj;
    }

    protected static void Frame(int count = 1) => FrameLoop.RunFrames(count, Step);

    /// <summary>The material of the batch the UI camera drew last frame for the panel.</summary>
    protected Material? DrawnMaterial() => Backend.Device.BatchesOf(Root.Camera!).Single().Material;
}
