/*
 * Drives Lua coroutines from a host component's frame loop. Start pins the coroutine in the
 * registry, records it in the state's RoutinesBox and hands the host an enumerator; each pass of
 * Run resumes the coroutine once and turns what it yielded into a wait. Stop and Run both finish
 * through End, which releases the registry reference once. A coroutine may stop itself while it
 * runs, so the Resuming and Ended flags of the shared Running object put that release off until
 * lua_resume has returned.
 */
using System.Collections;
using System.Runtime.InteropServices;

namespace Felt.Lua;

/// <summary>
/// Script routines: Lua coroutines run as frame routines of a host component. A routine yields
/// a wait code (1 seconds, 2 frames, 3 fixed step, 4 end of frame) that becomes the matching
/// <see cref="Wait"/>; an error inside it is logged with the coroutine's traceback and ends only it.
/// </summary>
internal static class LuaRoutines
{
    sealed class Running
    {
        /// <summary>
        /// Registry reference that keeps the coroutine from being collected; 0 once End has
        /// released it.
        /// </summary>
        public int ThreadRef;
        public nint Thread;
        public Routine? Routine;
        public bool Resuming;
        public bool Ended;
    }

    [UnmanagedCallersOnly]
    public static unsafe int Start(nint L)
    {
        try
        {
            var lua = LuaState.Of(L);
            var host = lua.RoutineHost;
            if (host is null || !host.IsAlive)
                throw new InvalidOperationException("coroutine.start: no component runs script routines in this state");
            var co = LuaApi.lua_tothread(L, 1);
            if (co == 0)
                throw LuaStack.BadArgument(L, 1, "coroutine.start", "thread");
            // Whatever follows the thread is passed to the first resume: coroutine.start(co, a, b)
            // has a top of 3, so nargs is 2.
            var nargs = LuaApi.lua_gettop(L) - 1;
            // luaL_ref pops what it stores, so a copy is pushed; the arguments are then on top
            // again for lua_xmove.
            LuaApi.lua_pushvalue(L, 1);
            var running = new Running { ThreadRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex), Thread = co };
            if (nargs > 0)
            {
                LuaApi.lua_checkstack(co, nargs);
                LuaApi.lua_xmove(L, co, nargs);
            }
            // Recorded before the host starts the routine, so Stop can find it even if the first
            // step runs at once.
            lua.RoutinesBox[co] = running;
            running.Routine = host.StartRoutine(Run(lua, running, nargs));
            return 0;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly]
    public static unsafe int Stop(nint L)
    {
        try
        {
            var lua = LuaState.Of(L);
            var co = LuaApi.lua_tothread(L, 1);
            // A coroutine that was not started here or has already ended is not in the box, and
            // stopping it does nothing.
            if (co != 0 && lua.RoutinesBox.TryGetValue(co, out var boxed) && boxed is Running r)
            {
                r.Routine?.Stop();
                End(lua, r);
            }
            return 0;
        }
        catch (Exception e)
        {
            return LuaState.Fail(L, e);
        }
    }

    static IEnumerator Run(LuaState lua, Running r, int nargs)
    {
        while (!r.Ended && !lua.IsDisposed)
        {
            var status = Resume(r, nargs);
            // Only the first resume carries arguments; later ones pass none, so a yield returns
            // nothing to the script.
            nargs = 0;
            if (status != LuaApi.Yield)
            {
                if (status != LuaApi.Ok)
                    lua.ReportScriptError("Lua routine failed: " + Traceback(lua, r));
                End(lua, r);
                yield break;
            }
            // The coroutine was stopped during its own resume, when End could only set the flag;
            // now it can be released.
            if (r.Ended)
            {
                End(lua, r);
                yield break;
            }
            var (kind, value) = TakeWait(r.Thread);
            switch (kind)
            {
                case 1:
                    yield return Wait.Seconds((float)value);
                    break;
                case 3:
                    yield return Wait.FixedStep;
                    break;
                case 4:
                    yield return Wait.EndOfFrame;
                    break;
                default:
                    // Any other code waits whole frames, at least one: a value of 3 yields three
                    // times, 0.5 once.
                    for (var k = Math.Max(1, (int)value); k > 0; k--)
                        yield return null;
                    break;
            }
        }
        End(lua, r);
    }

    /// <summary>
    /// Kept apart from Run so that the nearest managed frame above Lua is a marked one that makes
    /// no other Lua call.
    /// </summary>
    [EntersLua]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static unsafe int Resume(Running r, int nargs)
    {
        r.Resuming = true;
        try
        {
            return LuaApi.lua_resume(r.Thread, nargs);
        }
        finally
        {
            r.Resuming = false;
        }
    }

    /// <summary>The wait code and value a routine yielded (a bare yield waits one frame).</summary>
    static unsafe (int Kind, double Value) TakeWait(nint co)
    {
        var kind = LuaApi.lua_gettop(co) >= 1 && LuaApi.lua_type(co, 1) == LuaApi.TNumber ? (int)LuaApi.lua_tonumber(co, 1) : 2;
        var value = LuaApi.lua_gettop(co) >= 2 && LuaApi.lua_type(co, 2) == LuaApi.TNumber ? LuaApi.lua_tonumber(co, 2) : 1;
        // Clears the yielded values so they do not linger on the coroutine's stack into the next
        // resume.
        LuaApi.lua_settop(co, 0);
        return (kind, value);
    }

    /// <summary>
    /// Must run before End: the failed coroutine still holds its error message and call stack. If
    /// the traceback function itself fails, the plain message is returned.
    /// </summary>
    static unsafe string Traceback(LuaState lua, Running r)
    {
        var L = lua.Handle;
        var co = r.Thread;
        using var scope = new StackScope(L);
        var message = LuaStack.ReadString(co, -1) ?? "(error object is not a string)";
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, lua.ThreadTracebackRef);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r.ThreadRef);
        LuaStack.PushString(L, message);
        return LuaApi.lua_pcall(L, 2, 1, 0) == LuaApi.Ok ? LuaStack.ReadString(L, -1) ?? message : message;
    }

    /// <summary>Forgets a routine; its coroutine is released once it no longer runs.</summary>
    static unsafe void End(LuaState lua, Running r)
    {
        // Set before the early return so that Run sees the stop after the resume. A zero ThreadRef
        // makes repeated calls harmless.
        r.Ended = true;
        if (r.Resuming || r.ThreadRef == 0 || lua.IsDisposed)
            return;
        lua.RoutinesBox.Remove(r.Thread);
        lua.Unref(r.ThreadRef);
        r.ThreadRef = 0;
    }
}
