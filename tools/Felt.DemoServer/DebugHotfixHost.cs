using Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer;

/// <summary>
/// The internal hotfix server the debug overlay fetches single files from: a resource tree (its
/// list data_v2.txt and the files it names) under "/" + the package name, e.g.
/// "/com.corvane.qdl/data_v2.txt" and "/com.corvane.qdl/lua/Version.lua". The tree is the folder
/// "tree" of the hot-update folder; drop changed files and a new list there.
/// </summary>
public static class DebugHotfixHost
{
    public static readonly string Prefix = "/" + AppConfig.PackageName;

    public static void Map(WebApplication app, string tree, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(log);
        var root = Path.GetFullPath(tree);
        app.MapGet(Prefix + "/{**path}", (HttpContext context, string path) =>
        {
            lock (log)
                log.WriteLine("felt-server: debug hotfix GET " + context.Request.Path);
            // Only files inside the tree: no climbing out of it, no hidden files.
            var file = Path.GetFullPath(Path.Combine(root, path));
            if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || path.Split('/').Any(part => part.StartsWith('.')) || !File.Exists(file))
                return Results.NotFound();
            return Results.File(file, "application/octet-stream");
        });
    }

    /// <summary>"https://host:port/com.corvane.qdl" of a host at <paramref name="baseAddress"/>.</summary>
    public static string BaseUrl(Uri baseAddress) => new Uri(baseAddress, Prefix).ToString();
}
