/*
 * Exercises the packer on real files. A test writes a small content folder under its own temporary
 * root, builds a resource tree from it and reads the result back through the engine's own loaders,
 * or expects a PackException that names the fault. Archives and hot updates are made from finished
 * trees, so BuildTree has to run before them. SampleContent is the sound starting point that tests
 * extend or break, and PackProbe gives its templates fields that can hold asset references. The
 * command line test starts the packing tool as a child process instead of calling the classes.
 */
using System.Diagnostics;
using Felt.Engine;
using Framework;

namespace Felt.Pack.Tests;

public sealed class ContentPackerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder of
    /// its own and cannot disturb another.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "felt-pack-test-" + Guid.NewGuid().ToString("N"));

    public ContentPackerTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Runs after a failed test too. Bundles opened by a test sit in using blocks so that they are
    /// closed before the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Path.Combine does not resolve "..", and the link test relies on that to hand over a target
    /// that climbs out by name.
    /// </summary>
    string At(string relative) => Path.Combine(_root, relative);

    void Write(string relative, string text)
    {
        // WriteAllText does not create folders, so the parent comes first; callers can name any
        // depth of path.
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    /// <summary>Lobby needs LoginView and Common, LoginView needs Common.</summary>
    void SampleContent()
    {
        Write("content/lua/Version.lua", "Version = {}\n");
        Write("content/lua/game/Main.lua", "return 1\n");
        // A dot file, there to prove that such files stay out of the tree.
        Write("content/lua/.hidden", "editor state");
        Write("content/bundles/Common/Button.template", """{"name": "Button"}""");
        // Plain text under an image name: the build has to succeed without decoding the picture.
        Write("content/bundles/Common/Card.png", "not really a png");
        Write("content/bundles/LoginView/LoginView.template", """{"name": "LoginView", "components": [{"type": "PackProbe", "fields": {"view": {"$asset": "Common:Button"}}}]}""");
        // The bundle part of a reference is in lower case here, while LoginView writes
        // "Common:Button" in the folder's own case. Both spellings must lead to the same bundle.
        Write("content/bundles/Lobby/Lobby.template", """{"name": "Lobby", "components": [{"type": "PackProbe", "fields": {"view": {"$asset": "loginview:LoginView"}, "many": [{"$asset": "common:Card"}]}}]}""");
        // Lines form pairs, a key and then its translation: "Hello" gives "Hi". The doubled
        // backslash puts a backslash and an n into the file, which loading turns into a line
        // break, so the second key becomes "Two", a break, "lines".
        Write("content/language/en.txt", "Hello\nHi\nTwo\\nlines\nLine one\\nLine two\n");
    }

    [Fact]
    public void The_tree_holds_scripts_bundles_manifest_and_the_resource_list()
    {
        SampleContent();
        ContentPacker.BuildTree(At("content"), At("tree"), 115);

        Assert.Equal("Version = {}\n", File.ReadAllText(At("tree/lua/Version.lua")));
        Assert.True(File.Exists(At("tree/lua/game/Main.lua")));
        Assert.False(File.Exists(At("tree/lua/.hidden")));
        // GetFiles promises no order, hence the sort. Bundle files take the folder's name in lower
        // case, and the one called res holds the manifest read below.
        Assert.Equal(
            ["common.ass", "language_en.ass", "lobby.ass", "loginview.ass", "res"],
            Directory.GetFiles(At("tree/res")).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        using (var root = Bundle.Load(At("tree/res/res")))
        {
            var manifest = root.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
            // Lobby names loginview and common itself, and loginview needs common as well; common
            // must still be listed once.
            Assert.Equal(["common.ass", "loginview.ass"], manifest.GetAllDependencies("lobby.ass"));
            Assert.Equal(["common.ass"], manifest.GetAllDependencies("loginview.ass"));
            Assert.Empty(manifest.GetAllDependencies("common.ass"));
            // The language table is a bundle like the others and has to be known to the manifest.
            Assert.True(manifest.Contains("language_en.ass"));
        }
        using (var common = Bundle.Load(At("tree/res/common.ass")))
        {
            Assert.True(common.Contains(AssetKind.Template, "Button"));
            Assert.True(common.Contains(AssetKind.Texture, "Card"));
        }
        using (var language = Bundle.Load(At("tree/res/language_en.ass")))
        {
            var table = new Dictionary<string, string>();
            // Fill adds to the caller's table, so the test hands in an empty one and sees just
            // this language's pairs.
            LanguageTable.Fill(table, language.LoadAsset<TextAsset>("language_en")!.Text);
            Assert.Equal("Hi", table["Hello"]);
            Assert.Equal("Line one\nLine two", table["Two\nlines"]);
        }

        var list = ResourceList.Parse(File.ReadAllText(At("tree/data_v2.txt")));
        Assert.Equal(115, list.Version);
        // The comparison includes the order of the keys, which is ordinal: "Version.lua" precedes
        // "game" because capitals sort before small letters. The list does not name itself.
        Assert.Equal(["/lua/Version.lua", "/lua/game/Main.lua", "/res/common.ass", "/res/language_en.ass", "/res/lobby.ass", "/res/loginview.ass", "/res/res"], list.Files.Keys);
        Assert.Equal(ContentPacker.Fingerprint(At("tree/res/lobby.ass")), list.Files["/res/lobby.ass"]);
    }

    [Fact]
    public void The_same_content_gives_the_same_archive_and_it_unpacks_to_the_tree()
    {
        SampleContent();
        // The two trees are built separately, so a time stamp, a random value or a folder order
        // that leaked into a bundle or the archive would make the bytes differ.
        ContentPacker.BuildTree(At("content"), At("tree1"), 115);
        var first = ArchivePacker.BuildArchive(At("tree1"), At("one.data"));
        ContentPacker.BuildTree(At("content"), At("tree2"), 115);
        var second = ArchivePacker.BuildArchive(At("tree2"), At("two.data"));

        Assert.Equal(first, second);
        Assert.Equal(File.ReadAllBytes(At("one.data")), File.ReadAllBytes(At("two.data")));
        Assert.True(ZipFileUtility.Decompress(At("one.data"), At("unpacked")));
        // Walks the source tree and opens the same relative path in the unpacked one, so a file
        // lost on the way fails as surely as a changed one.
        foreach (var file in Directory.GetFiles(At("tree1"), "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(At("unpacked/" + Path.GetRelativePath(At("tree1"), file))));
    }

    /// <summary>
    /// Each row holds a path below content/, the text to write there and the pieces the error must
    /// contain. A row is laid over SampleContent, so it may lean on the sample: Loop makes common
    /// need lobby, which already needs common, and that closes the circle. The broken JSON is
    /// reported at 3:3 because the bad word stands on the third line after two spaces. The
    /// bundles/common row counts on a file system where that and bundles/Common are two folders;
    /// both would become common.ass.
    /// </summary>
    public static TheoryData<string, string, string[]> BadContent => new()
    {
        { "bundles/Common/Button.png", "x", ["two Texture assets named \"Button\"", "bundles/Common/Button.png", "bundles/Common/sub/Button.jpg"] },
        { "bundles/Common/notes.docx", "x", ["bundles/Common/notes.docx", "unknown asset kind"] },
        { "bundles/Extra/Extra.template", """{"name": "Extra", "components": [{"type": "PackProbe", "fields": {"view": {"$asset": "nowhere:Thing"}}}]}""", ["bundles/Extra/Extra.template at $.components[0].fields.view", "no bundle nowhere.ass"] },
        { "bundles/Extra/Extra.template", """{"name": "Extra", "components": [{"type": "PackProbe", "fields": {"many": [{"$asset": "common:Missing"}]}}]}""", ["bundles/Extra/Extra.template at $.components[0].fields.many[0]", "bundles/Common/ has no asset Missing"] },
        { "bundles/Extra/Extra.template", """{"name": "Extra", "components": [{"type": "PackProbe", "fields": {"view": {"$asset": "common"}}}]}""", ["bundles/Extra/Extra.template", "object \"Extra\"", "bundle:Name"] },
        { "bundles/Extra/Extra.template", "{\n  \"name\": \"Extra\",\n  broken", ["bundles/Extra/Extra.template:3:3: not valid JSON: "] },
        { "lua/Lobby.lua", "Lobby = {}\nfunction Lobby.Open(\n  return 1\nend\n", ["lua/Lobby.lua:3:", "near 'return'"] },
        { "bundles/common/Other.txt", "x", ["common.ass", "bundles/Common", "bundles/common"] },
        { "bundles/Extra/Extra.template", """{"name": "Extra", "components": [{"type": "NoSuchComponent"}]}""", ["bundles/Extra/Extra.template", "object \"Extra\"", "unknown component type \"NoSuchComponent\""] },
        { "scenes/0_Boot.scene", """{"scene": "Boot", "roots": [{"name": "AppMain", "components": [{"type": "AppMain", "fields": {"speed": 1}}]}]}""", ["scenes/0_Boot.scene", "AppMain", "unknown field \"speed\""] },
        { "bundles/Common/Loop.template", """{"name": "Loop", "components": [{"type": "PackProbe", "fields": {"view": {"$asset": "lobby:Lobby"}}}]}""", ["circle", "common.ass -> lobby.ass -> common.ass"] },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_stops_with_an_error_naming_the_places(string file, string text, string[] expected)
    {
        SampleContent();
        // Partner for the Button.png row: both files are Texture assets named Button, since the
        // subfolder is no part of an asset's name. The other rows delete it again, which leaves
        // the row's own file as the one change to the sample.
        Write("content/bundles/Common/sub/Button.jpg", "x");
        if (!file.EndsWith("Button.png", StringComparison.Ordinal))
            File.Delete(At("content/bundles/Common/sub/Button.jpg"));
        // Written last, so a row can also replace a file of the sample.
        Write("content/" + file, text);

        var error = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("tree"), 115));
        // Pieces are checked one at a time, which leaves the wording between them free to change.
        foreach (var part in expected)
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_script_that_does_not_compile_is_named_in_one_pack()
    {
        SampleContent();
        Write("content/lua/Lobby.lua", "Lobby = {\n  tables = ,\n}\n");
        Write("content/lua/game/Table.lua", "#!/usr/bin/env lua\nlocal x = 1\nif x then\n");
        // A valid script with a launcher line, which must not show up among the errors.
        Write("content/lua/Fine.lua", "#!/usr/bin/env lua\nreturn 1\n");
        var error = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("tree"), 115));
        var lines = error.Message.Split('\n');
        // One line per faulty script, two in total. Assert.True is used so that a failure prints
        // the message itself.
        Assert.True(2 == lines.Length, error.Message);
        Assert.Contains("lua/Lobby.lua:2: unexpected symbol near ','", lines);
        // The launcher line is skipped as the app skips it; the lines still count from the file's first.
        Assert.Contains(lines, l => l.StartsWith("lua/game/Table.lua:4: 'end' expected", StringComparison.Ordinal));
        // The scripts have to be checked before the tree is begun, or a failed pack would leave a
        // partial one behind.
        Assert.False(Directory.Exists(At("tree")), "a tree was written");
    }

    [Fact]
    public void Protocol_files_become_descriptor_sets_in_the_tree_and_its_list()
    {
        SampleContent();
        // Written before the file it imports, and its name sorts after card.proto; the import has
        // to be found by name in the proto folder.
        Write("content/proto/table.proto", "syntax = \"proto3\";\npackage t;\nimport \"card.proto\";\nmessage Hand { repeated Card cards = 1; }\n");
        Write("content/proto/card.proto", "syntax = \"proto3\";\npackage t;\nmessage Card { string face = 1; }\n");
        ContentPacker.BuildTree(At("content"), At("tree"), 115);

        // Imports ride along, so the one file is all pb.load needs.
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(At("tree/proto/table.pb")));
        // The imported file stands first, so a reader that takes the set in order knows Card
        // before Hand refers to it.
        Assert.Equal(["card.proto", "table.proto"], set.File.Select(f => f.Name));
        var list = ResourceList.Parse(File.ReadAllText(At("tree/" + ContentPacker.ListFileName)));
        // The list key is the path below the tree with a leading slash and the new extension.
        Assert.Contains("/proto/table.pb", list.Files.Keys);
    }

    [Fact]
    public void A_protocol_file_that_does_not_compile_names_the_file_and_the_fault()
    {
        SampleContent();
        // "strin" is neither a built-in type nor a declared message, so the compiler cannot
        // resolve the field's type.
        Write("content/proto/broken.proto", "syntax = \"proto3\";\nmessage Hand { strin face = 1; }\n");
        var error = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("tree"), 115));
        Assert.Contains("proto/broken.proto", error.Message, StringComparison.Ordinal);
        Assert.Contains("strin", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Content_without_the_version_script_is_refused()
    {
        SampleContent();
        // The rest of the sample stays valid, so the error can come from nothing but the missing
        // script.
        File.Delete(At("content/lua/Version.lua"));
        var error = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("tree"), 115));
        Assert.Contains("lua/Version.lua", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case gives the place of the link and its target. The third target begins with the
    /// content folder's path as text, so comparing prefixes without resolving ".." would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("content/lua/secret.lua", "outside/secret.lua")]        // a file link
    [InlineData("content/bundles/Common/more", "outside")]              // a folder link
    [InlineData("content/lua/up.lua", "content/../outside/secret.lua")] // climbing out by name
    public void A_link_out_of_the_content_folder_is_refused_with_its_path(string link, string target)
    {
        SampleContent();
        // The target really exists, so the refusal is about where the link leads and not about a
        // dangling link.
        Write("outside/secret.lua", "return 'key'\n");
        File.CreateSymbolicLink(At(link), At(target));

        var e = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("tree"), 115));
        // The message must name the link, which is what the author has to remove, under its full
        // path.
        Assert.Contains("the link " + At(link) + " points outside the content folder", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(At("tree")));
    }

    [Fact]
    public void A_link_inside_the_content_folder_is_packed()
    {
        SampleContent();
        // An absolute link to a file; the next one is relative and to a folder, and "game" is
        // resolved from content/lua, where that link lies.
        File.CreateSymbolicLink(At("content/lua/Alias.lua"), At("content/lua/game/Main.lua"));
        Directory.CreateSymbolicLink(At("content/lua/shared"), "game");   // relative

        ContentPacker.BuildTree(At("content"), At("tree"), 115);
        // The target's text arrives under the link's name, and files below a linked folder arrive
        // under the folder link's name.
        Assert.Equal("return 1\n", File.ReadAllText(At("tree/lua/Alias.lua")));
        Assert.Equal("return 1\n", File.ReadAllText(At("tree/lua/shared/Main.lua")));
    }

    [Fact]
    public void A_tree_inside_the_content_folder_is_refused_before_anything_is_deleted()
    {
        SampleContent();
        // BuildTree clears the target folder before it fills it, so the check on overlapping paths
        // has to come first or the scripts being packed would be gone.
        var error = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("content/lua"), 115));
        Assert.Contains("must not contain each other", error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(At("content/lua/Version.lua")));
    }

    [Fact]
    public void A_folder_that_is_not_a_resource_tree_is_never_emptied()
    {
        SampleContent();
        // The folder exists and holds a file, but nothing in it was made by a build.
        Write("precious/notes.txt", "keep me");
        var error = Assert.Throws<PackException>(() => ContentPacker.BuildTree(At("content"), At("precious"), 115));
        Assert.Contains("is not a resource tree", error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(At("precious/notes.txt")));

        ContentPacker.BuildTree(At("content"), At("tree"), 115);
        // The counterpart: a folder that an earlier build made is accepted as the target, and a
        // file the new build does not produce disappears from it.
        File.WriteAllText(At("tree/stale.txt"), "from an older build");
        ContentPacker.BuildTree(At("content"), At("tree"), 115);
        Assert.False(File.Exists(At("tree/stale.txt")));
    }

    [Fact]
    public void A_hot_update_holds_only_what_changed_and_its_digest()
    {
        SampleContent();
        ContentPacker.BuildTree(At("content"), At("old"), 115);
        // One file changed, one added and one deleted, so each kind of difference between the
        // trees occurs once.
        Write("content/lua/Version.lua", "Version = { updated = true }\n");
        Write("content/lua/game/New.lua", "return 2\n");
        File.Delete(At("content/lua/game/Main.lua"));
        ContentPacker.BuildTree(At("content"), At("new"), 116);

        // The test does not create out/, so the call has to. Digest and description are written
        // beside the archive under its name plus a suffix.
        var update = ArchivePacker.BuildHotUpdate(At("old"), At("new"), At("out/data_v2_hotfix.data"), "new tables", out var removed);
        var digest = update.Digest;

        // Unpacking an archive can add and overwrite but not delete, so files that vanished are
        // handed back to the caller.
        Assert.Equal(["/lua/game/Main.lua"], removed);
        Assert.Equal(ArchivePacker.Sha256(At("out/data_v2_hotfix.data")), digest);
        // Digest, two spaces, file name and a line break: the format that sha256sum -c reads.
        Assert.Equal(digest + "  data_v2_hotfix.data\n", File.ReadAllText(At("out/data_v2_hotfix.data.sha256")));
        // The description the update host announces: the new tree's version, the file and its size.
        var description = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(At("out/data_v2_hotfix.data.json")))!;
        Assert.Equal(116, (int)description["version"]!);
        Assert.Equal("data_v2_hotfix.data", (string)description["file"]!);
        Assert.Equal(new FileInfo(At("out/data_v2_hotfix.data")).Length, (long)description["size"]!);
        Assert.Equal(digest, (string)description["digest"]!);
        Assert.Equal("new tables", (string)description["notes"]!);

        // Unpacked into an empty folder to see exactly what the archive carries. The resource list
        // is in it because its version and fingerprints changed too.
        Assert.True(ZipFileUtility.Decompress(At("out/data_v2_hotfix.data"), At("only")));
        Assert.Equal(
            ["data_v2.txt", "lua/Version.lua", "lua/game/New.lua"],
            Directory.GetFiles(At("only"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(At("only"), f)).Order(StringComparer.Ordinal));

        // Then unpacked over the old tree, as an update is applied: existing files must be
        // overwritten, and the tree then reports version 116.
        Assert.True(ZipFileUtility.Decompress(At("out/data_v2_hotfix.data"), At("old")));
        Assert.Equal("Version = { updated = true }\n", File.ReadAllText(At("old/lua/Version.lua")));
        Assert.Equal(116, ResourceList.Parse(File.ReadAllText(At("old/data_v2.txt"))).Version);
    }

    [Fact]
    public void A_hot_update_from_a_tree_that_does_not_match_its_list_is_refused()
    {
        SampleContent();
        ContentPacker.BuildTree(At("content"), At("old"), 115);
        ContentPacker.BuildTree(At("content"), At("new"), 116);
        // Edited after the build, so the list still holds the fingerprint of the earlier text.
        // Packing it would ship a file that its own list contradicts.
        File.AppendAllText(At("new/lua/Version.lua"), "-- edited by hand\n");
        var error = Assert.Throws<PackException>(() => ArchivePacker.BuildHotUpdate(At("old"), At("new"), At("u.data"), "", out _));
        Assert.Contains("Version.lua does not match its fingerprint", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_builds_the_package_folder_and_reports_errors()
    {
        // The tool knows the app's component types, not the ones of these tests.
        Write("content/lua/Version.lua", "Version = {}\n");
        Write("content/bundles/Common/Button.template", """{"name": "Button"}""");
        Write("content/scenes/0_Main.scene", """{"scene": "Main", "roots": [{"name": "AppMain", "components": [{"type": "AppMain"}]}]}""");
        // The tool's assembly lies beside the tests in their output folder, so the build has to
        // put it there.
        var tool = Path.Combine(AppContext.BaseDirectory, "felt-pack.dll");

        var (code, output) = RunTool(tool, "build", At("content"), "--tree", At("tree"), "--package", At("package"));
        Assert.True(code == 0, output);
        // Not a terminal: each step as plain lines, begun and done.
        Assert.Contains("felt-pack: script syntax: 1 to do", output, StringComparison.Ordinal);
        Assert.Matches(@"felt-pack: bundles: 2/2 done in \d+ ms", output);
        Assert.True(File.Exists(At("package/data_v2.data")));
        Assert.True(File.Exists(At("package/scenes/0_Main.scene")));

        (code, output) = RunTool(tool, "build", At("missing"), "--tree", At("tree"));
        // Scripts that call the tool depend on the exit code: 0 for success, 1 for a pack error.
        Assert.Equal(1, code);
        Assert.Contains("felt-pack: error: no content folder", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A small built-in content folder: two bundles and a first scene whose PackProbe refers to one
    /// of them, so the scene's references have something to resolve to.
    /// </summary>
    void BuiltinContent()
    {
        Write("boot/bundles/ConfirmView/ConfirmView.template", """{"name": "ConfirmView"}""");
        Write("boot/bundles/Boot/White.png", "pixels");
        Write("boot/scenes/0_Boot.scene", """{"scene": "Boot", "roots": [{"name": "Probe", "components": [{"type": "PackProbe", "fields": {"view": {"$asset": "confirmview:ConfirmView"}}}]}]}""");
    }

    [Fact]
    public void Built_in_content_becomes_package_bundles_and_scenes_that_the_game_pack_leaves_alone()
    {
        BuiltinContent();
        PackageWriter.WriteBuiltin(At("boot"), At("package"));
        // One bundle per folder and, unlike a resource tree, no res bundle beside them.
        Assert.Equal(["boot.ass", "confirmview.ass"], Directory.GetFiles(At("package/builtin")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using (var confirm = Bundle.Load(At("package/builtin/confirmview.ass")))
            Assert.True(confirm.Contains(AssetKind.Template, "ConfirmView"));
        Assert.True(File.Exists(At("package/scenes/0_Boot.scene")));

        // The game's content has no scenes of its own: packing it keeps the built-in first scene.
        SampleContent();
        ContentPacker.BuildTree(At("content"), At("tree"), 115);
        // Writes into the same package folder that WriteBuiltin filled, so both results have to
        // live side by side.
        PackageWriter.Write(At("content"), At("tree"), At("package"));
        Assert.True(File.Exists(At("package/data_v2.data")));
        Assert.True(File.Exists(At("package/scenes/0_Boot.scene")));
    }

    [Fact]
    public void Built_in_scenes_may_only_refer_to_built_in_assets_and_built_in_content_has_no_language_tables()
    {
        BuiltinContent();
        // loginview belongs to the game's sample content, which this test does not write; nothing
        // under boot/ provides it.
        Write("boot/scenes/1_Other.scene", """{"scene": "Other", "roots": [{"name": "Probe", "components": [{"type": "PackProbe", "fields": {"view": {"$asset": "loginview:LoginView"}}}]}]}""");
        var error = Assert.Throws<PackException>(() => PackageWriter.WriteBuiltin(At("boot"), At("package")));
        Assert.Contains("1_Other.scene", error.Message, StringComparison.Ordinal);
        Assert.Contains("loginview:LoginView", error.Message, StringComparison.Ordinal);
        // References are checked before any bundle is written, so a refusal leaves no half-made
        // builtin folder.
        Assert.False(Directory.Exists(At("package/builtin")));

        // The first fault is removed so that the language folder is what the second call trips
        // over.
        File.Delete(At("boot/scenes/1_Other.scene"));
        Write("boot/language/en.txt", "a\nb\n");
        error = Assert.Throws<PackException>(() => PackageWriter.WriteBuiltin(At("boot"), At("package")));
        Assert.Contains("language/ folder", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the tool to its end and returns its exit code with both streams joined, standard output
    /// first, so the text is not in the order of time.
    /// </summary>
    static (int Code, string Output) RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(tool);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading one
        // after the other could hang: the child blocks once the unread pipe is full, and the first
        // read then waits for a child that cannot go on.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }
}

/// <summary>
/// The component the test templates name by type. The field names are the keys used in the JSON, so
/// renaming the class or a field means changing the templates and the expected error paths as well.
/// </summary>
public class PackProbe : Component
{
    /// <summary>
    /// Covers a single reference, reported as fields.view; the array below covers elements,
    /// reported as fields.many[0].
    /// </summary>
    public Template? view;
    public TextAsset[] many = [];
}
