/*
 * Selects which engine classes and members scripts can reach, and adds by hand the functions that
 * need their own native code. The assembly attributes name the exported types; RegisterEngineTypes
 * runs the generated bindings and then puts GetComponent and Alive on top of them. Both are entry
 * points that Lua calls directly: they read arguments from the Lua stack, push one result and
 * return 1, or hand an exception to Fail.
 */
using Felt.Lua;

// The engine types scripts use, under the module "Felt".
[assembly: LuaExportType(typeof(SceneObject), "Felt", Members = ["New", "Id", "Name", "Tag", "Layer", "Transform", "IsAlive",
    "ActiveLocally", "ActiveInTree", "SetActiveLocally", "KeepAcrossScenes", "Find", "FindByTag", "Destroy", "DestroyNow"])]
[assembly: LuaExportType(typeof(Component), "Felt", Members = ["SceneObject", "Transform", "Name", "IsAlive", "Enabled", "IsRunning", "Destroy"])]
[assembly: LuaExportType(typeof(Transform), "Felt", Members = ["LocalPosition", "LocalScale", "LocalAngles", "Position", "Angles",
    "Parent", "ChildCount", "GetChild", "Find", "SetParent", "IndexInParent", "MoveToFirst", "MoveToLast",
    "PointToWorld", "PointToLocal", "UnparentChildren", "IsBelow"])]
[assembly: LuaExportType(typeof(Time), "Felt", Members = ["FrameSeconds", "RealFrameSeconds", "FixedStepSeconds", "TimeScale", "TimeSinceStart",
    "RealTimeSinceStart", "FixedTime", "WallTimeSinceStart", "FrameCount", "TargetFrameRate"])]
[assembly: LuaExportType(typeof(Input), "Felt", Members = ["PointerPosition", "WheelDelta", "TypedText", "IsKeyHeld", "KeyWentDown", "KeyWentUp",
    "IsButtonHeld", "ButtonWentDown", "ButtonWentUp"])]
[assembly: LuaExportType(typeof(KeyCode), "Felt")]
[assembly: LuaExportType(typeof(Screen), "Felt", Members = ["Width", "Height", "Dpi"])]

namespace Felt.Lua;

public sealed partial class LuaState
{
    /// <summary>Registers the engine's classes under "Felt" and the engine's delegate constructor Felt.Action.</summary>
    public unsafe void RegisterEngineTypes()
    {
        Generated.FeltLuaBindings.Register(this);
        // Expose throws unless a maker for Action is already registered, so RegisterStandardKinds
        // has to run before this method.
        Delegates.Expose<Action>("Felt", "Action");
        // Both classes share one native function, which tells an object from a component by the
        // type of self.
        new LuaClassBuilder(this, ClassOf(typeof(SceneObject)).RecordRef, "Felt.SceneObject").Function("GetComponent", &GetComponentByName);
        new LuaClassBuilder(this, ClassOf(typeof(Component)).RecordRef, "Felt.Component").Function("GetComponent", &GetComponentByName);
        var L = Handle;
        using var scope = new StackScope(L);
        PushModule(L, "Felt");
        // lua_gettop gives the absolute index of the module table just pushed, which still points
        // at it when more values go on the stack.
        SetFunction(L, Native.LuaApi.lua_gettop(L), "Alive"u8, &Alive);
    }

    /// <summary>
    /// obj:GetComponent("TypeName"): the object's first component whose class (or a base class)
    /// has that name, short or with its namespace; nil when there is none. Scripts name types
    /// because they cannot write generic calls. On a component it looks on the component's object.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static unsafe int GetComponentByName(nint L)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, so everything that
        // can throw stays inside the try.
        try
        {
            var lua = Of(L);
            var n = LuaStack.Top(L);
            // The count includes self: obj:GetComponent("X") passes 2, while obj.GetComponent("X")
            // passes 1 and is refused.
            if (n != 2)
                throw LuaStack.WrongCount("GetComponent", 2, n);
            var self = LuaStack.ToSelf<object>(lua, L, "GetComponent");
            var name = LuaStack.ToString(L, 2, "GetComponent") ?? throw new LuaArgumentException("GetComponent: the type name is nil");
            var obj = self switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => throw new LuaArgumentException("GetComponent: called on a " + self.GetType().Name + ", not on an object or a component"),
            };
            lua.PushObject(L, FindComponent(obj, name));
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>
    /// Component order decides before closeness of match: an earlier component that matches through
    /// a base class wins over a later one of exactly that class. Names are case-sensitive.
    /// </summary>
    static Component? FindComponent(SceneObject obj, string name)
    {
        foreach (var component in obj.Components)
        {
            if (!component.IsAlive)
                continue;
            // Walks from the runtime class upwards and stops before object. A Looper is found as
            // "Looper", "Felt.Lua.Looper" or "Component".
            for (var type = component.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                if (type.Name == name || type.FullName == name)
                    return component;
            }
        }
        return null;
    }

    /// <summary>Felt.Alive(x): false for nil, a released handle and a destroyed engine object.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static unsafe int Alive(nint L)
    {
        try
        {
            var value = Of(L).Handles.Get(ObjectHandles.SlotAt(L, 1));
            // IsDestroyed knows only scene objects and components, so a handle to any other kind
            // of object gives true for as long as it resolves.
            Native.LuaApi.lua_pushboolean(L, value is not null && !EngineObjects.IsDestroyed(value) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }
}
