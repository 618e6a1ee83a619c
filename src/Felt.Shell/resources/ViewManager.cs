using System.Collections;
using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.Lua;

namespace Framework;

/// <summary>
/// Turns templates into live views: full-screen views under the view camera ("CameraScene"),
/// pop-up boxes under the box camera ("CameraTips"), plain instances anywhere. It also closes
/// views and switches the view camera, or just its input, off.
/// </summary>
public sealed class ViewManager : Manager
{
    public const string ViewTag = "CameraScene";
    public const string BoxTag = "CameraTips";

    /// <summary>The view camera's event mask while it takes input: layer 5 only.</summary>
    public const int ViewEventMask = 1 << 5;

    /// <summary>The longest the view camera's input stays off after <see cref="SetViewEvent"/>(false).</summary>
    public const float EventRestoreSeconds = 2.5f;

    SceneObject? _view;
    SceneObject? _box;
    Routine? _eventRestore;

    /// <summary>The camera object of the full-screen views; found again once the kept one is gone.</summary>
    [LuaIgnore]
    public SceneObject? view => FindRoot(ref _view, ViewTag);

    /// <summary>The camera object of the pop-up boxes; found again once the kept one is gone.</summary>
    [LuaIgnore]
    public SceneObject? box => FindRoot(ref _box, BoxTag);

    /// <summary>Creates (or finds) view <paramref name="name"/> under the view camera, then calls <paramref name="func"/> once with it.</summary>
    public void CreateView(string name, [LuaCallback("obj: Felt.SceneObject")] LuaFunction? func = null) => CreateView(name, new ViewCallback(func));

    [LuaIgnore]
    public void CreateView(string name, Action<SceneObject>? func) => CreateView(name, new ViewCallback(func));

    /// <summary>Creates (or finds) box <paramref name="name"/> under the box camera, then calls <paramref name="func"/> once with it.</summary>
    public void CreateBox(string name, [LuaCallback("obj: Felt.SceneObject")] LuaFunction? func = null) => CreateBox(name, new ViewCallback(func));

    [LuaIgnore]
    public void CreateBox(string name, Action<SceneObject>? func) => CreateBox(name, new ViewCallback(func));

    void CreateView(string name, ViewCallback func) =>
        StartRoutine(CreateUnder(view?.Transform, name, func, "ViewManager.CreateView", "view camera (the object tagged " + ViewTag + ")"));

    void CreateBox(string name, ViewCallback func) =>
        StartRoutine(CreateUnder(box?.Transform, name, func, "ViewManager.CreateBox", "box camera (the object tagged " + BoxTag + ")"));

    /// <summary>An instance of template <paramref name="name"/>, now, under <paramref name="parent"/> when given; null when there is no such template.</summary>
    public SceneObject? CreateTemplate(string name, Transform? parent = null)
    {
        SceneData.Add(SceneData.View, name);
        var template = LoadTemplate(name, "ViewManager.CreateTemplate");
        if (template is null)
            return null;
        var go = template.Instantiate(parent);
        go.Name = name;
        if (parent is not null)
        {
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
        }
        return go;
    }

    /// <summary>Destroys <paramref name="go"/> when <paramref name="isDestroy"/>, otherwise hides it.</summary>
    public void CloseView(SceneObject? go, bool isDestroy) => Close(go, isDestroy);

    /// <summary>Switches the view camera on or off.</summary>
    public void SetViewActive(bool active)
    {
        if (view?.GetComponent<Camera>() is { } camera)
            camera.Enabled = active;
    }

    /// <summary>
    /// Lets the view camera take input again, or stops it; stopped input comes back by itself after
    /// <see cref="EventRestoreSeconds"/> so a script that forgets to switch it on cannot lock the player out.
    /// </summary>
    public void SetViewEvent(bool active)
    {
        StopRoutine(_eventRestore);
        _eventRestore = null;
        SetViewEventMask(active ? ViewEventMask : 0);
        if (!active)
            _eventRestore = StartRoutine(RestoreViewEvent());
    }

    IEnumerator RestoreViewEvent()
    {
        // Real time: a paused game (time scale 0) must not keep the input off for good.
        yield return Wait.RealSeconds(EventRestoreSeconds);
        _eventRestore = null;
        SetViewEventMask(ViewEventMask);
    }

    void SetViewEventMask(int mask)
    {
        if (view?.GetComponent<Camera>() is { } camera)
            camera.EventMask = mask;
    }

    static SceneObject? FindRoot(ref SceneObject? kept, string tag)
    {
        if (!kept.Alive())
            kept = SceneObject.FindByTag(tag);
        return kept;
    }

    internal static void Close(SceneObject? go, bool isDestroy)
    {
        if (!go.Alive())
            return;
        if (isDestroy)
            SceneObject.Destroy(go);
        else
            go!.SetActiveLocally(false);
    }

    internal static Template? LoadTemplate(string name, string caller)
    {
        if (string.IsNullOrEmpty(name))
        {
            XDebug.LogError(caller + ": no template name given");
            return null;
        }
        var template = resMgr?.LoadTemplate(name);
        if (template is null)
            XDebug.LogError(caller + ": there is no template " + name);
        return template;
    }

    /// <summary>
    /// The view creation shared by the view, box and game views: reuse the parent's child of that
    /// name at once, or load the template, place an instance under the parent bound to its script
    /// module, and hand it to the callback. A missing template or parent ends it without a call;
    /// <paramref name="parentName"/> says what the missing parent is.
    /// </summary>
    internal static IEnumerator CreateUnder(Transform? parent, string name, ViewCallback func, string caller, string parentName)
    {
        SceneData.Add(SceneData.View, name);
        if (!parent.Alive())
        {
            // What is missing and where it comes from: the parents are cameras a scene brings.
            XDebug.LogError(caller + ": cannot open " + name + ": no scene loaded has the " + parentName + "; the package's first scene (scenes/0_Boot.scene) brings the view and box cameras, the game scene the main camera");
            func.Release();
            yield break;
        }
        var existing = ChildNamed(parent!, name);
        if (existing is not null)
        {
            func.Call(existing);
            yield break;
        }

        yield return Wait.EndOfFrame;
        var template = LoadTemplate(name, caller);
        yield return Wait.EndOfFrame;
        if (template is null || !parent.Alive())
        {
            func.Release();
            yield break;
        }

        var go = Place(template, name, parent!);
        yield return Wait.EndOfFrame;
        if (!go.Alive())
        {
            func.Release();
            yield break;
        }
        func.Call(go);
        XDebug.Log("Create View:" + name);
    }

    /// <summary>An instance of <paramref name="template"/> named <paramref name="name"/> at the origin of <paramref name="parent"/>, bound to a script module.</summary>
    internal static SceneObject Place(Template template, string name, Transform parent)
    {
        var go = template.Instantiate(parent);
        go.Name = name;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        if (go.GetComponent<LuaBehaviour>() is null)
            go.AddComponent<LuaBehaviour>();
        return go;
    }

    static SceneObject? ChildNamed(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == name && child.SceneObject.IsAlive && !child.SceneObject.IsDestroying)
                return child.SceneObject;
        }
        return null;
    }
}

/// <summary>
/// A view's callback: a script function called once and then released (also when it is never
/// called because the view could not be made), or a native one.
/// </summary>
internal readonly struct ViewCallback
{
    readonly LuaFunction? _script;
    readonly Action<SceneObject>? _native;

    public ViewCallback(LuaFunction? script)
    {
        _script = script;
        _native = null;
    }

    public ViewCallback(Action<SceneObject>? native)
    {
        _script = null;
        _native = native;
    }

    public void Call(SceneObject go)
    {
        if (_script is not null)
            _script.CallOnce(go);
        else
            _native?.Invoke(go);
    }

    public void Release() => _script?.Dispose();
}
