namespace Framework;

/// <summary>Owns the loaded bundles and the language table; its work arrives with the resource pipeline.</summary>
public sealed class ResManager : Manager
{
}
