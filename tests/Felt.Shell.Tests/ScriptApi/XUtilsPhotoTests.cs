/*
 * Drives the photo and image shortcuts of Extension.XUtils from Lua against a local web host that
 * serves a temporary folder. InitializeAsync starts the host and sets the Lua globals photo3,
 * photo4 and U, which the scripts in both tests use. LoaderObj makes the scene objects those
 * scripts name, and FramesUntil runs frames until the callbacks have filled a Lua table. One test
 * follows a download through to the cleared cache, the other checks the error for each absent
 * component.
 */
using Felt.DemoServer;
using Felt.DemoServer.Photos;
using Felt.Engine;
using Felt.UI;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>The photo and image shortcuts from Lua, in a started app whose frames deliver the downloads.</summary>
public sealed class XUtilsPhotoTests : XObjectTest, IAsyncLifetime
{
    readonly TempFolder _served = new("felt-photos-");
    WebHost _server = null!;

    public async Task InitializeAsync()
    {
        // The test framework awaits this after the constructor and before the test, so the address
        // is known when the URLs are built.
        _server = await WebHost.StartAsync(new PhotoHost(_served.Path).Map);
        Lua.SetGlobal("photo3", PhotoHost.PhotoUrl(_server.BaseAddress, 3).ToString());
        Lua.SetGlobal("photo4", PhotoHost.PhotoUrl(_server.BaseAddress, 4).ToString());
        Eval<object>("U = Extension.XUtils");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    protected override void Cleanup()
    {
        _served.Dispose();
        base.Cleanup();
    }

    SceneObject LoaderObj<T>(string name) where T : UITextureLoader, new()
    {
        var obj = Obj(name);
        obj.AddComponent<TextureWidget>();
        obj.AddComponent<T>();
        return obj;
    }

    void FramesUntil(string luaCondition)
    {
        // Up to 2000 rounds with a 2 ms sleep give the server and the download at least four real
        // seconds, while each round moves game time by 0.02 s.
        for (var i = 0; i < 2000 && !Eval<bool>("return " + luaCondition); i++)
        {
            FrameLoop.RunFrames(1, 0.02f);
            Thread.Sleep(2);
        }
        // Asks once more so that a timeout fails with the condition as its message.
        Assert.True(Eval<bool>("return " + luaCondition), luaCondition);
    }

    [Fact]
    public void A_script_sets_a_photo_and_an_image_and_hears_each_once_with_the_url_and_true()
    {
        var pool = new SceneObject("TexturePool").AddComponent<UITexturePool>();
        pool.images = [new Texture(2, 2) { Name = "d1" }, new Texture(2, 2) { Name = "d2" }];
        var photo = LoaderObj<UIUserPhoto>("photo");
        var image = LoaderObj<UITextureLoader>("image");
        Run("""
            heard = {}
            U.SetUserPhoto(photo, "2", photo3, function(url, ok) heard[#heard + 1] = "photo " .. tostring(url == photo3) .. " " .. tostring(ok) end)
            U.SetImage(image, photo4, function(url, ok) heard[#heard + 1] = "image " .. tostring(url == photo4) .. " " .. tostring(ok) end)
            """);
        // No frame has run yet, so this is the pool's picture for "2" and not the download.
        Assert.Equal("d2", photo.GetComponent<TextureWidget>()!.Texture!.Name);
        FramesUntil("#heard == 2");
        // Ten further frames give a second, unwanted callback time to show; without them "once"
        // would go unproved.
        FrameLoop.RunFrames(10, 0.02f);
        // The two downloads may end in either order, so the lines are sorted before they are
        // compared.
        Assert.Equal(["image true true", "photo true true"], Eval<string>("table.sort(heard) return table.concat(heard, ',')")!.Split(','));
        Assert.Equal(PlayerPhotos.Size, photo.GetComponent<TextureWidget>()!.Texture!.Width);

        // The cache shortcut and the clear shortcuts.
        Run("""
            U.ClearMainTexture(image)
            U.ClearImageCache(photo3)
            """);
        Assert.Null(image.GetComponent<TextureWidget>()!.Texture);
        Assert.Null(UITextureLoader.Cached(PhotoHost.PhotoUrl(_server.BaseAddress, 3).ToString()));
        // The script cleared only the image widget by name; the photo widget loses its texture
        // because its URL left the cache.
        Assert.Null(photo.GetComponent<TextureWidget>()!.Texture);
    }

    [Fact]
    public void Shortcuts_that_need_a_loader_or_a_photo_fail_with_a_script_error_naming_it()
    {
        Obj("bare");
        LoaderObj<UITextureLoader>("plain");
        // "bare" has no loader, while "plain" has a UITextureLoader, which is not enough for the
        // calls that want a UIUserPhoto.
        foreach (var (call, missing) in new[]
        {
            ("U.SetImage(bare, photo3)", "UITextureLoader"),
            ("U.SetImage(bare, photo3, function() end)", "UITextureLoader"),
            ("U.ClearImage(bare, photo3)", "UITextureLoader"),
            ("U.ClearMainTexture(bare)", "UITextureLoader"),
            ("U.SetUserPhoto(plain, '1', photo3)", "UIUserPhoto"),
            ("U.SetUserPhoto(bare, '1', photo3, function() end)", "UIUserPhoto"),
            ("U.LoadPhoto(plain, photo3, nil)", "UIUserPhoto"),
            ("U.EasingPhoto(plain, plain, photo3, nil)", "UIUserPhoto"),
        })
        {
            // A call that succeeds yields "no error", which lacks the expected text and so fails
            // the assertion too.
            var error = Eval<string>("local ok, e = pcall(function() " + call + " end) return ok and 'no error' or tostring(e)");
            Assert.Contains("has no " + missing, error, StringComparison.Ordinal);
        }
    }
}
