using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.UI;

namespace Felt.Bench.Drawing;

/// <summary>
/// Twenty buttons of one atlas in the window, each sweeping its own flow-light band, against the
/// same twenty buttons without the effect: a whole frame each. Each band has its own material, so
/// the effect costs a draw call per button; the setup prints the draw calls of both.
/// </summary>
public class FlowLightBench
{
    const int Buttons = 20;

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => BuildAndSay(withEffect: false);

    [GlobalSetup(Target = nameof(FlowLight))]
    public void SetupFlowLight() => BuildAndSay(withEffect: true);

    static void BuildAndSay(bool withEffect)
    {
        Build(withEffect);
        Console.WriteLine("// " + (withEffect ? "flow light" : "plain") + ": " + Graphics.DrawCalls + " draw calls per frame");
    }

    /// <summary>A fresh scene of the twenty buttons in the window, ten frames drawn.</summary>
    internal static void Build(bool withEffect)
    {
        EngineState.ResetAll();
        var backend = BenchWindow.Open();
        FrameLoop.Backend = backend;
        backend.SetTargetFrameRate(0);
        var material = withEffect ? new Material(LoadShader("FlowLight")) : null;
        var root = ScreenRoot.Create(BenchWindow.Width, BenchWindow.Height);
        var panelObject = new SceneObject("buttons") { Layer = ScreenRoot.UiLayer };
        panelObject.Transform.SetParent(root.Transform, keepWorld: false);
        panelObject.AddComponent<Panel>();
        var atlas = new SceneObject("atlas").AddComponent<Atlas>();
        atlas.Texture = ButtonTexture();
        atlas.AddSprite(new AtlasSprite("button", 0, 0, 240, 80));
        for (var i = 0; i < Buttons; i++)
        {
            var obj = new SceneObject("button " + i) { Layer = ScreenRoot.UiLayer };
            obj.Transform.SetParent(panelObject.Transform, keepWorld: false);
            obj.Transform.LocalPosition = new System.Numerics.Vector3(-480 + i % 4 * 320, 280 - i / 4 * 130, 0);
            obj.SetActiveLocally(false);
            var sprite = obj.AddComponent<Sprite>();
            sprite.Atlas = atlas;
            sprite.SpriteName = "button";
            sprite.SetSize(240, 80);
            if (material is not null)
            {
                var effect = obj.AddComponent<UIFlowLight>();
                effect.flowLightMat = material;
                effect.timeInteval = 0;
                // Start the bands apart, so that they are not all in one place.
                effect.uvStart = 0.6f - i * 0.05f;
            }
            obj.SetActiveLocally(true);
        }
        FrameLoop.RunFrames(10);
    }

    static Shader LoadShader(string name)
    {
        // The content's own program, split at its section lines as the bundle reader does.
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "demo", "bundles", "EffectsView", name + ".shader"));
        var vertex = Section(text, "#shader vertex");
        var fragment = Section(text, "#shader fragment");
        return Shader.Register("Bench/" + name, vertex, fragment);
    }

    static string Section(string text, string opener)
    {
        var start = text.IndexOf(opener, StringComparison.Ordinal) + opener.Length;
        var end = text.IndexOf("#shader ", start, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Felt.slnx) is not above " + AppContext.BaseDirectory);
    }

    static Texture ButtonTexture()
    {
        var texture = new Texture(256, 128) { Name = "buttons" };
        var pixels = texture.RawPixels;
        for (var y = 0; y < 80; y++)
        {
            for (var x = 0; x < 240; x++)
                pixels[y * 256 + x] = new Color(0.2f, 0.35f + y / 400f, 0.7f, 1).ToRgba32();
        }
        texture.Apply();
        return texture;
    }

    [Benchmark(Baseline = true, Description = "20 buttons")]
    public void Plain() => FrameLoop.RunFrame(1f / 60f);

    [Benchmark(Description = "20 buttons, flow light")]
    public void FlowLight() => FrameLoop.RunFrame(1f / 60f);
}
