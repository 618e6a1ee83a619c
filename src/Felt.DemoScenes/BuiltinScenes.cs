using Felt.Engine;

namespace Felt.DemoScenes;

/// <summary>The scenes <c>felt --scene NAME</c> can show instead of the game: pictures for looking at and for the picture tests.</summary>
public static class BuiltinScenes
{
    static readonly (string Name, string Title, Action<Scene> Build)[] All =
    [
        (TestCard.SceneName, "TestCard", TestCard.Build),
        (GalleryScene.SceneName, "Gallery", _ => GalleryScene.Build()),
        (SpriteField.SceneName, "SpriteField", _ => SpriteField.Build()),
    ];

    /// <summary>The names, for the message that lists them.</summary>
    public static IEnumerable<string> Names => All.Select(s => s.Name);

    /// <summary>Registers the scene <paramref name="name"/> as build index 0; false when there is none of that name.</summary>
    public static bool RegisterFirst(string name)
    {
        foreach (var (n, title, build) in All)
        {
            if (n == name)
            {
                Scenes.Register(0, title, build);
                return true;
            }
        }
        return false;
    }
}
