namespace Framework;

/// <summary>Plays music and effects; its work arrives with the resource pipeline.</summary>
public sealed class SoundManager : Manager
{
}
