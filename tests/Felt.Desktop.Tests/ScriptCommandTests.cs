/*
 * Runs small Lua files through felt script, each in its own process, and checks exit codes,
 * printed text and what is left in the data folder. Script writes the Lua file into a temporary
 * folder that Dispose deletes. Tests that need two starts to meet give both the same --data-dir.
 */
namespace Felt.Desktop.Tests;

public sealed class ScriptCommandTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("felt-script-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Script(string name, string lua)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, lua);
        return path;
    }

    [Fact]
    public async Task A_cached_string_set_in_one_run_is_read_back_in_the_next()
    {
        var data = Path.Combine(_folder, "data");
        var set = Script("set.lua", """Extension.XDevice.SetCache("seat", "table 7")""");
        var get = Script("get.lua", """print("seat=" .. Extension.XDevice.GetCache("seat") .. "; gone=" .. Extension.XDevice.GetCache("gone"))""");

        var first = await FeltProcess.RunAsync(["script", set, "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.All);
        // The two processes share nothing but the data folder, so the value must have been read
        // from disk.
        var second = await FeltProcess.RunAsync(["script", get, "--data-dir", data]);
        Assert.True(second.ExitCode == 0, second.All);
        // The key "gone" was never set. Joining nil to a string is an error in Lua, so this also
        // shows that GetCache returns something printable for a missing key.
        Assert.Contains("seat=table 7; gone=", second.Output, StringComparison.Ordinal);
        // No boot in script mode: nothing was unpacked into the data folder.
        Assert.False(Directory.Exists(Path.Combine(data, "GameFramework")));
    }

    [Fact]
    public async Task A_second_instance_on_a_held_data_folder_says_so_and_exits()
    {
        var data = Path.Combine(_folder, "data");
        var go = Path.Combine(_folder, "go");
        // Holds the folder until the test lets it go.
        var hold = Script("hold.lua", $$"""
            print("holding")
            io.stdout:flush()
            while not io.open("{{go}}") do os.execute("sleep 0.05") end
            Extension.XDevice.SetCache("first", "kept")
            """);
        using var first = System.Diagnostics.Process.Start(FeltProcess.StartInfo(["script", hold, "--data-dir", data]))!;
        // Read from the start, so that a full error pipe cannot block the process while the test
        // waits for it.
        var firstError = first.StandardError.ReadToEndAsync();
        // Once this line arrives the first felt is up and holds the folder. The script flushes it
        // because piped output could otherwise stay in a buffer while the loop waits.
        Assert.Equal("holding", await first.StandardOutput.ReadLineAsync());

        var touch = Script("touch.lua", """Extension.XDevice.SetCache("second", "written")""");
        var script = await FeltProcess.RunAsync(["script", touch, "--data-dir", data]);
        var window = await FeltProcess.RunAsync(["--headless", "--frames", "1", "--data-dir", data]);
        // The same script on a folder of its own must succeed, which shows that the held folder is
        // the cause and not the second process.
        var own = await FeltProcess.RunAsync(["script", touch, "--data-dir", Path.Combine(_folder, "own")]);
        // The go file ends the first script's loop. It must come after the three starts, which
        // need the folder held, and before the assertions, so that a failed one does not leave
        // that loop waiting.
        File.WriteAllText(go, "");
        await first.WaitForExitAsync();

        Assert.True(script.ExitCode == 2, script.All);
        Assert.True(window.ExitCode == 1, window.All);
        foreach (var refused in new[] { script, window })
            Assert.Contains("is in use by another running felt", refused.Error, StringComparison.Ordinal);
        Assert.True(own.ExitCode == 0, own.All);
        Assert.True(first.ExitCode == 0, await firstError);
        // The holder wrote its value after the others were refused, so the file must have its key
        // and no trace of theirs.
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        Assert.Contains("\"first\": \"kept\"", settings, StringComparison.Ordinal);
        Assert.DoesNotContain("second", settings, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Arguments_after_the_file_reach_the_script()
    {
        // Lua's print puts a tab between values. The --data-dir option is not passed on, so arg[1]
        // is "one".
        var file = Script("args.lua", """print(arg[1], arg[2])""");
        var run = await FeltProcess.RunAsync(["script", file, "--data-dir", Path.Combine(_folder, "d"), "one", "two"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("one\ttwo", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("script")]
    [InlineData("script", "--frames", "3")]
    public async Task Script_without_a_file_prints_its_usage_and_exits_2(params string[] args)
    {
        var run = await FeltProcess.RunAsync(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: felt script", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_built_in_scene_is_refused()
    {
        var run = await FeltProcess.RunAsync(["--headless", "--frames", "1", "--scene", "nowhere", "--data-dir", Path.Combine(_folder, "d")]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no built-in scene \"nowhere\"", run.Error, StringComparison.Ordinal);
    }
}
