using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.UI;

namespace Felt.Bench.Photos;

/// <summary>
/// Twelve photos switched between two pictures: straight onto their texture widgets (the
/// baseline) against through their loaders from the shared cache, as a recycled row asks for
/// its player's photo. A cache hit should cost little more than the assignment and allocate 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhotoCacheBenchmarks
{
    const int Rows = 12;
    const string UrlA = "http://127.0.0.1:1/photos/a.png";
    const string UrlB = "http://127.0.0.1:1/photos/b.png";

    readonly TextureWidget[] _widgets = new TextureWidget[Rows];
    readonly UITextureLoader[] _loaders = new UITextureLoader[Rows];
    Texture _a = null!, _b = null!;
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetAll();
        var root = ScreenRoot.Create(1280, 720);
        _a = new Texture(128, 128) { Name = "a" };
        _b = new Texture(128, 128) { Name = "b" };
        for (var i = 0; i < Rows; i++)
        {
            var plain = new SceneObject("plain" + i);
            plain.Transform.SetParent(root.Transform, keepWorld: false);
            _widgets[i] = plain.AddComponent<TextureWidget>();
            var photo = new SceneObject("photo" + i);
            photo.Transform.SetParent(root.Transform, keepWorld: false);
            photo.AddComponent<TextureWidget>();
            _loaders[i] = photo.AddComponent<UITextureLoader>();
        }
        // Both pictures cached, as after their downloads.
        _loaders[0].AddCache(UrlA, _a);
        _loaders[1].AddCache(UrlB, _b);
    }

    [Benchmark(Baseline = true)]
    public void AssignTexture()
    {
        _flip = !_flip;
        var texture = _flip ? _a : _b;
        foreach (var widget in _widgets)
            widget.Texture = texture;
    }

    /// <summary>The scripts' shortcut, which finds the loader on the object first.</summary>
    [Benchmark]
    public void ShortcutFromCache()
    {
        _flip = !_flip;
        var url = _flip ? UrlA : UrlB;
        foreach (var loader in _loaders)
            Extension.XUtils.SetImage(loader.SceneObject, url);
    }

    [Benchmark]
    public void SetImageFromCache()
    {
        _flip = !_flip;
        var url = _flip ? UrlA : UrlB;
        foreach (var loader in _loaders)
            loader.SetImage(url, null);
    }
}
