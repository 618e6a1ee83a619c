namespace Felt.Testing;

/// <summary>The checkout the tests were built from, for the content and reference files they read.</summary>
public static class Repository
{
    static readonly Lazy<string> Found = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Felt.slnx above " + AppContext.BaseDirectory + ": the tests run from a build inside the checkout");
    });

    /// <summary>The folder holding Felt.slnx.</summary>
    public static string Root => Found.Value;
}
