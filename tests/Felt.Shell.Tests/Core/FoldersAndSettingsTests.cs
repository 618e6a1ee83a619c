/*
 * Checks where the script-facing helpers XUtils and XDevice place and keep their data. The folder
 * tests point AppFolders at a temporary folder, and the cache tests load StoredSettings from it,
 * so StoredSettings.Load has to run before the XDevice cache calls.
 */
using Extension;
using Felt.Engine;

namespace Felt.Shell.Tests.Core;

public sealed class FoldersAndSettingsTests : ShellTest
{
    readonly string _folder = Directory.CreateTempSubdirectory("felt-shell-").FullName;

    protected override void Cleanup()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_resource_root_is_the_persistent_folder_and_GameFramework()
    {
        AppFolders.Persistent = _folder;
        AppFolders.Package = Path.Combine(_folder, "package");
        Assert.Equal(_folder + "/GameFramework/", XUtils.DataPath());
        Assert.Equal(_folder + "/GameFramework/lua", XUtils.DataPath() + "lua");
        Assert.Equal(_folder + "/package/", XUtils.AppPath());
        Assert.False(Directory.Exists(XUtils.DataPath()));   // nothing is created by asking
    }

    [Fact]
    public void Cached_strings_survive_a_restart_and_deleted_ones_do_not()
    {
        StoredSettings.Load(_folder);
        Assert.Equal("", XDevice.GetCache("never-set"));
        XDevice.SetCache("seat", "3");
        XDevice.SetCache("gone", "x");
        XDevice.DeleteKey("gone");
        Assert.Equal("", XDevice.GetCache("gone"));
        FrameLoop.Shutdown();   // the app quitting saves the store

        // Stands in for a new process: the values in memory are dropped, so what GetCache returns
        // below must come from the file that Shutdown wrote.
        EngineState.ResetAll();
        StoredSettings.Load(_folder);
        Assert.Equal("3", XDevice.GetCache("seat"));
        Assert.Equal("", XDevice.GetCache("gone"));
    }

    [Fact]
    public void Pausing_saves_the_store()
    {
        StoredSettings.Load(_folder);
        XDevice.SetCache("k", "v");
        // Nothing but the pause comes between SetCache and reading the file, so the pause alone
        // must write it.
        FrameLoop.SetPaused(true);
        Assert.Contains("\"k\"", File.ReadAllText(Path.Combine(_folder, StoredSettings.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_language_name_is_always_mm()
    {
        Assert.Equal("mm", XDevice.GetLanguageName());
    }
}
