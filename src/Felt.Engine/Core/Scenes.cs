namespace Felt.Engine;

/// <summary>
/// The loaded scenes. Scenes are registered by build index with the code that builds their
/// objects (a scene file loader or a test); loading one alone replaces all others but the
/// objects kept across scene loads, loading one additively adds it next to them.
/// </summary>
public static class Scenes
{
    const int KeptIndex = -1;

    static readonly Dictionary<int, (string Name, Action<Scene> Build)> Registry = [];
    static readonly List<Scene> Loaded = [];
    static readonly List<(SceneOperation Op, int Index, bool Unload)> Pending = [];
    static Scene _kept = new(KeptIndex, "KeptAcrossScenes");
    static Scene _active = NewEmpty();

    /// <summary>The scene new objects go into.</summary>
    public static Scene Active => _active;

    public static IReadOnlyList<Scene> All => Loaded;

    /// <summary>Registers how to build the scene with build index <paramref name="index"/>.</summary>
    public static void Register(int index, string name, Action<Scene> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        Registry[index] = (name, build);
    }

    public static bool IsRegistered(int index) => Registry.ContainsKey(index);

    /// <summary>Replaces every loaded scene with scene <paramref name="index"/>, built now.</summary>
    public static Scene Load(int index)
    {
        if (!Registry.TryGetValue(index, out var entry))
            throw new ArgumentException("Scenes.Load: no scene is registered with build index " + index, nameof(index));
        foreach (var scene in Loaded.ToArray())
            Close(scene);
        Loaded.Clear();
        var loaded = new Scene(index, entry.Name);
        Loaded.Add(loaded);
        _active = loaded;
        Build(loaded, entry.Build);
        return loaded;
    }

    /// <summary>Adds scene <paramref name="index"/> next to the loaded ones; it is built at the start of the next frame.</summary>
    public static SceneOperation LoadAdditiveAsync(int index)
    {
        var op = new SceneOperation();
        Pending.Add((op, index, false));
        return op;
    }

    /// <summary>Destroys the objects of the loaded scene <paramref name="index"/> at the start of the next frame.</summary>
    public static SceneOperation UnloadAsync(int index)
    {
        var op = new SceneOperation();
        Pending.Add((op, index, true));
        return op;
    }

    public static Scene? GetLoaded(int index) => Loaded.Find(s => s.BuildIndex == index);

    /// <summary>Every root object of every loaded scene, kept objects first.</summary>
    public static IEnumerable<SceneObject> AllRoots()
    {
        foreach (var root in _kept.Roots.ToArray())
            yield return root;
        foreach (var scene in Loaded.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
                yield return root;
        }
    }

    internal static void Keep(SceneObject root)
    {
        if (root.Scene == _kept)
            return;
        root.Scene.RemoveRoot(root);
        _kept.AddRoot(root);
        SetSceneBelow(root, _kept);
    }

    internal static void RunPending()
    {
        if (Pending.Count == 0)
            return;
        var batch = Pending.ToArray();
        Pending.Clear();
        foreach (var (op, index, unload) in batch)
        {
            if (unload)
            {
                var scene = GetLoaded(index);
                if (scene is null)
                {
                    op.Error = "scene " + index + " is not loaded";
                }
                else
                {
                    Close(scene);
                    Loaded.Remove(scene);
                    if (_active == scene)
                        _active = Loaded.Count > 0 ? Loaded[0] : NewEmpty();
                    op.Scene = scene;
                }
            }
            else if (!Registry.TryGetValue(index, out var entry))
            {
                op.Error = "no scene is registered with build index " + index;
                Log.Error("Scenes.LoadAdditiveAsync: " + op.Error);
            }
            else
            {
                var scene = new Scene(index, entry.Name);
                Loaded.Add(scene);
                Build(scene, entry.Build);
                op.Scene = scene;
            }
            op.IsDone = true;
        }
    }

    static void Build(Scene scene, Action<Scene> build)
    {
        var previous = _active;
        _active = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            World.Report(e, "scene " + scene);
        }
        finally
        {
            // An additive load builds into its own scene but leaves the active one as it was.
            if (Loaded.Count > 1)
                _active = previous;
        }
    }

    static void Close(Scene scene)
    {
        scene.IsLoaded = false;
        foreach (var root in scene.Roots.ToArray())
            SceneObject.Destroy(root);
    }

    static void SetSceneBelow(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var child in o.Transform.Children)
            SetSceneBelow(child.SceneObject, scene);
    }

    static Scene NewEmpty()
    {
        var scene = new Scene(0, "Untitled");
        Loaded.Add(scene);
        return scene;
    }

    internal static void Reset()
    {
        foreach (var root in AllRoots().ToArray())
            SceneObject.DestroyNow(root);
        Registry.Clear();
        Loaded.Clear();
        Pending.Clear();
        _kept = new Scene(KeptIndex, "KeptAcrossScenes");
        _active = NewEmpty();
    }
}
