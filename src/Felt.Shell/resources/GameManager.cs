namespace Framework;

/// <summary>Enters and leaves the game scene; its work arrives with the resource pipeline.</summary>
public sealed class GameManager : Manager
{
}
