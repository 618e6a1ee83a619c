/*
 * Gives interaction and scrolling tests a deterministic world: a test queues one frame's input as
 * a delegate, the frame loop polls it through a scripted backend, and the engine then runs that
 * frame with a fixed time step. The base class resets the static engine state before and after
 * each test and builds a UI root with a router on its camera. Its pointer helpers each spend whole
 * frames, so the number of calls decides the elapsed time, and its object helpers create widgets
 * under the root. The journal component turns the events that reach an object into text that tests
 * compare.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.UI.Tests;

/// <summary>
/// Engine state is static, so two tests running at once would overwrite each other's world; classes
/// deriving from the fixture share this collection and run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiFrameCollection
{
    public const string Name = "UI frame";
}

/// <summary>Feeds each frame's input from the test, as the window backend feeds the real mouse.</summary>
public sealed class ScriptedInput : IFrameBackend
{
    public Action? Next { get; set; }

    public void PollInput()
    {
        // Next is cleared before the call, so a script feeds exactly one frame, even if it throws,
        // and a later frame without a script sees no new input.
        var feed = Next;
        Next = null;
        feed?.Invoke();
    }

    /// <summary>
    /// Nothing is rendered, so tests need no window; one that checks drawn batches has to render by
    /// itself.
    /// </summary>
    public void Draw() { }
    public bool CloseRequested => false;
    public bool PacesFrames => false;
}

/// <summary>
/// A fresh world with a 1280 × 720 UI root whose camera routes the pointer; one UI unit is one
/// screen pixel, with (0, 0) at the middle of the screen.
/// </summary>
[Collection(UiFrameCollection.Name)]
public abstract class UiFrame : IDisposable
{
    public const float Dt = 1f / 60f;

    protected UiFrame()
    {
        // The reset comes first so that it cannot wipe the backend and root set up below it.
        EngineState.ResetAll();
        FrameLoop.Backend = Backend;
        Root = ScreenRoot.Create(1280, 720);
        Router = Root.Camera!.SceneObject.AddComponent<PointerRouter>();
    }

    protected ScriptedInput Backend { get; } = new();
    protected ScreenRoot Root { get; }
    protected PointerRouter Router { get; }

    /// <summary>
    /// xUnit calls this after each test; the second reset keeps static handlers and objects from
    /// outliving the test that made them.
    /// </summary>
    public void Dispose()
    {
        EngineState.ResetAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Adds half of 1280 × 720, so UI (300, 0) becomes screen (940, 360). Y is not flipped: it
    /// grows upwards in both.
    /// </summary>
    protected static Vector2 ToScreen(Vector2 ui) => new(ui.X + 640, ui.Y + 360);

    protected void Frame(Action? input = null, float dt = Dt)
    {
        // Set on each call, also to null, so the frame gets this input or none.
        Backend.Next = input;
        FrameLoop.RunFrame(dt);
    }

    protected void Frames(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
            Frame(null, dt);
    }

    /// <summary>
    /// Moves and presses in the same frame, so the press lands at the new point without a hover
    /// frame before it.
    /// </summary>
    protected void Down(float x, float y) => Frame(() =>
    {
        Input.SetPointerPosition(ToScreen(new(x, y)));
        Input.PressMouseButton(0);
    });

    protected void MoveTo(float x, float y) => Frame(() => Input.SetPointerPosition(ToScreen(new(x, y))));

    /// <summary>
    /// Moves and releases in one frame, so a point other than the last one adds a final movement to
    /// the gesture.
    /// </summary>
    protected void Up(float x, float y) => Frame(() =>
    {
        Input.SetPointerPosition(ToScreen(new(x, y)));
        Input.ReleaseMouseButton(0);
    });

    protected void Click(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal frames to <paramref name="to"/>, releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps, float dt = Dt)
    {
        Down(from.X, from.Y);
        // Starts at 1 because the press already covered the starting point. From 0 to −200 in 10
        // steps the pointer visits −20, −40 and so on to −200. With no steps the release alone
        // makes the jump. The given dt applies to the moves only; press and release use the
        // default.
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Frame(() => Input.SetPointerPosition(ToScreen(p)), dt);
        }
        Up(to.X, to.Y);
    }

    protected SceneObject Child(string name, Transform? parent = null, Vector3 position = default)
    {
        var obj = new SceneObject(name) { Layer = ScreenRoot.UiLayer };
        // The local position is assigned after the parent, so it is measured from the parent and
        // not from the world.
        obj.Transform.SetParent(parent ?? Root.Transform, keepWorld: false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A touchable sprite of <paramref name="w"/> × <paramref name="h"/> centered at (x, y) of its parent.</summary>
    protected SceneObject Button(string name, float x, float y, int w = 100, int h = 100, int depth = 0, Transform? parent = null)
    {
        var obj = Child(name, parent, new Vector3(x, y, 0));
        var sprite = obj.AddComponent<Sprite>();
        sprite.SetSize(w, h);
        sprite.Depth = depth;
        // The collider repeats the sprite's size, so what is drawn and what can be touched cover
        // the same area.
        obj.AddComponent<BoxCollider>().Size = new Vector3(w, h, 0);
        return obj;
    }
}

/// <summary>Writes every pointer event it hears into a shared journal as "name.event".</summary>
public sealed class PointerJournal : Component, IPointerHandler
{
    /// <summary>
    /// Each journal starts with a list of its own; tests replace it with a shared one to see the
    /// order across objects.
    /// </summary>
    public List<string> Lines { get; set; } = [];

    void Note(string what) => Lines.Add(Name + "." + what);

    void IPointerHandler.OnPress(bool pressed) => Note(pressed ? "press" : "release");
    void IPointerHandler.OnClick() => Note("click");
    void IPointerHandler.OnDoubleClick() => Note("double");
    void IPointerHandler.OnSelect(bool selected) => Note(selected ? "select" : "deselect");
    void IPointerHandler.OnDragStart() => Note("dragstart");
    /// <summary>
    /// The invariant culture keeps the decimal separator a point; with a comma the two numbers
    /// could not be told apart and the expected texts would depend on the machine.
    /// </summary>
    void IPointerHandler.OnDrag(Vector2 delta) => Note("drag" + delta.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + delta.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void IPointerHandler.OnDragEnd() => Note("dragend");
    /// <summary>
    /// The prefix is the object that hears the event and the suffix the one being dragged, so
    /// "slot.over:card" means the card moved onto the slot.
    /// </summary>
    void IPointerHandler.OnDragOver(SceneObject dragged) => Note("over:" + dragged.Name);
    void IPointerHandler.OnDragOut(SceneObject dragged) => Note("out:" + dragged.Name);
    void IPointerHandler.OnScroll(float delta) => Note("scroll" + delta.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void IPointerHandler.OnKey(KeyCode key) => Note("key:" + key);
}
