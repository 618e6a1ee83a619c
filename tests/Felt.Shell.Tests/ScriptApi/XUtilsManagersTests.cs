/*
 * Checks that each manager getter of `XUtils` follows the life of its manager, and that
 * `ClearMemory` really collects. One theory covers the getters: `Getters` pairs a name with the
 * expected type, and `Call` turns the name into the call. A new getter needs an entry in both.
 */
using System.Runtime.CompilerServices;
using Extension;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.ScriptApi;

public sealed class XUtilsManagersTests : ShellTest
{
    public static TheoryData<string, Type> Getters => new()
    {
        { nameof(XUtils.GetAppManager), typeof(AppManager) },
        { nameof(XUtils.GetLuaManager), typeof(LuaManager) },
        { nameof(XUtils.GetViewManager), typeof(ViewManager) },
        { nameof(XUtils.GetGameManager), typeof(GameManager) },
        { nameof(XUtils.GetResManager), typeof(ResManager) },
        { nameof(XUtils.GetNetManager), typeof(NetManager) },
        { nameof(XUtils.GetSoundManager), typeof(SoundManager) },
    };

    static Manager? Call(string getter) => getter switch
    {
        nameof(XUtils.GetAppManager) => XUtils.GetAppManager(),
        nameof(XUtils.GetLuaManager) => XUtils.GetLuaManager(),
        nameof(XUtils.GetViewManager) => XUtils.GetViewManager(),
        nameof(XUtils.GetGameManager) => XUtils.GetGameManager(),
        nameof(XUtils.GetResManager) => XUtils.GetResManager(),
        nameof(XUtils.GetNetManager) => XUtils.GetNetManager(),
        nameof(XUtils.GetSoundManager) => XUtils.GetSoundManager(),
        _ => throw new ArgumentException(getter),
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Each_getter_finds_its_manager_and_only_while_it_lives(string getter, Type kind)
    {
        Assert.Null(Call(getter)); // not started yet

        StartApp();
        var manager = Call(getter);
        Assert.IsType(kind, manager);
        // The getter must return the very instance the app holds. `Single` also fails if the app
        // has two of that type.
        Assert.Same(AppSystem.app!.Managers.Single(m => m.GetType() == kind), manager);

        Component.Destroy(manager!);
        // A frame passes before the getter is expected to return null.
        FrameLoop.RunFrames(1);
        Assert.Null(Call(getter));
    }

    /// <summary>
    /// Kept out of line so that no reference to the array lingers in the caller's frame and keeps
    /// it alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Garbage() => new(new byte[1024]);

    [Fact]
    public void ClearMemory_collects_what_nothing_references()
    {
        var weak = Garbage();
        XUtils.ClearMemory();
        Assert.False(weak.IsAlive);
    }
}
