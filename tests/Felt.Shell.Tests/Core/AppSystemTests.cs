/*
 * Checks how the app starts, finds its managers and loses them. StartApp puts the entry component
 * on an object, after which AppSystem.app holds the managers in creation order and the accessors
 * on Base look them up. Both are static, so a test that expects nothing before the start needs
 * them empty when it begins. Frames are run by hand where a destruction or a scene load has to
 * take effect.
 */
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Core;

public class AppSystemTests : ShellTest
{
    [Fact]
    public void Starting_creates_the_eight_managers_in_order_on_the_entry_object()
    {
        var entry = StartApp();
        var app = AppSystem.app!;
        // The order is part of the contract, because a lookup by base type returns the first
        // match.
        Assert.Equal(
            ["LuaManager", "NetManager", "ResManager", "PoolManager", "SoundManager", "ViewManager", "GameManager", "AppManager"],
            app.Managers.Select(m => m.GetType().Name));
        Assert.All(app.Managers, m => Assert.Same(entry, m.SceneObject));
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void A_second_start_changes_nothing()
    {
        StartApp();
        var first = AppSystem.app;
        var second = new SceneObject("AppMain 2");
        // Adding the component is what triggers a start; this one must put no managers on its own
        // object.
        second.AddComponent<AppMain>();
        Assert.Same(first, AppSystem.app);
        Assert.Null(second.GetComponent<Manager>());
        Assert.Equal(8, first!.Managers.Count);
    }

    [Fact]
    public void Get_by_a_base_type_returns_the_first_manager_in_creation_order()
    {
        StartApp();
        Assert.IsType<LuaManager>(AppSystem.app!.Get<Manager>());
        // Index 2 is the third manager created, ResManager.
        Assert.Same(AppSystem.app.Managers[2], AppSystem.app.Get<ResManager>());
    }

    [Fact]
    public void A_destroyed_manager_is_no_longer_found_and_its_cached_accessor_yields_nothing()
    {
        StartApp();
        var res = Base.resMgr;
        Assert.NotNull(res);
        Component.Destroy(res);
        // The accessor was read before the destruction, so this also covers a value it had already
        // cached.
        FrameLoop.RunFrame(0.01f);
        Assert.Null(Base.resMgr);
        Assert.Null(AppSystem.app!.Get<ResManager>());
        Assert.NotNull(Base.poolMgr);
        // Get by base type skips the dead one too.
        Component.Destroy(Base.luaMgr);
        FrameLoop.RunFrame(0.01f);
        // With LuaManager gone, the next in creation order answers.
        Assert.IsType<NetManager>(AppSystem.app.Get<Manager>());
    }

    [Fact]
    public void Before_start_everything_yields_nothing()
    {
        Assert.Null(AppSystem.app);
        Assert.Null(Base.resMgr);
        Assert.Null(Base.GetManager<AppManager>());
    }

    [Fact]
    public void The_entry_object_survives_a_scene_load()
    {
        Scenes.Register(0, "boot", _ => StartApp());
        // Creates nothing but "other", so an AppMain found afterwards must have outlived the first
        // scene.
        Scenes.Register(1, "next", _ => new SceneObject("other"));
        Scenes.Load(0);
        Scenes.Load(1);
        FrameLoop.RunFrame(0.01f);
        Assert.NotNull(SceneObject.Find("AppMain"));
        Assert.NotNull(Base.viewMgr);
    }

    [Fact]
    public void The_entry_sequence_sizes_the_tween_library()
    {
        StartApp();
        Assert.Equal(1250, Felt.Tween.Tweens.Capacity);
        Assert.Equal(50, Felt.Tween.Tweens.SequenceCapacity);
    }

    [Fact]
    public void DataName_is_formed_from_the_product_id()
    {
        Assert.Equal("data_v2", AppConfig.DataName);
    }

    [Fact]
    public void The_build_key_comes_from_the_build()
    {
        Assert.Equal(16, ConstMap.SecretKey.Length);
    }
}
