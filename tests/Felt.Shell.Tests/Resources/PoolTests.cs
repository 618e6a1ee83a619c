/*
 * Checks pooling at two levels: the pool manager itself, and the game manager's calls built on it.
 * Pools() starts the app and returns the manager held in Base. The tests then create named pools
 * from the Chip template and follow instances through Get and Release. They judge the result by
 * AvailableCount and by the children of the pool root, where waiting instances sit inactive.
 */
using System.Numerics;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Resources;

public class PoolTests : ShellTest
{
    /// <summary>
    /// The position is deliberately not zero: the game manager's test expects an instance at its
    /// parent's origin, which proves that the position is reset on the way out.
    /// </summary>
    static readonly Template Chip = Template.Parse("""{ "name": "Chip", "transform": { "position": [4, 5, 0] } }""", "chip.template");

    /// <summary>
    /// StartApp() has to run first, because Base.poolMgr is read without a null check afterwards.
    /// </summary>
    static PoolManager Pools()
    {
        StartApp();
        return Base.poolMgr!;
    }

    [Fact]
    public void The_pool_root_is_made_under_the_entry_object_on_first_use()
    {
        var pools = Pools();
        var root = pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.Name);
        Assert.Equal("AppMain", root.Transform.Parent!.SceneObject.Name);
        Assert.Same(root, pools.PoolRootObject);
    }

    [Fact]
    public void An_initial_size_fills_the_pool_hidden_under_the_root()
    {
        var pools = Pools();
        var pool = pools.CreatePool("chips", 3, 10, Chip);
        Assert.Equal(3, pool.AvailableCount);
        Assert.All(pools.PoolRootObject.Transform.Children, c => Assert.False(c.SceneObject.ActiveLocally));
    }

    [Fact]
    public void A_pool_of_size_0_makes_its_first_instance_on_the_first_get()
    {
        var pools = Pools();
        var pool = pools.CreatePool("chips", 0, 10, Chip);
        Assert.Equal(0, pool.AvailableCount);
        var chip = pools.Get("chips");
        Assert.NotNull(chip);
        Assert.Equal("Chip", chip.Name);
        // The instance made on demand goes straight to the caller, so it never shows up in the
        // available count.
        Assert.Equal(0, pool.AvailableCount);
    }

    [Fact]
    public void The_last_released_comes_out_first_and_a_double_release_is_kept_once()
    {
        var pools = Pools();
        var pool = pools.CreatePool("chips", 0, 10, Chip);
        var a = pools.Get("chips")!;
        var b = pools.Get("chips")!;
        pools.Release("chips", a);
        pools.Release("chips", b);
        // Releasing b again adds nothing: the count below is 2, not 3. The gets then yield b, a
        // and, with the pool empty, a new instance.
        pools.Release("chips", b);
        Assert.Equal(2, pool.AvailableCount);
        Assert.Same(b, pools.Get("chips"));
        Assert.Same(a, pools.Get("chips"));
        Assert.NotSame(a, pools.Get("chips"));
    }

    [Fact]
    public void Unknown_pool_names_log_the_known_lines_and_yield_nothing()
    {
        var pools = Pools();
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
        var chip = new SceneObject("loose");
        var pool = pools.CreatePool("chips", 0, 1, Chip);
        // Each of the three calls logs one line, in this order. The last line names the pool's own
        // name, "chips", not the "cards" passed in.
        var lines = LogCapture.During(() =>
        {
            Assert.Null(pools.Get("cards"));
            pools.Release("cards", chip);
            pool.RecycleObjectToPool("cards", chip);
        });
        Assert.Equal(["Invalid pool name: cards", "No pool with name: cards", "ReturnObjectToPool Error:chips"], lines.Select(l => l.Message));
        Assert.Equal(0, pool.AvailableCount);
    }

    [Fact]
    public void Replacing_a_pool_leaves_the_old_instances_under_the_root_but_no_longer_hands_them_out()
    {
        var pools = Pools();
        pools.CreatePool("chips", 2, 10, Chip);
        var replacement = pools.CreatePool("chips", 0, 10, Chip);
        Assert.Same(replacement, pools.GetPool("chips"));
        Assert.Equal(2, pools.PoolRootObject.Transform.ChildCount);
        var fresh = pools.Get("chips")!;
        // The two old instances stay under the root. The fresh one is counted either as a child of
        // the root or by the added 1, so the sum is 3 wherever Get leaves it.
        Assert.Equal(3, pools.PoolRootObject.Transform.ChildCount + (fresh.Transform.Parent == pools.PoolRootObject.Transform ? 0 : 1));
    }

    [Fact]
    public void The_game_hands_out_shown_instances_at_the_parent_origin_and_takes_them_back_without_their_tweens()
    {
        StartApp();
        var game = Base.gameMgr!;
        Base.poolMgr!.CreatePool("chips", 1, 10, Chip);
        var table = new SceneObject("table");
        table.Transform.LocalPosition = new Vector3(100, 0, 0);

        var chip = game.GetPool("chips", table.Transform)!;
        Assert.True(chip.ActiveLocally);
        Assert.Same(table.Transform, chip.Transform.Parent);
        Assert.Equal(Vector3.Zero, chip.Transform.LocalPosition);

        var completed = false;
        Felt.Tween.Tweens.LocalMove(chip.Transform, new Vector3(50, 0, 0), 1f).OnComplete(() => completed = true);
        FrameLoop.RunFrame(0.1f);
        game.ReleasePool("chips", chip);
        // Twenty frames of 0.1 s make 2 s, well past the end of the 1 s tween, so a tween that
        // survived the release would have set completed by now.
        FrameLoop.RunFrames(20, 0.1f);
        Assert.False(completed);
        Assert.False(Felt.Tween.Tweens.IsTweening(chip.Transform));
        Assert.False(chip.ActiveLocally);
        Assert.Null(game.GetPool("none", table.Transform));
    }
}
