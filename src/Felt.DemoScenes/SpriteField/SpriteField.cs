/*
 * Builds a fixed, repeatable load for measuring. Build creates the root, two generated atlases and
 * the panels with their widgets, and records them in the public lists as it goes. Snapshot later
 * walks those panels and copies out the batches they hold at that moment.
 */
using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.DemoScenes;

/// <summary>
/// The scene the drawing benchmarks measure: four soft-clipped panels (the quarters of a
/// 1280 × 720 screen), each with 500 sprites from two atlases and 50 labels; 2,000 sprites and
/// 200 labels in all. bench/love draws the same layout in LÖVE.
/// </summary>
public sealed class SpriteField
{
    public const string SceneName = "sprites";

    public const int PanelCount = 4;
    public const int SpritesPerPanel = 500;
    public const int LabelsPerPanel = 50;

    static readonly string[] Texts = ["Player 1024", "正在启动游戏...", "เริ่มเกม...", "Lagi memulai game...", "遊戲資源 9,999"];

    public List<Panel> Panels { get; } = [];
    /// <summary>
    /// Filled panel by panel, so sprite i of panel p is at p * 500 + i: sprite 3 of panel 2 is at
    /// 1003.
    /// </summary>
    public List<Sprite> Sprites { get; } = [];
    public List<Label> Labels { get; } = [];
    public ScreenRoot Root { get; private init; } = null!;

    public static SpriteField Build()
    {
        var scene = new SpriteField { Root = ScreenRoot.Create(1280, 720) };
        var atlasA = MakeAtlas("A");
        var atlasB = MakeAtlas("B");
        for (var p = 0; p < PanelCount; p++)
        {
            var panelObject = new SceneObject("Panel" + p) { Layer = ScreenRoot.UiLayer };
            panelObject.Transform.SetParent(scene.Root.Transform, keepWorld: false);
            panelObject.Transform.LocalPosition = new Vector3(p % 2 == 0 ? -320 : 320, p < 2 ? 180 : -180, 0);
            var panel = panelObject.AddComponent<Panel>();
            panel.Depth = p;
            panel.Clipping = PanelClipping.SoftClip;
            panel.ClipArea = new Vector4(0, 0, 620, 340);
            panel.ClipSoftness = new Vector2(8, 8);
            scene.Panels.Add(panel);
            for (var i = 0; i < SpritesPerPanel; i++)
            {
                var obj = new SceneObject("S" + i) { Layer = ScreenRoot.UiLayer };
                obj.Transform.SetParent(panelObject.Transform, keepWorld: false);
                // A grid of 25 columns and 20 rows, x -300 to 300 and y -160 to 144. Sprite 27
                // lands in column 2, row 1, at (-250, -144).
                obj.Transform.LocalPosition = new Vector3(-300 + i % 25 * 25, -160 + i / 25 * 16, 0);
                var sprite = obj.AddComponent<Sprite>();
                // The first half from one atlas, the second from the other, in depth order.
                var fromB = i >= SpritesPerPanel / 2;
                sprite.Atlas = fromB ? atlasB : atlasA;
                sprite.SpriteName = "s" + i % 8;
                sprite.SetSize(22, 22);
                // Depth keeps the two atlases apart: sprites 0 to 249 sort before 250 to 499, and
                // labels at 2 come after both.
                sprite.Depth = fromB ? 1 : 0;
                scene.Sprites.Add(sprite);
            }
            for (var i = 0; i < LabelsPerPanel; i++)
            {
                var obj = new SceneObject("L" + i) { Layer = ScreenRoot.UiLayer };
                obj.Transform.SetParent(panelObject.Transform, keepWorld: false);
                obj.Transform.LocalPosition = new Vector3(-240 + i % 5 * 120, -150 + i / 5 * 32, 0);
                var label = obj.AddComponent<Label>();
                label.FontSize = 16;
                label.Overflow = LabelOverflow.ClampContent;
                label.SetSize(118, 20);
                label.Depth = 2;
                // Five texts and five columns repeat in step, so each column shows one text in all
                // ten rows.
                label.Text = Texts[i % Texts.Length];
                scene.Labels.Add(label);
            }
        }
        return scene;
    }

    static Atlas MakeAtlas(string name)
    {
        var atlas = new SceneObject("Atlas" + name).AddComponent<Atlas>();
        var texture = new Texture(128, 64) { Name = name };
        var pixels = texture.RawPixels;
        // The color depends only on the index, so both atlases get the same pixels on each run.
        // The product is computed as a long and does not wrap; index 1 gives 0xFF9E3779, index 0
        // gives 0xFF000000.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = 0xFF000000u | (uint)(i * 2654435761u >> 8 & 0xFFFFFF);
        texture.Apply();
        atlas.Texture = texture;
        for (var s = 0; s < 8; s++)
            atlas.AddSprite(new AtlasSprite("s" + s, s % 4 * 32, s / 4 * 32, 32, 32));
        return atlas;
    }

    /// <summary>The batches the panels hold, as one flat list of quads (for the baselines).</summary>
    public List<(Texture? Texture, Vertex[] Vertices, Matrix4x4 ToWorld)> Snapshot()
    {
        var result = new List<(Texture?, Vertex[], Matrix4x4)>();
        foreach (var panel in Panels)
        {
            // ToArray copies the vertices, so later changes to a batch leave the result alone; the
            // texture is only referenced.
            foreach (var batch in panel.Batches)
                result.Add((batch.Texture, batch.Vertices.ToArray(), batch.Transform));
        }
        return result;
    }
}
