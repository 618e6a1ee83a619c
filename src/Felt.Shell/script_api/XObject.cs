using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

/// <summary>
/// How scripts handle scene objects and widgets: placing and showing them, walking the
/// hierarchy, switching components, sizing and coloring widgets, sprites, textures, labels and
/// input fields, hooking events to script functions and driving scroll views and panels. It keeps
/// no state: each call finds the component it needs on the object it is given and acts at once.
/// A nil object, or a missing component where one is needed, is a script error that names the
/// operation.
/// </summary>
[LuaClass("Extension")]
public static partial class XObject
{
    /// <summary>Local z that hides an object without deactivating it.</summary>
    const float HiddenZ = 100000f;

    /// <summary>From this local z on an object counts as hidden.</summary>
    const float HiddenFrom = Widget.HiddenDepth;

    static SceneObject Need(SceneObject? obj, string operation) =>
        obj ?? throw new LuaArgumentException("XObject." + operation + ": the object is nil");

    /// <summary>The object's <typeparamref name="T"/>; a script error naming the operation and the component when it has none.</summary>
    static T Need<T>(SceneObject? obj, string operation, string component) where T : class =>
        Need(obj, operation).GetComponent<T>() ?? throw Missing(obj!, operation, component);

    /// <summary>The object's <typeparamref name="T"/>, or null; the object itself must not be nil.</summary>
    static T? Find<T>(SceneObject? obj, string operation) where T : class => Need(obj, operation).GetComponent<T>();

    static LuaArgumentException Missing(SceneObject obj, string operation, string component) =>
        new("XObject." + operation + ": \"" + obj.Name + "\" has no " + component);

    static LuaFunction? Alive(LuaFunction? func) => func is { IsAlive: true } ? func : null;
}
