using System.Numerics;
using Felt.Engine;
using Felt.UI;

namespace Felt.Desktop.Platform;

/// <summary>
/// A modal question in the game window: a dimmed backdrop that takes every click, a box with the
/// question, a note and two buttons, "Buy" and "Cancel", drawn above the game's panels.
/// </summary>
public sealed class ConfirmBox : Component
{
    /// <summary>Above any panel a game makes.</summary>
    public const int PanelDepth = 30000;

    public const int Width = 560;
    public const int Height = 280;

    /// <summary>Where the buttons sit, in UI units from the middle of the screen.</summary>
    public static readonly Vector2 ConfirmAt = new(-120, -80);
    public static readonly Vector2 CancelAt = new(120, -80);

    Action<bool>? _answer;

    /// <summary>Opens the box; <paramref name="answer"/> hears true for "Buy", false for "Cancel", once.</summary>
    public static ConfirmBox Show(string question, string note, Action<bool> answer)
    {
        var root = ScreenRoot.Current;
        if (!root.Alive())
        {
            root = ScreenRoot.Create();
            root.Camera!.SceneObject.AddComponent<PointerRouter>();
        }
        var layer = root!.SceneObject.Layer;
        var obj = new SceneObject("ConfirmBox") { Layer = layer };
        obj.Transform.SetParent(root.Transform, keepWorld: false);
        var box = obj.AddComponent<ConfirmBox>();
        box._answer = answer;
        var panel = obj.AddComponent<Panel>();
        panel.Depth = PanelDepth;
        var atlas = obj.AddComponent<Atlas>();
        atlas.Texture = WhiteTexture();
        atlas.AddSprite(new AtlasSprite("white", 0, 0, 4, 4));

        // The backdrop swallows clicks meant for the game below.
        var backdrop = Part(obj, atlas, "Backdrop", Vector2.Zero, 4000, 4000, new Color(0, 0, 0, 0.55f), 0);
        backdrop.AddComponent<BoxCollider>().Size = new Vector3(4000, 4000, 0);
        Part(obj, atlas, "Frame", Vector2.Zero, Width + 6, Height + 6, new Color(0.85f, 0.7f, 0.25f), 1);
        Part(obj, atlas, "Box", Vector2.Zero, Width, Height, new Color(0.13f, 0.14f, 0.18f), 2);
        Text(obj, "Question", question, new Vector2(0, 60), 30, Color.White);
        Text(obj, "Note", note, new Vector2(0, 10), 20, new Color(0.75f, 0.75f, 0.8f));
        box.Button(atlas, "Confirm", "Buy", ConfirmAt, new Color(0.2f, 0.62f, 0.3f), true);
        box.Button(atlas, "Cancel", "Cancel", CancelAt, new Color(0.4f, 0.4f, 0.45f), false);
        return box;
    }

    /// <summary>Answers as the button would (for the keyboard-less paths and tests).</summary>
    public void Answer(bool confirmed)
    {
        var answer = _answer;
        _answer = null;
        if (answer is null)
            return;
        SceneObject.Destroy(SceneObject);
        answer(confirmed);
    }

    protected override void OnDestroy()
    {
        // A box closed with the window counts as cancelled.
        var answer = _answer;
        _answer = null;
        answer?.Invoke(false);
    }

    void Button(Atlas atlas, string name, string text, Vector2 at, Color color, bool confirms)
    {
        var button = Part(SceneObject, atlas, name, at, 200, 70, color, 3);
        button.AddComponent<BoxCollider>().Size = new Vector3(200, 70, 0);
        button.AddComponent<PressScale>();
        EventListener.Get(button).Click.Add(_ => Answer(confirms));
        Text(button, name + "Label", text, Vector2.Zero, 28, Color.White);
    }

    static SceneObject Part(SceneObject parent, Atlas atlas, string name, Vector2 at, int width, int height, Color color, int depth)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var sprite = obj.AddComponent<Sprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "white";
        sprite.SetSize(width, height);
        sprite.Color = color;
        sprite.Depth = depth;
        return obj;
    }

    static void Text(SceneObject parent, string name, string text, Vector2 at, int size, Color color)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Overflow = LabelOverflow.ShrinkContent;
        label.SetSize(Width - 40, size + 8);
        label.Color = color;
        label.Depth = 10;
        label.Text = text;
    }

    static Texture WhiteTexture()
    {
        var texture = new Texture(4, 4);
        var white = new Color[16];
        Array.Fill(white, Color.White);
        texture.SetPixels(white);
        texture.Apply();
        return texture;
    }
}
