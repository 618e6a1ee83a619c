namespace Framework;

/// <summary>Owns the one connection; its work arrives with the networking layer.</summary>
public sealed class NetManager : Manager
{
}
