using Felt.Engine;
using Felt.Shell.Tests.Script;
using Felt.UI;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>A started app with an atlas of three sprites and helpers that make objects and hand them to Lua as globals.</summary>
public abstract class XObjectTest : ScriptTest
{
    protected XObjectTest()
    {
        StartApp();
        FrameLoop.Backend = new RecordingBackend();
        var holder = new SceneObject("Shapes");
        Atlas = holder.AddComponent<Atlas>();
        Atlas.Texture = new Texture(512, 512) { Name = "shapes" };
        Atlas.AddSprite(new AtlasSprite("wide", 0, 0, 300, 150));
        Atlas.AddSprite(new AtlasSprite("square", 0, 200, 64, 64));
        Atlas.AddSprite(new AtlasSprite("tall", 100, 200, 50, 100));
        Eval<object>("X = Extension.XObject");
    }

    protected Atlas Atlas { get; }

    /// <summary>An object named <paramref name="name"/> under <paramref name="parent"/>, known to Lua by its name.</summary>
    protected SceneObject Obj(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        Lua.SetGlobal(name, obj);
        return obj;
    }

    protected T With<T>(string name, SceneObject? parent = null) where T : Component, new() => Obj(name, parent).AddComponent<T>();

    protected Sprite SpriteOn(string name, string sprite = "square", SceneObject? parent = null)
    {
        var s = With<Sprite>(name, parent);
        s.Atlas = Atlas;
        s.SpriteName = sprite;
        return s;
    }

    /// <summary>Runs Lua that checks with assert; a failed assert fails the test with its message.</summary>
    protected void Run(string lua) => Lua.DoString(lua, "@test.lua");
}
