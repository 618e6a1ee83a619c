namespace Felt.Engine;

/// <summary>A loaded scene: its build index, its name and its ordered root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = [];

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        o.Scene = this;
        if (!_roots.Contains(o))
            _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o))
            return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name + " #" + BuildIndex;
}

/// <summary>A scene load or unload in progress; routines can wait on it.</summary>
public sealed class SceneOperation : IWaitable
{
    public bool IsDone { get; internal set; }

    public Scene? Scene { get; internal set; }

    /// <summary>Set when the operation failed; it is done then too.</summary>
    public string? Error { get; internal set; }
}
