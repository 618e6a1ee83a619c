using Felt.Engine;
using Framework;

namespace Felt.Desktop.Tests.Boot;

/// <summary>
/// Boots the app in the test's own process as felt does, from the package the build made: the
/// storage in <c>dataFolder</c>, the package's scenes registered, the first scene loaded. The
/// frames (unpacking runs on worker threads) are the test's to run.
/// </summary>
static class InProcessBoot
{
    public static string Package => Path.Combine(AppContext.BaseDirectory, "package");

    public static void Start(string dataFolder)
    {
        Assert.Null(AppStorage.Open(dataFolder, Package));
        Assert.Contains(0, SceneFile.RegisterFolder(Path.Combine(Package, "scenes")));
        Template.DefaultResolver = BuiltinResources.Resolver;
        Scenes.Load(0);
    }
}
