namespace Framework;

/// <summary>The app's two scenes by build index.</summary>
public static class GameScene
{
    /// <summary>The first scene, with the lobby.</summary>
    public const int Main = 0;

    /// <summary>The game table, loaded on top of the first scene.</summary>
    public const int Game = 1;
}
