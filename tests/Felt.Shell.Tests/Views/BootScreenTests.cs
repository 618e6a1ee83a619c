/*
 * Tests the loading screen's reaction to boot messages and the start scene's switching of
 * backdrops. LoadingViewTests starts the app with the resource check off, builds the screen by
 * hand, and then broadcasts on the app's message bus what a boot would send. Frames run only when
 * a test calls FrameLoop.RunFrames, so a check placed before that call sees only what happened
 * inside the broadcast or click itself. Built-in popup templates have to be written before the
 * broadcast that opens them. StartViewTests uses the same bus to check which of three scene
 * objects are active.
 */
using System.Collections;
using System.Numerics;
using Felt.Engine;
using Felt.UI;
using Framework;

namespace Felt.Shell.Tests.Views;

/// <summary>
/// The constructor leaves the view built but not started, so a test chooses whether its messages
/// arrive before or after the first frame.
/// </summary>
public sealed class LoadingViewTests : ViewTest
{
    /// <summary>
    /// Parked at z 100000 and at half scale, so a test can see the view bring the box to z 0 when
    /// it opens, scale it up, and send it back to 100000 when a button is clicked. The child names
    /// are the paths the tests look up.
    /// </summary>
    const string ConfirmView = """
        {
          "name": "ConfirmView",
          "transform": { "position": [0, 0, 100000], "scale": [0.5, 0.5, 1] },
          "children": [
            { "name": "Frame", "children": [ { "name": "LbTitle", "components": [ { "type": "Felt.UI.Label" } ] } ] },
            { "name": "LbMessage", "components": [ { "type": "Felt.UI.Label" } ] },
            { "name": "BtnLeft", "children": [ { "name": "Label", "components": [ { "type": "Felt.UI.Label" } ] } ] },
            { "name": "BtnRight", "children": [ { "name": "Label", "components": [ { "type": "Felt.UI.Label" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The child names are the paths read after a failed boot: title, message, place of the error
    /// and the quit button's label.
    /// </summary>
    const string ErrorView = """
        {
          "name": "ErrorView",
          "children": [
            { "name": "LbTitle", "components": [ { "type": "Felt.UI.Label" } ] },
            { "name": "LbMessage", "components": [ { "type": "Felt.UI.Label" } ] },
            { "name": "LbWhere", "components": [ { "type": "Felt.UI.Label" } ] },
            { "name": "BtnQuit", "children": [ { "name": "Label", "components": [ { "type": "Felt.UI.Label" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Carries the AppManager component, through which tests start the extraction routine or report
    /// the game ready.
    /// </summary>
    readonly SceneObject _entry;
    readonly LoadingView _view;
    /// <summary>
    /// Starts inactive, so finding it active proves that a non-empty intro text switched it on.
    /// </summary>
    readonly SceneObject _intro;
    /// <summary>
    /// Starts at y -2000, far from the -194 it is moved to once an intro text arrives, so a move
    /// can't be missed.
    /// </summary>
    readonly SceneObject _notes;

    public LoadingViewTests()
    {
        // The boot itself stays off: each test sends what the loading screen sees.
        AppManager.ResourceCheckEnabled = false;
        // The app has to start before the view is built: it provides the message bus the tests
        // use, and it puts the entry object ahead of the loading screen in the scene.
        _entry = Start();
        (_view, _intro, _notes) = BuildView();
    }

    /// <summary>A loading screen with the parts the scene gives it, not yet started.</summary>
    static (LoadingView View, SceneObject Intro, SceneObject Notes) BuildView()
    {
        var root = new SceneObject("LoadingView");
        Child<Label>(root, "LbLoading");
        Child<ProgressBar>(root, "ProgressBar");
        var intro = Child<Label>(root, "LbDownloadIntro").SceneObject;
        intro.SetActiveLocally(false);
        var notes = new SceneObject("BgContent");
        notes.Transform.SetParent(root.Transform, false);
        notes.Transform.LocalPosition = new Vector3(0, -2000, 0);
        var content = new SceneObject("ContentView");
        content.Transform.SetParent(notes.Transform, false);
        Child<Label>(content, "LbContent");
        Child<Label>(content, "Title");
        // LoadingView is added last, so the children are in place before any of its code can
        // search for them by name.
        return (root.AddComponent<LoadingView>(), intro, notes);
    }

    /// <summary>
    /// Returns the component rather than the object, so callers that need the object go through
    /// SceneObject.
    /// </summary>
    static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Paths are relative to the loading view, with slashes between levels. A wrong path or a
    /// missing Label fails the test with a null reference instead of returning an empty text.
    /// </summary>
    Label LabelAt(string path) => _view.Transform.Find(path)!.SceneObject.GetComponent<Label>()!;

    /// <summary>
    /// Read from the running app on each use, so it works only after Start has run.
    /// </summary>
    static Messager<string> Bus => AppSystem.app!.messager;

    /// <summary>
    /// The order and types of these four values form the record the view accepts: status text,
    /// progress from 0 to 1, intro, notes. A broadcast of another shape is ignored, as a later test
    /// checks.
    /// </summary>
    static void Update(string key, string text, float progress, string intro, string content) =>
        Bus.Broadcast(key, text, progress, intro, content);

    [Fact]
    public void Before_its_first_frame_it_finds_its_parts_titles_the_notes_and_hides()
    {
        // The first frame starts the view, which then hides itself because no status is waiting.
        FrameLoop.RunFrames(1);
        Assert.False(_view.SceneObject.ActiveLocally);
        Assert.Equal("Version update content", LabelAt("BgContent/ContentView/Title").Text);
    }

    [Fact]
    public void A_status_sent_before_its_first_frame_is_shown_once_it_starts()
    {
        // Two statuses go out before the view has started. The label must still be empty until the
        // frame runs, and then only the second one counts: text "later" and progress 0.5.
        Update(EventName.Update_Message, "early", 0.25f, "", "");
        Update(EventName.Update_Message, "later", 0.5f, "", "");
        Assert.Equal("", LabelAt("LbLoading").Text);
        FrameLoop.RunFrames(1);
        Assert.True(_view.SceneObject.ActiveLocally);
        Assert.Equal("later", LabelAt("LbLoading").Text);
        Assert.Equal(0.5f, _view.Transform.Find("ProgressBar")!.SceneObject.GetComponent<ProgressBar>()!.Value);
    }

    /// <summary>The entry object comes first in the scene: its first status goes out before the loading screen exists.</summary>
    [Fact]
    public void A_status_the_boot_sent_before_the_screen_existed_is_shown_when_it_starts()
    {
        FrameLoop.RunFrames(1);
        var app = _entry.GetComponent<AppManager>()!;
        // The routine's status goes out while only the constructor's view exists. The view built
        // next never receives that broadcast, so it must pick up the last status when it starts.
        app.StartRoutine(app.ExtractResource());
        var (late, _, _) = BuildView();
        FrameLoop.RunFrames(1);
        Assert.True(late.SceneObject.ActiveLocally);
        Assert.Equal("Failed to load the game...", late.Transform.Find("LbLoading")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_failed_boot_shows_the_error_where_it_happened_and_a_button_that_quits()
    {
        // The template must be in the package folder before the failure is broadcast, because the
        // box is read straight afterwards with no frame in between.
        WriteBuiltin("ErrorView", ErrorView);
        FrameLoop.RunFrames(1);
        Bus.Broadcast(EventName.Boot_Failed, "attempt to call a nil value (global 'Lobby')", "Version.lua:3");
        var box = _view.ErrorView!;
        Assert.True(_view.SceneObject.ActiveLocally);
        Assert.Same(_view.Transform, box.Transform.Parent);
        Assert.Equal("Failed to load the game...", Text(box, "LbTitle"));
        Assert.Equal("attempt to call a nil value (global 'Lobby')", Text(box, "LbMessage"));
        Assert.Equal("Version.lua:3", Text(box, "LbWhere"));
        Assert.Equal("Quit", Text(box, "BtnQuit/Label"));
        // Showing the error must not quit by itself; the request may come only from the click.
        Assert.False(FrameLoop.QuitRequested);
        Click(box, "BtnQuit");
        Assert.True(FrameLoop.QuitRequested);
    }

    [Fact]
    public void Without_the_built_in_error_box_the_status_line_tells_the_failure()
    {
        // No ErrorView template is written here, so the view falls back to its status label and
        // joins both values as "message (place)".
        FrameLoop.RunFrames(1);
        Bus.Broadcast(EventName.Boot_Failed, "boom", "Version.lua:3");
        Assert.Null(_view.ErrorView);
        Assert.True(_view.SceneObject.ActiveLocally);
        Assert.Equal("boom (Version.lua:3)", LabelAt("LbLoading").Text);
    }

    /// <summary>
    /// Both keys carry the same record and must be handled alike, so one body runs for each.
    /// </summary>
    [Theory]
    [InlineData(EventName.Update_Message)]
    [InlineData(EventName.Update_Failed)]
    public void Progress_shows_the_view_with_its_texts_and_empty_texts_keep_the_last_ones(string key)
    {
        FrameLoop.RunFrames(1);
        // All four values are set and the view is hidden beforehand, so each assertion below shows
        // a change. The non-empty intro also brings the notes from y -2000 to -194.
        Update(key, "Downloading files...", 0.25f, "Download 1/4 (2 MB)", "New tables");
        Assert.True(_view.SceneObject.ActiveLocally);
        Assert.Equal("Downloading files...", LabelAt("LbLoading").Text);
        Assert.Equal(0.25f, _view.Transform.Find("ProgressBar")!.SceneObject.GetComponent<ProgressBar>()!.Value);
        Assert.True(_intro.ActiveLocally);
        Assert.Equal("Download 1/4 (2 MB)", LabelAt("LbDownloadIntro").Text);
        Assert.Equal("New tables", LabelAt("BgContent/ContentView/LbContent").Text);
        Assert.Equal(new Vector3(0, -194, 0), _notes.Transform.LocalPosition);

        // Only the status text changes here. The empty intro and notes must leave the earlier
        // texts in place instead of clearing them.
        Update(key, "Failed to download the files...", 0.5f, "", "");
        Assert.Equal("Failed to download the files...", LabelAt("LbLoading").Text);
        Assert.Equal("Download 1/4 (2 MB)", LabelAt("LbDownloadIntro").Text);
        Assert.Equal("New tables", LabelAt("BgContent/ContentView/LbContent").Text);
    }

    [Fact]
    public void An_empty_intro_leaves_the_progress_text_hidden_and_the_notes_where_they_are()
    {
        FrameLoop.RunFrames(1);
        // The view itself does appear for this status; only the intro label and the notes panel
        // stay as they were built.
        Update(EventName.Update_Message, "Starting...", 1f, "", "");
        Assert.False(_intro.ActiveLocally);
        Assert.Equal(new Vector3(0, -2000, 0), _notes.Transform.LocalPosition);
    }

    [Fact]
    public void Records_of_another_shape_and_other_keys_change_nothing()
    {
        FrameLoop.RunFrames(1);
        // One value instead of four, then a key that has nothing to do with loading. Neither may
        // show the view, change its label or throw.
        Bus.Broadcast(EventName.Update_Message, "text only");
        Bus.Broadcast(EventName.Enter_Selections);
        Assert.False(_view.SceneObject.ActiveLocally);
        Assert.Equal("", LabelAt("LbLoading").Text);
    }

    [Fact]
    public void OnGameReady_closes_the_loading_screen_for_good()
    {
        FrameLoop.RunFrames(1);
        Update(EventName.Update_Message, "Checking for update...", 1f, "", "");
        _entry.GetComponent<AppManager>()!.OnGameReady();
        // The view is gone only after a frame has passed.
        FrameLoop.RunFrames(1);
        Assert.False(_view.SceneObject.IsAlive);
        // Has no assertion after it: the test passes if a status sent after the view's destruction
        // raises no exception.
        Update(EventName.Update_Message, "after", 1f, "", "");
    }

    [Fact]
    public void The_confirmation_box_pops_up_with_its_texts_and_confirming_runs_the_extraction()
    {
        WriteBuiltin("ConfirmView", ConfirmView);
        FrameLoop.RunFrames(1);
        var ran = false;
        // Hands over a coroutine that hasn't begun. Its flag turns true only when somebody
        // advances it, which is how the test sees that confirming started the extraction.
        Bus.Broadcast(EventName.Extract_Confirm, Extraction(() => ran = true));

        var box = _view.ConfirmView!;
        Assert.Same(_view.Transform, box.Transform.Parent);
        Assert.True(_view.SceneObject.ActiveLocally);
        // The template's z of 100000 has become 0, which brings the box into view.
        Assert.Equal(0f, box.Transform.LocalPosition.Z);
        Assert.Equal("First time entering game need to initialize game resources, this process doesn\u2019t need data", Text(box, "LbMessage"));
        Assert.Equal("System Hint", Text(box, "Frame/LbTitle"));
        Assert.Equal("Cancel", Text(box, "BtnLeft/Label"));
        Assert.Equal("Confirm", Text(box, "BtnRight/Label"));

        // OutBack: the box grows past its size before it settles at 1 after 0.15 s.
        var largest = 0f;
        // Twelve frames of 1/60 s make 0.2 s, enough to pass the 0.15 s animation. The largest
        // scale is kept on the way because the overshoot is over by the last frame.
        for (var i = 0; i < 12; i++)
        {
            FrameLoop.RunFrames(1, 1f / 60f);
            largest = MathF.Max(largest, box.Transform.LocalScale.X);
        }
        Assert.True(largest > 1.01f, "largest scale " + largest);
        Assert.Equal(1f, box.Transform.LocalScale.X, 3);

        Click(box, "BtnRight");
        // The box is moved back to its parked depth and not destroyed, so its transform can still
        // be read.
        Assert.Equal(100000f, box.Transform.LocalPosition.Z);
        // No frame runs between click and check, so the click itself must advance the coroutine to
        // its first step.
        Assert.True(ran);
        Assert.False(FrameLoop.QuitRequested);
    }

    [Fact]
    public void Cancelling_the_confirmation_quits_without_running_the_extraction()
    {
        WriteBuiltin("ConfirmView", ConfirmView);
        FrameLoop.RunFrames(1);
        var ran = false;
        Bus.Broadcast(EventName.Extract_Confirm, Extraction(() => ran = true));
        Click(_view.ConfirmView!, "BtnLeft");
        // The extra frames give a wrongly started extraction time to run before the flag is
        // checked.
        FrameLoop.RunFrames(3);
        Assert.True(FrameLoop.QuitRequested);
        Assert.False(ran);
        Assert.Equal(100000f, _view.ConfirmView!.Transform.LocalPosition.Z);
    }

    [Fact]
    public void Without_the_built_in_box_the_confirmation_is_logged_and_nothing_shows()
    {
        FrameLoop.RunFrames(1);
        using var log = new LogCapture();
        Bus.Broadcast(EventName.Extract_Confirm, Extraction(() => { }));
        // With no template the request can't be shown, so the view must stay hidden and the logged
        // error must name the missing ConfirmView.
        Assert.Null(_view.ConfirmView);
        Assert.False(_view.SceneObject.ActiveLocally);
        Assert.Contains(log.Errors, e => e.Contains("ConfirmView", StringComparison.Ordinal));
    }

    /// <summary>
    /// As an iterator it runs nothing when called; the action fires on the first MoveNext. Passing
    /// it to a broadcast therefore has no effect until the receiver runs it.
    /// </summary>
    static IEnumerator Extraction(Action ran)
    {
        ran();
        yield break;
    }

    /// <summary>
    /// Works like LabelAt, but its path starts at a popup box instead of the loading view.
    /// </summary>
    static string Text(SceneObject box, string path) => box.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    /// <summary>
    /// Invokes the button's click handler directly with the button as argument, so no camera,
    /// pointer position or input mask takes part.
    /// </summary>
    static void Click(SceneObject box, string button)
    {
        var obj = box.Transform.Find(button)!.SceneObject;
        EventListener.Get(obj).Click.Invoke(obj);
    }
}

/// <summary>
/// Checks the three objects together after each event, so an event that switches the wrong one also
/// fails.
/// </summary>
public sealed class StartViewTests : ViewTest
{
    readonly SceneObject _background;
    readonly SceneObject _lobby;
    readonly SceneObject _effects;

    public StartViewTests()
    {
        Start();
        var root = new SceneObject("StartView");
        _background = Child(root, "Background");
        _lobby = Child(root, "Backlobby");
        _effects = Child(root, "EffectsView");
        // The lobby backdrop starts hidden, as it would be before anyone enters the lobby.
        _lobby.SetActiveLocally(false);
        root.AddComponent<StartView>();
        // One frame starts the StartView, so it is listening before a test broadcasts.
        FrameLoop.RunFrames(1);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// In the order background, lobby, effects: [false, true, false] means that only the lobby
    /// backdrop is showing.
    /// </summary>
    bool[] Shown => [_background.ActiveLocally, _lobby.ActiveLocally, _effects.ActiveLocally];

    [Fact]
    public void Entering_the_lobby_shows_its_backdrop_and_leaving_brings_the_start_backdrop_back()
    {
        var bus = AppSystem.app!.messager;
        bus.Broadcast(EventName.Enter_Lobby);
        Assert.Equal([false, true, false], Shown);
        // Going into the selections and back out happens inside the lobby, so neither event may
        // change the backdrop. Only Exit_Lobby restores the other two.
        bus.Broadcast(EventName.Enter_Selections);
        bus.Broadcast(EventName.Exit_Selections);
        Assert.Equal([false, true, false], Shown);
        bus.Broadcast(EventName.Exit_Lobby);
        Assert.Equal([true, false, true], Shown);
    }
}
