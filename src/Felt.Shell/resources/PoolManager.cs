namespace Framework;

/// <summary>Owns the object pools; its work arrives with the resource pipeline.</summary>
public sealed class PoolManager : Manager
{
}
