/*
 * Tests entering and leaving a game: loading the game scene, placing views under its camera,
 * switching the view camera, keeping the screen awake and releasing script callbacks. The
 * constructor writes the templates, starts the app and registers a scene builder in place of a
 * scene file. Loading takes several frames, so tests call EnterGame, run frames and only then look
 * at the scene or the callback's result. Cleanup leaves a game that is still open before the
 * folders are deleted.
 */
using System.Numerics;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Views;

public sealed class GameManagerTests : ViewTest
{
    readonly Camera _viewCamera;

    public GameManagerTests()
    {
        // Templates come before Start, which writes the manifest from the bundles known at that
        // moment; a later one would not be listed.
        WriteTemplate("PokerTable", """{ "name": "PokerTable", "children": [ { "name": "Seats" } ] }""");
        WriteTemplate("ChatBox", """{ "name": "ChatBox" }""");
        Start();
        _viewCamera = CameraTagged(ViewManager.ViewTag, "ViewCamera");
        // The game scene: its main camera is the game root.
        Scenes.Register(GameScene.Game, "Game", _ =>
        {
            var camera = new SceneObject("GameCamera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
        });
    }

    protected override void Cleanup()
    {
        // The awake flag is static and would carry over into the next test, so it serves as the
        // sign that a game is still open.
        if (GameManager.ScreenKeptAwake)
            Base.gameMgr?.ExitGame();
        base.Cleanup();
    }

    static GameManager Game => Base.gameMgr!;

    [Fact]
    public void EnterGame_loads_the_game_scene_puts_the_view_under_its_camera_and_switches_the_view_camera_off()
    {
        SceneObject? table = null;
        var awake = new List<bool>();
        // A static hook, so the finally block clears it even when an assertion fails; otherwise
        // later tests would add to this list.
        GameManager.ScreenAwakeChanged = awake.Add;
        try
        {
            Game.EnterGame("PokerTable", go => table = go);
            // Checked before any frame: the view's name and the awake flag are set by the call
            // itself, while the scene and view come later.
            Assert.Equal("PokerTable", SceneData.Current[SceneData.Game]);
            Assert.True(GameManager.ScreenKeptAwake);
            FrameLoop.RunFrames(4);
        }
        finally
        {
            GameManager.ScreenAwakeChanged = null;
        }

        Assert.NotNull(Scenes.GetLoaded(GameScene.Game));
        Assert.NotNull(table);
        Assert.Equal("PokerTable", table.Name);
        Assert.Same(Game.gameRoot, table.Transform.Parent!.SceneObject);
        Assert.Equal(GameScene.Game, table.Transform.Parent.SceneObject.Scene.BuildIndex);
        Assert.Equal(Vector3.One, table.Transform.LocalScale);
        Assert.NotNull(table.GetComponent<LuaBehaviour>());
        Assert.False(_viewCamera.Enabled);
        // Exactly one change to true, so the hook isn't called again while the scene loads.
        Assert.Equal([true], awake);
    }

    [Fact]
    public void EnterGame_with_a_missing_template_loads_the_scene_but_leaves_the_view_camera_on()
    {
        var called = false;
        using var log = new LogCapture();
        Game.EnterGame("NoSuchTable", _ => called = true);
        // The scene loads although the view can't be made. The view camera must stay enabled,
        // since no game view has come to replace it.
        FrameLoop.RunFrames(5);
        Assert.NotNull(Scenes.GetLoaded(GameScene.Game));
        Assert.False(called);
        Assert.True(_viewCamera.Enabled);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchTable", StringComparison.Ordinal));
    }

    [Fact]
    public void ExitGame_unloads_the_scene_with_its_views_and_switches_the_view_camera_on()
    {
        SceneObject? table = null;
        Game.EnterGame("PokerTable", go => table = go);
        FrameLoop.RunFrames(4);
        Game.ExitGame();
        Assert.True(_viewCamera.Enabled);
        // Camera and awake flag change inside ExitGame, but the scene and its views are gone only
        // after the next frame.
        Assert.False(GameManager.ScreenKeptAwake);
        FrameLoop.RunFrames(1);
        Assert.Null(Scenes.GetLoaded(GameScene.Game));
        Assert.False(table.Alive());
        Assert.Null(Game.gameRoot);
    }

    [Fact]
    public void Game_views_go_under_the_game_root_and_are_reused_by_name()
    {
        // The cast tells the compiler which overload is meant, because a bare null would also fit
        // the one taking a script function.
        Game.EnterGame("PokerTable", (Action<SceneObject>?)null);
        FrameLoop.RunFrames(4);
        var made = new List<SceneObject>();
        Game.CreateView("ChatBox", made.Add);
        FrameLoop.RunFrames(3);
        // The view exists by now, so the second call hands over the same object at once and the
        // list holds two entries without another frame.
        Game.CreateView("ChatBox", made.Add);
        Assert.Equal(2, made.Count);
        Assert.Same(made[0], made[1]);
        Assert.Same(Game.gameRoot!.Transform, made[0].Transform.Parent);

        Game.CloseView(made[0], true);
        FrameLoop.RunFrames(1);
        Assert.False(made[0].IsAlive);
    }

    [Fact]
    public void A_script_callback_is_called_once_with_the_view_and_released_and_a_missed_one_is_released_too()
    {
        var lua = Base.luaMgr!.lua!;
        lua.DoString("""
            opened = {}
            function onView(go) opened[#opened + 1] = go.Name end
            function never(go) opened[#opened + 1] = 'never' end
            """);
        var onView = lua.GetFunction("onView")!;
        var never = lua.GetFunction("never")!;
        // One function belongs to a view that opens, the other to a template that doesn't exist.
        // The joined text proves one call for the first and none for the second, and both must be
        // released so that they don't stay referenced on the script side.
        Game.EnterGame("PokerTable", onView);
        Base.viewMgr!.CreateView("Missing", never);
        FrameLoop.RunFrames(5);
        Assert.Equal("PokerTable", lua.DoString<string>("return table.concat(opened, ',')"));
        Assert.False(onView.IsAlive);
        Assert.False(never.IsAlive);
    }
}
