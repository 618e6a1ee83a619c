namespace Felt.Engine;

/// <summary>
/// A node of the scene graph: a name, an active switch, a layer and a tag, a transform that places
/// it under its parent, and the components that give it behaviour.
/// </summary>
public sealed partial class SceneObject
{
    public const string Untagged = "Untagged";

    static int _nextId;

    readonly List<Component> _components = [];
    bool _activeLocally = true;
    int _layer;

    public SceneObject(string name = "SceneObject") : this(name, Scenes.Active)
    {
    }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>The instance id: unique among all objects of this run.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>The layer, 0 to 31; cameras and the pointer router select objects by layer mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = (uint)value < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (through its root).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>False once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True from the destroy call on, while the object still exists until the end of the frame.</summary>
    public bool IsDestroying { get; private set; }

    public bool ActiveLocally => _activeLocally;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInTree
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeLocally)
                    return false;
            }
            return IsAlive;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActiveLocally(bool active)
    {
        if (_activeLocally == active || !IsAlive)
            return;
        var wasActive = ActiveInTree;
        _activeLocally = active;
        var isActive = ActiveInTree;
        if (wasActive != isActive)
            PropagateActivation(isActive);
    }

    /// <summary>Adds a component; its creation step runs before this returns (once the object is active).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component created elsewhere (templates); its creation step runs before this returns.</summary>
    public void AddComponent(Component component)
    {
        if (!IsAlive)
            throw new InvalidOperationException("AddComponent: the object \"" + Name + "\" has been destroyed");
        if (component is Transform)
            throw new InvalidOperationException("AddComponent: \"" + Name + "\" already has its transform");
        component.Attach(this);
        _components.Add(component);
        World.Register(component);
        if (ActiveInTree)
            component.Activate();
    }

    /// <summary>The first component that is a <typeparamref name="T"/>, base types included; null when none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
                return c;
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive)
                list.Add(match);
        }
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? FindComponentBelow<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.FindComponentBelow<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> FindComponentsBelow<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInTree)
                return;
            foreach (var c in o._components)
            {
                if (c is T match && c.IsAlive)
                    into.Add(match);
            }
            foreach (var child in o.Transform.Children)
                Collect(child.SceneObject, into, inactive);
        }
    }

    public T? FindComponentAbove<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Keeps this object's root alive when another scene is loaded.</summary>
    public void KeepAcrossScenes() => Scenes.Keep(Transform.Root.SceneObject);

    /// <summary>
    /// Finds an active object by name or by a path "a/b/c" whose first part is a root object
    /// of a loaded scene; a leading "/" is allowed. Null when none.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
            return FindByName(trimmed);
        var rootName = trimmed[..slash];
        var rest = trimmed[(slash + 1)..];
        foreach (var root in Scenes.AllRoots())
        {
            if (root.Name != rootName || !root.ActiveInTree)
                continue;
            var found = root.Transform.Find(rest);
            if (found is not null && found.SceneObject.ActiveInTree)
                return found.SceneObject;
        }
        return null;
    }

    static SceneObject? FindByName(string name)
    {
        foreach (var root in Scenes.AllRoots())
        {
            var found = FindInTree(root, name);
            if (found is not null)
                return found;
        }
        return null;

        static SceneObject? FindInTree(SceneObject o, string name)
        {
            if (!o.ActiveInTree)
                return null;
            if (o.Name == name)
                return o;
            foreach (var child in o.Transform.Children)
            {
                var found = FindInTree(child.SceneObject, name);
                if (found is not null)
                    return found;
            }
            return null;
        }
    }

    /// <summary>The first active object with the tag; null when none.</summary>
    public static SceneObject? FindByTag(string tag)
    {
        foreach (var o in FindAllByTag(tag))
            return o;
        return null;
    }

    /// <summary>Every active object with the tag, roots first, depth first.</summary>
    public static IEnumerable<SceneObject> FindAllByTag(string tag)
    {
        foreach (var root in Scenes.AllRoots())
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.Tag == tag && o.ActiveInTree)
                    yield return o;
            }
        }
    }

    /// <summary>This object and every object below it, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var o in child.SceneObject.SelfAndDescendants())
                yield return o;
        }
    }

    /// <summary>Destroys the object and everything below it at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroying)
            return;
        obj.IsDestroying = true;
        World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time (0: at the end of this frame).</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is null)
            return;
        if (seconds <= 0)
            Destroy(obj);
        else
            World.QueueTimedDestroy(obj, seconds);
    }

    /// <summary>Destroys the object and everything below it now.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive)
            return;
        obj.IsDestroying = true;
        obj.TearDown();
    }

    internal void TearDown()
    {
        if (!IsAlive)
            return;
        var wasActive = ActiveInTree;
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.TearDown();
        for (var i = _components.Count - 1; i >= 0; i--)
            _components[i].TearDown(wasActive);
        IsAlive = false;
        IsDestroying = true;
        Transform.DetachFromParentOnDestroy();
        Scene.RemoveRoot(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentActivityChanged(bool active) => PropagateActivation(active);

    void PropagateActivation(bool active)
    {
        // Components first see the change on this object, then on each child that follows it.
        foreach (var c in _components.ToArray())
        {
            if (active)
                c.Activate();
            else
                c.Deactivate();
        }
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject._activeLocally)
                child.SceneObject.PropagateActivation(active);
        }
    }

    public override string ToString() => Name;
}
