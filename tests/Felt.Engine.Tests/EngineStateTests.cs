/*
 * Pins what EngineState.ResetAll does: it destroys the scene objects, then runs the registered
 * actions in the order of their names' first registration. Registrations outlive a reset, so an
 * action added by one test also runs in the resets around later ones. The last test changes a
 * value in many corners of the engine and expects the defaults back.
 */
namespace Felt.Engine.Tests;

public sealed class EngineStateTests : EngineTest
{
    [Fact]
    public void Every_registered_reset_runs_after_the_world_is_emptied()
    {
        var journal = new List<string>();
        var obj = new SceneObject("kept");
        obj.AddComponent<Recorder>().Journal = journal;
        EngineState.Register("test.first", () => journal.Add("first, objects left: " + Scenes.AllRoots().Count()));
        EngineState.Register("test.second", () => journal.Add("second"));

        EngineState.ResetAll();

        // The disable call is left out because the rule under test is that objects are destroyed
        // before the first registered action runs.
        Assert.Equal(["r.destroy", "first, objects left: 0", "second"], journal.Where(j => j != "r.disable"));
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void A_second_registration_under_a_name_replaces_the_first_in_its_place()
    {
        var calls = new List<string>();
        EngineState.Register("test.replaced", () => calls.Add("old"));
        EngineState.Register("test.after", () => calls.Add("after"));
        // Takes over the slot of the first registration, so "new" runs before "after" although it
        // was registered last.
        EngineState.Register("test.replaced", () => calls.Add("new"));

        EngineState.ResetAll();

        Assert.Equal(["new", "after"], calls);
        var names = EngineState.Registered.ToList();
        Assert.Single(names, n => n == "test.replaced");
        // Compares relative positions, so other names in the list don't matter.
        Assert.True(names.IndexOf("test.replaced") < names.IndexOf("test.after"));
    }

    [Fact]
    public void A_failing_reset_names_its_registry()
    {
        EngineState.Register("test.broken", () => throw new InvalidOperationException("disk gone"));
        try
        {
            var e = Assert.Throws<InvalidOperationException>(EngineState.ResetAll);
            Assert.Contains("test.broken", e.Message, StringComparison.Ordinal);
            Assert.Contains("disk gone", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Dispose calls ResetAll again, and the throwing action would still be registered
            // then. A harmless one under the same name takes its place.
            EngineState.Register("test.broken", () => { });
        }
    }

    [Fact]
    public void The_engine_comes_back_as_a_fresh_process_has_it()
    {
        AppFolders.Persistent = "/nowhere/data";
        AppFolders.ProductFolder = "other";
        StoredSettings.SetString("seat", "3");
        Time.TimeScale = 0.5f;
        Template.DefaultResolver = new NoAssets();
        Graphics.Device = new RecordingDevice();
        var device = Graphics.Device;
        Log.MinimumLevel = LogLevel.Error;
        // Moves the frame count off zero, so that the check for 0 below proves something.
        FrameLoop.RunFrames(3);

        EngineState.ResetAll();

        Assert.NotEqual("/nowhere/data", AppFolders.Persistent);
        Assert.Equal("app", AppFolders.ProductFolder);
        Assert.Equal("", StoredSettings.GetString("seat", ""));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.Null(Template.DefaultResolver);
        Assert.NotSame(device, Graphics.Device);
        Assert.Equal(LogLevel.Debug, Log.MinimumLevel);
        Assert.IsType<HeadlessBackend>(FrameLoop.Backend);
    }

    sealed class NoAssets : IAssetResolver
    {
        public object? Load(Type type, string bundle, string name) => null;
    }
}
