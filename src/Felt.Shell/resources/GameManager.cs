using System.Collections;
using System.Numerics;
using Extension;
using Felt.Engine;
using Felt.Lua;

namespace Framework;

/// <summary>
/// The game table: its scene loaded on top of the lobby, its views under the game scene's main
/// camera, and the pools of table objects (cards, chips).
/// </summary>
public sealed class GameManager : Manager
{
    SceneObject? _gameRoot;

    /// <summary>
    /// Whether the screen is kept from sleeping (while a game runs). The backend that can hold
    /// the display awake follows <see cref="ScreenAwakeChanged"/>.
    /// </summary>
    public static bool ScreenKeptAwake { get; private set; }

    /// <summary>Told when <see cref="ScreenKeptAwake"/> changes; the window backend takes it over.</summary>
    public static Action<bool>? ScreenAwakeChanged { get; set; }

    /// <summary>The object of the main camera, in the game scene when that is loaded; found again once the kept one is gone.</summary>
    [LuaIgnore]
    public SceneObject? gameRoot
    {
        get
        {
            if (!_gameRoot.Alive())
                _gameRoot = FindGameCamera();
            return _gameRoot;
        }
    }

    /// <summary>
    /// Loads the game scene on top of the lobby, puts game view <paramref name="name"/> under its
    /// main camera, calls <paramref name="func"/> once with it and switches the view camera off.
    /// </summary>
    public void EnterGame(string name, [LuaCallback("obj: Felt.SceneObject")] LuaFunction? func = null) => EnterGame(name, new ViewCallback(func));

    [LuaIgnore]
    public void EnterGame(string name, Action<SceneObject>? func) => EnterGame(name, new ViewCallback(func));

    void EnterGame(string name, ViewCallback func)
    {
        SceneData.Add(SceneData.Game, name);
        SetScreenAwake(true);
        StartRoutine(LoadGame(name, func));
        XUtils.ClearMemory();
    }

    IEnumerator LoadGame(string name, ViewCallback func)
    {
        yield return Wait.EndOfFrame;
        var load = Scenes.LoadAdditiveAsync(GameScene.Game);
        yield return load;
        if (load.Error is not null)
        {
            XDebug.LogError("GameManager.EnterGame: the game scene did not load: " + load.Error);
            func.Release();
            yield break;
        }
        var template = ViewManager.LoadTemplate(name, "GameManager.EnterGame");
        if (template is null)
        {
            func.Release();
            yield break;
        }
        yield return Wait.EndOfFrame;
        var root = gameRoot;
        if (root is null)
        {
            XDebug.LogError("GameManager.EnterGame: the game scene has no main camera for " + name);
            func.Release();
            yield break;
        }
        var go = ViewManager.Place(template, name, root.Transform);
        func.Call(go);
        viewMgr?.SetViewActive(false);
    }

    /// <summary>Switches the view camera back on, lets the screen sleep and unloads the game scene (without waiting).</summary>
    public void ExitGame()
    {
        viewMgr?.SetViewActive(true);
        SetScreenAwake(false);
        Scenes.UnloadAsync(GameScene.Game);
        XUtils.ClearMemory();
    }

    /// <summary>Creates (or finds) view <paramref name="name"/> under the game root, then calls <paramref name="func"/> once with it.</summary>
    public void CreateView(string name, [LuaCallback("obj: Felt.SceneObject")] LuaFunction? func = null) =>
        StartRoutine(ViewManager.CreateUnder(gameRoot?.Transform, name, new ViewCallback(func), "GameManager.CreateView", GameParent));

    [LuaIgnore]
    public void CreateView(string name, Action<SceneObject>? func) =>
        StartRoutine(ViewManager.CreateUnder(gameRoot?.Transform, name, new ViewCallback(func), "GameManager.CreateView", GameParent));

    /// <summary>Destroys <paramref name="go"/> when <paramref name="isDestroy"/>, otherwise hides it.</summary>
    public void CloseView(SceneObject? go, bool isDestroy) => ViewManager.Close(go, isDestroy);

    const string GameParent = "main camera (the object tagged " + Camera.MainCameraTag + " with a camera)";

    static SceneObject? FindGameCamera()
    {
        SceneObject? anywhere = null;
        foreach (var o in SceneObject.FindAllByTag(Camera.MainCameraTag))
        {
            if (o.GetComponent<Camera>() is null)
                continue;
            if (o.Scene.BuildIndex == GameScene.Game && o.Scene.IsLoaded)
                return o;
            anywhere ??= o;
        }
        return anywhere;
    }

    static void SetScreenAwake(bool awake)
    {
        if (ScreenKeptAwake == awake)
            return;
        ScreenKeptAwake = awake;
        ScreenAwakeChanged?.Invoke(awake);
    }

    /// <summary>Makes pool <paramref name="poolName"/> from the template <paramref name="assetName"/> (one more reference to its bundle).</summary>
    public void CreatePool(string poolName, int initSize, int maxSize, string assetName)
    {
        var template = resMgr?.LoadAsset<Template>(assetName);
        if (template is null)
        {
            Extension.XDebug.LogError("GameManager.CreatePool: no template " + assetName + " for pool " + poolName);
            return;
        }
        poolMgr?.CreatePool(poolName, initSize, maxSize, template);
    }

    /// <summary>An instance from pool <paramref name="poolName"/>, shown under <paramref name="parent"/> at its origin; nothing when the pool has none.</summary>
    public SceneObject? GetPool(string poolName, Transform? parent)
    {
        var go = poolMgr?.Get(poolName);
        if (go is null)
            return null;
        go.Transform.SetParent(parent, keepWorld: true);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.SetActiveLocally(true);
        return go;
    }

    /// <summary>Stops the instance's tweens without completing them and puts it back in its pool.</summary>
    public void ReleasePool(string poolName, SceneObject? go)
    {
        if (go is null)
            return;
        Felt.Tween.Tweens.Kill(go.Transform, complete: false);
        poolMgr?.Release(poolName, go);
    }
}
