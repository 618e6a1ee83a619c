using System.Text;
using Extension;
using Felt.Engine;
using Framework;

namespace Felt.Shell.Tests.Views;

/// <summary>
/// A started app over a temporary data folder whose bundles hold the templates a test writes,
/// and a temporary package folder for the built-in templates.
/// </summary>
public abstract class ViewTest : ShellTest
{
    readonly TempFolder _data = new();
    readonly TempFolder _package = new();
    readonly List<string> _bundles = [];

    protected ViewTest()
    {
        AppFolders.Persistent = _data.Path;
        AppFolders.Package = _package.Path;
        Directory.CreateDirectory(Res);
    }

    protected static string Res => XUtils.DataPath() + "res/";

    protected override void Cleanup()
    {
        _data.Dispose();
        _package.Dispose();
    }

    /// <summary>Writes template <paramref name="name"/> into its own bundle.</summary>
    protected void WriteTemplate(string name, string json) =>
        WriteBundle(ResManager.BundleFileName(name), (AssetKind.Template, name, Encoding.UTF8.GetBytes(json)));

    protected void WriteBundle(string file, params (AssetKind, string, byte[])[] assets)
    {
        using (var stream = File.Create(Res + file))
            BundleFormat.Write(stream, assets);
        if (!_bundles.Contains(file))
            _bundles.Add(file);
    }

    /// <summary>Writes the built-in template <paramref name="name"/> into its bundle in the package folder.</summary>
    protected void WriteBuiltin(string name, string json)
    {
        var path = _package[BuiltinResources.Folder + "/" + ResManager.BundleFileName(name)];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        BundleFormat.Write(stream, [(AssetKind.Template, name, Encoding.UTF8.GetBytes(json))]);
    }

    /// <summary>Starts the app and loads the manifest of the bundles written so far.</summary>
    protected SceneObject Start()
    {
        using (var stream = File.Create(Res + "res"))
        {
            var manifest = new BundleManifest(_bundles.Select(b => new KeyValuePair<string, string[]>(b, [])));
            BundleFormat.Write(stream, [(AssetKind.Manifest, BundleManifest.AssetName, manifest.ToBytes())]);
        }
        var entry = StartApp();
        Base.resMgr!.Initialize();
        return entry;
    }

    /// <summary>A camera object on the UI layer with <paramref name="tag"/>, taking input on layer 5.</summary>
    protected static Camera CameraTagged(string tag, string name)
    {
        var obj = new SceneObject(name) { Tag = tag, Layer = 5 };
        var camera = obj.AddComponent<Camera>();
        camera.EventMask = 32;
        return camera;
    }

    protected static void LogDebug()
    {
        AppConfig.IsDebug = true;
        AppConfig.ShowDebug();
    }
}
