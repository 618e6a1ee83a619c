using Felt.Engine;

namespace Felt.Desktop.Tests.Boot;

/// <summary>Where the checkout's content folders are, with the component types they name made known.</summary>
static class BootContent
{
    static BootContent()
    {
        // The component types come from the shell and the toolkit, which must be loaded to be found.
        TemplateTypes.Register(typeof(Framework.AppMain));
        TemplateTypes.Register(typeof(Felt.UI.Label));
    }

    /// <summary>The checkout: the folder above the tests that holds Felt.slnx.</summary>
    public static string Repository { get; } = FindRepository();

    /// <summary>content/boot of the checkout.</summary>
    public static string Folder => Path.Combine(Repository, "content", "boot");

    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Felt.slnx above " + AppContext.BaseDirectory);
    }
}
