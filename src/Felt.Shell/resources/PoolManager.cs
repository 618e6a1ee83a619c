using Extension;
using Felt.Engine;

namespace Framework;

/// <summary>Owns the pools of reusable objects (cards, chips) and their root object.</summary>
public sealed class PoolManager : Manager
{
    public const string PoolRootName = "ObjectPool";

    SceneObject? m_PoolRootObject;
    readonly Dictionary<string, InstancePool> m_InstancePools = new(StringComparer.Ordinal);

    /// <summary>The pool root: "ObjectPool" under the entry object, made on first use and again if destroyed.</summary>
    public SceneObject PoolRootObject
    {
        get
        {
            if (!m_PoolRootObject.Alive())
            {
                m_PoolRootObject = new SceneObject(PoolRootName);
                m_PoolRootObject.Transform.SetParent(Transform, keepWorld: false);
                m_PoolRootObject.Transform.LocalScale = System.Numerics.Vector3.One;
                m_PoolRootObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
            return m_PoolRootObject!;
        }
    }

    /// <summary>Makes pool <paramref name="poolName"/>, replacing one of that name (its instances stay under the root, no longer handed out).</summary>
    public InstancePool CreatePool(string poolName, int initSize, int maxSize, Template template)
    {
        var pool = new InstancePool(poolName, template, initSize, maxSize, PoolRootObject.Transform);
        m_InstancePools[poolName] = pool;
        return pool;
    }

    public InstancePool? GetPool(string poolName) => poolName is not null && m_InstancePools.TryGetValue(poolName, out var pool) ? pool : null;

    /// <summary>The next instance of pool <paramref name="poolName"/>; nothing, logged, for an unknown name.</summary>
    public SceneObject? Get(string poolName)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            XDebug.LogError("Invalid pool name: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go is null)
            Log.Warning("No object available in pool: " + poolName);
        return go;
    }

    public void Release(string poolName, SceneObject go)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            Log.Warning("No pool with name: " + poolName);
            return;
        }
        pool.RecycleObjectToPool(poolName, go);
    }
}
