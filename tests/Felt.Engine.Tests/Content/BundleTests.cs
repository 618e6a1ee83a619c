/*
 * Checks bundle files by a full round trip: BundleFormat.Write puts assets into a file,
 * Bundle.Load or TryLoad opens it, and LoadAsset decodes them by type and name. xUnit builds a new
 * instance of the class for each test case, so the constructor and Dispose give each case a folder
 * of its own. Loading materials as Probe depends on the static constructor having registered that
 * type first.
 */
using System.Text;

namespace Felt.Engine.Tests.Content;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// The Guid keeps folders apart when test cases or whole test runs overlap.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "felt-bundle-" + Guid.NewGuid().ToString("N"));

    public BundleTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Ignores the asset's bytes and keeps only its name, so materials here can hold arbitrary data
    /// such as [1, 2]. The Disposed flag shows whether unloading released the asset.
    /// </summary>
    sealed class Probe(string name) : IDisposable
    {
        public string Name { get; } = name;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    static BundleTests() => AssetTypes.Register(AssetKind.Material, source => new Probe(source.Name));

    static (AssetKind, string, byte[]) Text(string name, string text) => (AssetKind.Text, name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The stream is closed when the method returns, so callers get the path of a finished file.
    /// </summary>
    string WriteBundle(string file, params (AssetKind, string, byte[])[] assets)
    {
        var path = Path.Combine(_folder, file);
        using var stream = File.Create(path);
        BundleFormat.Write(stream, assets);
        return path;
    }

    [Fact]
    public void Assets_load_by_kind_and_exact_name_and_are_decoded_once()
    {
        // Text and material share the name "LoginView", so a lookup by name alone could return the
        // wrong one.
        var path = WriteBundle("loginview.ass",
            Text("LoginView", "hello"),
            (AssetKind.Material, "LoginView", [1, 2]),
            Text("Ünïcode name", "\uFEFFwith mark"));
        using var bundle = Bundle.Load(path);

        var text = bundle.LoadAsset<TextAsset>("LoginView");
        Assert.Equal("hello", text!.Text);
        Assert.Same(text, bundle.LoadAsset<TextAsset>("LoginView"));
        Assert.Equal("LoginView", bundle.LoadAsset<Probe>("LoginView")!.Name);
        // The asset's bytes begin with an encoded byte-order mark, which must not show up in Text.
        Assert.Equal("with mark", bundle.LoadAsset<TextAsset>("Ünïcode name")!.Text);
        // Names match by exact case, and a name held only by an asset of another kind gives null,
        // not an exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("loginview"));
        Assert.Null(bundle.LoadAsset<Probe>("Ünïcode name"));
    }

    [Fact]
    public void The_same_assets_in_any_order_give_the_same_bytes()
    {
        // Passing b, a, material a must give the same file as material a, a, b, so the writer may
        // not depend on the caller's order.
        var a = WriteBundle("a.ass", Text("b", "2"), Text("a", "1"), (AssetKind.Material, "a", [9]));
        var b = WriteBundle("b.ass", (AssetKind.Material, "a", [9]), Text("a", "1"), Text("b", "2"));
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
    }

    [Fact]
    public void Two_assets_of_one_kind_and_name_are_refused()
    {
        // The refusal comes from BundleFormat.Write inside the helper, before any bundle is
        // loaded.
        var error = Assert.Throws<ArgumentException>(() => WriteBundle("d.ass", Text("x", "1"), Text("x", "2")));
        Assert.Contains("\"x\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unload_releases_loaded_assets_only_when_asked()
    {
        var path = WriteBundle("m.ass", (AssetKind.Material, "kept", [1]), (AssetKind.Material, "dropped", [2]));
        var first = Bundle.Load(path);
        var kept = first.LoadAsset<Probe>("kept")!;
        // Unload(false) closes the bundle but leaves the asset usable by whoever holds it;
        // Unload(true) below disposes it as well.
        first.Unload(false);
        Assert.False(kept.Disposed);
        Assert.False(first.IsLoaded);

        var second = Bundle.Load(path);
        var dropped = second.LoadAsset<Probe>("dropped")!;
        second.Unload(true);
        Assert.True(dropped.Disposed);
        Assert.Throws<ObjectDisposedException>(() => second.LoadAsset<Probe>("dropped"));
    }

    /// <summary>
    /// Each row holds a label, a change made to a good file's bytes, and a fragment the error must
    /// contain. Setting byte 4 to 2 yields "format version 2". Keeping 20 bytes breaks the table,
    /// while dropping the last 3 leaves the table whole but makes an asset reach past the end of
    /// the file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "bad header" },
        { "not a bundle", b => Encoding.UTF8.GetBytes("PK\u0003\u0004 something else entirely"), "bad header" },
        { "newer version", b => { var c = (byte[])b.Clone(); c[4] = 2; return c; }, "format version 2" },
        { "cut table", b => b[..20], "damaged" },
        { "cut data", b => b[..^3], "outside the file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_files_are_refused_with_the_file_named(string what, Func<byte[], byte[]> damage, string reason)
    {
        var good = WriteBundle("good.ass", Text("a", "alpha"), Text("b", "beta"));
        var bad = Path.Combine(_folder, "bad.ass");
        File.WriteAllBytes(bad, damage(File.ReadAllBytes(good)));

        var error = Assert.Throws<InvalidDataException>(() => Bundle.Load(bad));
        Assert.Contains(bad, error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // TryLoad meets the same damage but answers null where Load throws.
        Assert.Null(Bundle.TryLoad(bad));
        // The label only tells the cases apart in test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_missing_file_gives_no_bundle() =>
        Assert.Null(Bundle.TryLoad(Path.Combine(_folder, "nothing.ass")));

    [Fact]
    public void The_manifest_round_trips_through_the_root_bundle()
    {
        var manifest = new BundleManifest([
            new("a.ass", ["c.ass", "b.ass"]),
            new("b.ass", ["c.ass"]),
            new("c.ass", []),
        ]);
        var path = WriteBundle("res", (AssetKind.Manifest, BundleManifest.AssetName, manifest.ToBytes()));
        using var bundle = Bundle.Load(path);
        var loaded = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        // The order is the listed one, not alphabetical, and c.ass appears once although b.ass
        // needs it too.
        Assert.Equal(["c.ass", "b.ass"], loaded.GetAllDependencies("a.ass"));
        Assert.Empty(loaded.GetAllDependencies("c.ass"));
        // An unknown bundle has an empty dependency list and does not throw.
        Assert.Empty(loaded.GetAllDependencies("unknown.ass"));
        Assert.Equal(["a.ass", "b.ass", "c.ass"], loaded.BundleFiles());
        Assert.Equal(manifest.ToBytes(), loaded.ToBytes());
    }

    /// <summary>
    /// The rows are a missing "bundles" key, a string where a list belongs, a number inside the
    /// list, and text that is not JSON. All surface as InvalidDataException carrying the source
    /// label given to Parse.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"bundles\":{\"a.ass\":\"b.ass\"}}")]
    [InlineData("{\"bundles\":{\"a.ass\":[1]}}")]
    [InlineData("not json")]
    public void Malformed_manifests_name_where_they_came_from(string text)
    {
        var error = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(Encoding.UTF8.GetBytes(text), "res:manifest"));
        Assert.Contains("res:manifest", error.Message, StringComparison.Ordinal);
    }
}
