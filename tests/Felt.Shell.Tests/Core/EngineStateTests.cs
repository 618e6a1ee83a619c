/*
 * Changes static state in several layers (app, config, scene data, label hook, pointer handlers,
 * tweens), calls EngineState.ResetAll once, and checks that each value checked is back at its
 * starting point.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Tween;
using Felt.UI;
using Framework;

namespace Felt.Shell.Tests.Core;

/// <summary>One reset reaches the registries of every layer, so no test has to know which ones it touched.</summary>
public sealed class EngineStateTests : ShellTest
{
    [Fact]
    public void One_reset_forgets_the_state_of_every_layer()
    {
        var entry = StartApp();
        AppConfig.IsDebug = true;
        AppConfig.HttpUrl = "http://elsewhere/api";
        AppManager.ResourceCheckEnabled = false;
        SceneData.Recorder = (_, _) => { };
        Label.TextHook = t => t.ToUpperInvariant();
        PointerRouter.Clicked.Add(_ => { });
        var moving = new SceneObject("moving").Transform;
        // A long tween is used so that the zero count after the reset comes from the reset and not
        // from the tween having reached its end.
        Tweens.LocalMove(moving, Vector3.One, 10f);
        FrameLoop.RunFrames(2);
        Assert.NotNull(AppSystem.app);

        EngineState.ResetAll();

        Assert.Null(AppSystem.app);
        Assert.False(entry.IsAlive);
        Assert.False(AppConfig.IsDebug);
        Assert.Equal(LogLevel.Debug, Log.MinimumLevel);
        Assert.Equal("http://127.0.0.1:7710/api.php", AppConfig.HttpUrl);
        Assert.True(AppManager.ResourceCheckEnabled);
        Assert.Null(Label.TextHook);
        Assert.Equal(0, PointerRouter.Clicked.Count);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(Tweens.IsTweening(moving));
        // Adding a view after the reset shows that the scene data still accepts entries and has
        // not merely been emptied.
        SceneData.Add(SceneData.View, "Lobby");
        Assert.Equal("Lobby", SceneData.Current[SceneData.View]);
    }
}
