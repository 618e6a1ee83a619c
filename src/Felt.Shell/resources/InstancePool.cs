using Felt.Engine;

namespace Framework;

/// <summary>
/// One named pool of instances of one template. Waiting instances sit hidden under the pool
/// root; the one released last is handed out first.
/// </summary>
public sealed class InstancePool
{
    readonly int _maxSize;
    readonly int _poolSize;
    readonly string _poolName;
    readonly Transform _poolRoot;
    readonly Template _poolTemplate;
    readonly Dictionary<int, SceneObject> _dicAvailableObjs = [];
    readonly List<int> _lstAvailableIds = [];

    public InstancePool(string poolName, Template poolTemplate, int initCount, int maxSize, Transform poolRoot)
    {
        _poolName = poolName;
        _poolTemplate = poolTemplate;
        _poolSize = initCount;
        _maxSize = maxSize;
        _poolRoot = poolRoot;
        for (var i = 0; i < initCount; i++)
            AddObjectToPool(NewInstance());
    }

    public string PoolName => _poolName;

    /// <summary>The maximum size given at creation; kept, not enforced.</summary>
    public int MaxSize => _maxSize;

    /// <summary>The initial size given at creation.</summary>
    public int InitialSize => _poolSize;

    /// <summary>How many instances wait in the pool now.</summary>
    public int AvailableCount => _lstAvailableIds.Count;

    /// <summary>A new instance of the template, at the root of the scene.</summary>
    public SceneObject NewInstance() => _poolTemplate.Instantiate();

    /// <summary>Puts <paramref name="go"/> in the pool, hidden under the pool root; an instance already waiting stays once.</summary>
    public void AddObjectToPool(SceneObject go)
    {
        if (!go.Alive() || _dicAvailableObjs.ContainsKey(go.Id))
            return;
        _lstAvailableIds.Add(go.Id);
        _dicAvailableObjs[go.Id] = go;
        go.Transform.SetParent(_poolRoot, keepWorld: false);
        go.SetActiveLocally(false);
    }

    /// <summary>The instance released last; a new one when none waits.</summary>
    public SceneObject NextAvailableObject()
    {
        // Instances destroyed while waiting are forgotten rather than handed out dead.
        while (_lstAvailableIds.Count > 0)
        {
            var id = _lstAvailableIds[^1];
            _lstAvailableIds.RemoveAt(_lstAvailableIds.Count - 1);
            if (_dicAvailableObjs.Remove(id, out var go) && go.Alive())
                return go;
        }
        AddObjectToPool(NewInstance());
        return NextAvailableObject();
    }

    /// <summary>Takes <paramref name="go"/> back when <paramref name="pool"/> names this pool.</summary>
    public void RecycleObjectToPool(string pool, SceneObject go)
    {
        if (pool == _poolName)
            AddObjectToPool(go);
        else
            Extension.XDebug.LogError("ReturnObjectToPool Error:" + _poolName);
    }
}
