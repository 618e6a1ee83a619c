using System.Numerics;
using Felt.Engine;

namespace Framework;

/// <summary>
/// The game table: its scene on top of the lobby, its views, and the pools of table objects.
/// The scene and view half arrives with the view work; the pools are here.
/// </summary>
public sealed class GameManager : Manager
{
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
        go.SetActive(true);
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
