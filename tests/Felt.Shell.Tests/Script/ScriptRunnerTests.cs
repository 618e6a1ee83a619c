/*
 * Runs Lua files through ScriptRunner.Run and checks the exit code and the printed text: 0 for a
 * clean run, 1 for a Lua error, 2 for a missing file. RunScript writes the code to a file in the
 * test's data folder, captures the console during the run and returns the code with both outputs.
 * The frames argument decides whether the frame loop goes on after the file has returned.
 */
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Script;

public class ScriptRunnerTests : ScriptTest
{
    (int Code, string Out, string Err) RunScript(string code, int? frames = null, params string[] args)
    {
        // The file name shows up in Lua error positions, so the traceback test depends on it.
        var file = Path.Combine(DataDir, "try.lua");
        File.WriteAllText(file, code);
        // The console writers are shared by the whole process, so they are put back in the finally
        // block even when the run throws.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var exit = ScriptRunner.Run(file, DataDir, frames, args);
            return (exit, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Runs_a_file_that_uses_every_native_module_and_prints_their_results()
    {
        // The results can be worked out by hand: the pattern captures lower-case letters up to the
        // 4, giving "cards", and 5 xor 3 is 101 xor 011 = 110, or 6. The extra parentheses around
        // safe.decode keep only its first result, nil, and drop the error message.
        var (code, output, error) = RunScript("""
            local lpeg = require "lpeg"
            local bit = require "bit"
            local socket = require "socket.core"
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local pb = require "pb"
            print("lpeg", lpeg.match(lpeg.C(lpeg.R("az")^1), "cards42"))
            print("bit", bit.bxor(5, 3))
            print("socket", type(socket.gettime()))
            print("cjson", cjson.encode({ seat = 3 }))
            print("safe", (safe.decode("{oops")))
            print("pb", type(pb.encode), pb.load("\255") == false)
            print("args", arg[1], arg[2], Framework.AppConfig.PackageName)
            """, null, "one", "two");
        Assert.True(code == 0, error);
        Assert.Equal(
            "lpeg\tcards\nbit\t6\nsocket\tnumber\ncjson\t{\"seat\":3}\nsafe\tnil\npb\tfunction\ttrue\nargs\tone\ttwo\tcom.corvane.qdl\n",
            output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_Lua_error_exits_non_zero_with_the_traceback()
    {
        var (code, _, error) = RunScript("local function broken() error('no cards left') end\nbroken()");
        Assert.Equal(1, code);
        Assert.Contains("try.lua:1: no cards left", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void Frames_keep_running_and_an_error_in_a_later_frame_fails_the_run()
    {
        var (code, output, _) = RunScript("""
            local n = 0
            UpdateBeat:Add(function() n = n + 1 print("frame " .. n) end)
            """, frames: 3);
        Assert.Equal(0, code);
        Assert.Equal("frame 1\nframe 2\nframe 3\n", output.Replace("\r\n", "\n"));

        // Both runs share one test, so the engine state is reset to keep the first script's
        // UpdateBeat function out of the second run.
        EngineState.ResetAll();
        // The error comes after two coroutine steps, when the file itself has already returned;
        // ten frames are enough to reach it.
        var (late, _, _) = RunScript("""
            coroutine.start(function() coroutine.step() coroutine.step() error('late failure') end)
            """, frames: 10);
        Assert.Equal(1, late);
    }

    [Fact]
    public void Without_frames_the_run_ends_when_the_file_returns()
    {
        var (code, output, _) = RunScript("UpdateBeat:Add(function() print('frame') end) print('done')");
        Assert.Equal(0, code);
        Assert.Equal("done\n", output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_missing_file_is_a_usage_error()
    {
        // Calls Run directly, because RunScript would create the file first.
        Assert.Equal(2, ScriptRunner.Run(Path.Combine(DataDir, "none.lua"), null, null, []));
    }
}
