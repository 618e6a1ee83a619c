/*
 * Loads textures, shaders and materials from a bundle written for each test and checks what they
 * decode to. Materials point at other assets with "$asset" references, which go through the static
 * Template.DefaultResolver, so a test sets that resolver before it loads such a material. Broken
 * content is accepted when the bundle is written and refused only when the asset is asked for.
 */
using System.Text;

namespace Felt.Engine.Tests.Content;

public sealed class RenderAssetTests : EngineTest, IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("felt-render-assets-").FullName;

    /// <summary>
    /// Listing IDisposable again on the class makes this method the one that a call through the
    /// interface reaches, instead of the inherited one. The plain Dispose() call binds to the
    /// inherited method, so the base cleanup still runs and nothing recurses.
    /// </summary>
    void IDisposable.Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        Dispose();
    }

    sealed class BundleResolver(Bundle bundle) : IAssetResolver
    {
        /// <summary>
        /// Ignores the bundle name: in a reference such as "art:Cards" only "Cards" decides what is
        /// found.
        /// </summary>
        public object? Load(Type type, string bundleName, string name) => bundle.LoadAsset(type, name);
    }

    /// <summary>
    /// The file name is fixed, so a second call within one test would write to the same file. The
    /// stream has to be closed before Load opens it.
    /// </summary>
    Bundle Write(params (AssetKind, string, byte[])[] assets)
    {
        var path = Path.Combine(_folder, "art.ass");
        using (var stream = File.Create(path))
            BundleFormat.Write(stream, assets);
        return Bundle.Load(path);
    }

    static byte[] Png()
    {
        // Width and height differ so that swapping them would show, and one red pixel proves that
        // the content survives encoding.
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.Apply();
        return texture.ToPng();
    }

    /// <summary>
    /// The name line gives the name Shader.Find uses; the vertex and fragment lines each begin the
    /// source of one stage.
    /// </summary>
    const string GrayShader = """
        #shader name Custom/Gray
        #shader vertex
        #version 330
        void main() { gl_Position = vec4(0.0); }
        #shader fragment
        #version 330
        out vec4 color;
        void main() { color = vec4(0.5); }
        """;

    [Fact]
    public void Textures_shaders_and_materials_load_from_a_bundle()
    {
        using var bundle = Write(
            (AssetKind.Texture, "Cards", Png()),
            (AssetKind.Shader, "Gray", Encoding.UTF8.GetBytes(GrayShader)),
            (AssetKind.Material, "GrayCards", Encoding.UTF8.GetBytes("""
                {"shader": "Custom/Gray", "renderQueue": 3100, "floats": {"_Amount": 0.25},
                 "vectors": {"_Offset": [1, 2, 3, 4]}, "colors": {"_Tint": [1, 0, 0]},
                 "textures": {"_Texture": {"$asset": "art:Cards"}}}
                """)));
        Template.DefaultResolver = new BundleResolver(bundle);

        var texture = bundle.LoadAsset<Texture>("Cards")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));

        // The material below names its shader as "Custom/Gray" and not by asset, so the shader is
        // loaded first, which makes it known under that name.
        var shader = bundle.LoadAsset<Shader>("Gray")!;
        Assert.Same(Shader.Find("Custom/Gray"), shader);
        Assert.Contains("gl_Position", shader.VertexSource, StringComparison.Ordinal);
        Assert.Contains("vec4(0.5)", shader.FragmentSource, StringComparison.Ordinal);

        var material = bundle.LoadAsset<Material>("GrayCards")!;
        Assert.Same(shader, material.Shader);
        Assert.Equal(3100, material.RenderQueue);
        Assert.Equal(0.25f, material.GetFloat("_Amount"));
        // The tint lists three numbers, so alpha becomes 1.
        Assert.Equal(new Color(1, 0, 0, 1), material.GetColor("_Tint"));
        // The reference under "_Texture" yields the very instance loaded above, not a second
        // decode.
        Assert.Same(texture, material.MainTexture);

        bundle.Unload(true);
        Assert.False(texture.IsAlive);
    }

    [Fact]
    public void A_material_carries_its_shader_by_reference_and_a_missing_one_draws_with_the_default()
    {
        // The shader gets a name of its own so that a "Custom/Gray" registered by another test
        // cannot satisfy the lookup.
        using var bundle = Write(
            (AssetKind.Shader, "Gray", Encoding.UTF8.GetBytes(GrayShader.Replace("Custom/Gray", "Custom/GrayByReference", StringComparison.Ordinal))),
            (AssetKind.Material, "Carried", Encoding.UTF8.GetBytes("""{"shader": {"$asset": "art:Gray"}}""")),
            (AssetKind.Material, "Lost", Encoding.UTF8.GetBytes("""{"shader": {"$asset": "art:Nowhere"}}""")));
        Template.DefaultResolver = new BundleResolver(bundle);

        // The shader asset was never asked for: the material's reference loads its program.
        var carried = bundle.LoadAsset<Material>("Carried")!;
        Assert.Equal("Custom/GrayByReference", carried.Shader.Name);
        Assert.Contains("vec4(0.5)", carried.Shader.FragmentSource, StringComparison.Ordinal);

        // A missing shader does not fail the load: the material falls back to Shader.Default, and
        // the log names the reference that was not found.
        var lines = Felt.Testing.LogCapture.During(() => Assert.Same(Shader.Default, bundle.LoadAsset<Material>("Lost")!.Shader));
        Assert.Contains(lines, l => l.Message.Contains("no shader art:Nowhere", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AssetKind.Shader, "#shader vertex\nvoid main(){}\n", "needs both")]
    [InlineData(AssetKind.Material, "{\"shader\": {\"name\": \"x\"}}", "shader is not {\"$asset\"")]
    [InlineData(AssetKind.Shader, "#shader geometry\n", "unknown line")]
    [InlineData(AssetKind.Material, "{\"floats\": {}}", "needs a \"shader\"")]
    [InlineData(AssetKind.Material, "{\"shader\": \"x\", \"colours\": {}}", "unknown key \"colours\"")]
    [InlineData(AssetKind.Material, "{\"shader\": \"x\", \"vectors\": {\"_V\": [1]}}", "\"_V\" is not a list of 4 numbers")]
    [InlineData(AssetKind.Texture, "not an image", "not a PNG or JPEG")]
    public void Broken_assets_are_refused_naming_the_asset(AssetKind kind, string text, string reason)
    {
        using var bundle = Write((kind, "Broken", Encoding.UTF8.GetBytes(text)));
        // The wanted type must fit the asset's kind, or the lookup would give null instead of
        // reaching the decoder. Texture is the remaining case.
        var type = kind switch { AssetKind.Shader => typeof(Shader), AssetKind.Material => typeof(Material), _ => typeof(Texture) };
        var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset(type, "Broken"));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains("Broken", error.Message, StringComparison.Ordinal);
    }
}
