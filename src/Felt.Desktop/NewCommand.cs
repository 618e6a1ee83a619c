/*
 * Creates the folder of a starter game from the constants and pixel functions held in this class.
 * Run checks the argument and the target folder, then Write lays out scripts, template, pictures,
 * texts and settings, and Run turns the outcome into an exit code. The pictures are computed pixel
 * by pixel through Draw, so no art has to ship with the command. The generated files refer to one
 * another by name (MainView, BtnTap, LbTaps, Button, Background, en), so renaming one means
 * changing the script, template and path strings together.
 */
using Felt.Engine;

namespace Felt.Desktop;

/// <summary>
/// <c>felt new NAME</c>: writes a first game that runs at once with <c>felt run NAME</c> — the
/// entry script, one view (template, picture and script), a language table, a README and the
/// language server's settings — so a new game starts from something that works.
/// </summary>
internal static class NewCommand
{
    /// <summary>
    /// Goes to standard output when asked for and to the error stream after a bad argument. Its
    /// file list mirrors what Write creates, so the two change together.
    /// </summary>
    public const string Usage = """
        usage: felt new NAME

          writes the content folder NAME (it must not exist, or be empty): lua/Version.lua, the view
          MainView (bundles/MainView/, lua/MainView.lua), language/en.txt, README.md, .luarc.json,
          game.json (the game's name) and icon.png;
          then felt run NAME shows it
        """;

    /// <summary>The language server stubs beside felt (copied there by the build).</summary>
    static string StubFolder => Path.Combine(AppContext.BaseDirectory, "lua-api");

    /// <summary>
    /// Returns 0 after help or a written game, 1 when the folder is taken or cannot be written, and
    /// 2 for wrong arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        // Help has to be tested first, because the next check refuses any argument that starts
        // with a dash.
        if (args.Length == 1 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length != 1 || args[0].StartsWith('-'))
            return Fail("name the game's folder: felt new NAME");
        var folder = Path.GetFullPath(args[0]);
        // GetFileName gives an empty string for a path ending in a separator, so that is trimmed
        // first: "games/poker/" yields "poker".
        var name = Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
        // An existing empty folder is accepted; a file of that name, or a folder with even one
        // entry, is refused so that nothing gets overwritten.
        if (File.Exists(folder) || (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()))
        {
            Console.Error.WriteLine("felt new: " + folder + " already exists and is not empty; name a new folder");
            return 1;
        }
        try
        {
            Write(folder, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("felt new: cannot write " + folder + ": " + e.Message);
            return 1;
        }
        // Repeats the argument as typed, so the suggested command works from the same working
        // directory.
        Console.WriteLine("felt new: wrote " + folder + "; run it with: felt run " + args[0] + " --watch");
        return 0;
    }

    static void Write(string folder, string name)
    {
        WriteText(folder, "lua/Version.lua", VersionScript);
        WriteText(folder, "lua/MainView.lua", ViewScript);
        WriteText(folder, "bundles/MainView/MainView.template", ViewTemplate);
        // WriteAllBytes does not create folders, so this one must exist before the two pictures
        // are written; creating a folder that is already there does nothing.
        Directory.CreateDirectory(Path.Combine(folder, "bundles", "MainView"));
        File.WriteAllBytes(Path.Combine(folder, "bundles", "MainView", "Button.png"), ButtonPicture());
        File.WriteAllBytes(Path.Combine(folder, "bundles", "MainView", "Background.png"), BackgroundPicture());
        // Lines go in pairs, template text then shown text. The first of each pair must equal a
        // Text in ViewTemplate: for a game "poker", the label "Welcome" reads "Welcome to poker",
        // while "Tap me" stays as it is.
        WriteText(folder, "language/en.txt", "Welcome\n" + "Welcome to " + name + "\nTap me\nTap me\n");
        WriteText(folder, "README.md", Readme.Replace("NAME", name, StringComparison.Ordinal));
        WriteText(folder, ".luarc.json", LuaServerSettings());
        // Serialized rather than concatenated, so a quote or backslash in the folder name still
        // gives valid JSON. GameName reads the title back from this "name" key.
        WriteText(folder, GameName.JsonFile, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name }) + "\n");
        File.WriteAllBytes(Path.Combine(folder, "icon.png"), CardIcon());
    }

    /// <summary>
    /// Creates missing parent folders and replaces an existing file. Line endings become \n,
    /// whatever the raw string literals or the platform use.
    /// </summary>
    static void WriteText(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
    }

    /// <summary>A rounded button face, drawn here so the scaffold needs no art to start from (rows run bottom up).</summary>
    static byte[] ButtonPicture() => Draw(240, 80, (x, y, w, h) =>
    {
        const int radius = 18;
        // Distance outside the inner rectangle, 0 within it. With w = 240, x = 0 and x = 239 both
        // give 18, and x from 18 to 221 gives 0.
        var dx = Math.Max(Math.Max(radius - x, x - (w - 1 - radius)), 0);
        var dy = Math.Max(Math.Max(radius - y, y - (h - 1 - radius)), 0);
        // The product is a float before the division, so nothing truncates: 0.75 on the bottom
        // row, rising to almost 1 on the top one.
        var shade = 0.75f + 0.25f * y / h;
        // Only corners have both distances above 0. Pixel (0, 0) gives 324 + 324 > 324 and is
        // transparent; (0, 40) gives 324 + 0 and is still filled.
        return dx * dx + dy * dy <= radius * radius ? new Color(0.95f * shade, 0.72f * shade, 0.25f * shade, 1f) : new Color(0, 0, 0, 0);
    });

    /// <summary>A playing card on green, the icon of a game that brings none (rows run bottom up).</summary>
    internal static byte[] CardIcon() => Draw(128, 128, (x, y, _, _) =>
    {
        // A card of 72 × 100 pixels, centred in the 128 × 128 icon.
        var card = x >= 28 && x < 100 && y >= 14 && y < 114;
        var pip = (x - 64) * (x - 64) + (y - 64) * (y - 64) <= 14 * 14;
        // The pip lies wholly inside the card, so it must be tested before the card or it would be
        // painted over.
        return pip && card ? new Color(0.8f, 0.1f, 0.15f, 1f) : card ? new Color(0.97f, 0.97f, 0.94f, 1f) : new Color(0.1f, 0.45f, 0.25f, 1f);
    });

    /// <summary>A dark backdrop, lighter at the top, stretched over the whole view.</summary>
    static byte[] BackgroundPicture() => Draw(64, 36, (_, y, _, h) =>
    {
        // Runs from 0.6 at the bottom to about 0.99 at the top. The 64 × 36 size has the same 16:9
        // shape as the 1600 × 900 widget in ViewTemplate, so stretching does not distort it.
        var light = 0.6f + 0.4f * y / h;
        return new Color(0.10f * light, 0.14f * light, 0.24f * light, 1f);
    });

    /// <summary>
    /// Calls color once per pixel with x, y, width and height, and returns the result as PNG bytes.
    /// </summary>
    static byte[] Draw(int width, int height, Func<int, int, int, int, Color> color)
    {
        var picture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                picture.SetPixel(x, y, color(x, y, width, height));
        }
        return picture.ToPng();
    }

    static string LuaServerSettings()
    {
        // The JSON is put together by hand, so backslashes in a Windows path must be doubled:
        // C:\felt\lua-api becomes C:\\felt\\lua-api. The path is absolute and points into the
        // running felt's own folder.
        var stubs = StubFolder.Replace("\\", "\\\\", StringComparison.Ordinal);
        return "{\n"
            + "  \"$schema\": \"https://raw.githubusercontent.com/LuaLS/vscode-lua/master/setting/schema.json\",\n"
            + "  \"runtime.version\": \"LuaJIT\",\n"
            + "  \"workspace.library\": [\"" + stubs + "\"],\n"
            + "  \"diagnostics.globals\": [\"Version\", \"MainView\", \"Game\", \"Network\", \"NativeAgent\"]\n"
            + "}\n";
    }

    /// <summary>
    /// For wrong arguments only: prints the usage after the message, which the file errors in Run
    /// do not.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine("felt new: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// "Version or {}" keeps the existing table when the file runs again. The "en" chosen here
    /// selects the language/en.txt that Write creates.
    /// </summary>
    const string VersionScript = """
        -- The entry point: felt runs this file once the game's resources are in place and then calls
        -- Version.OnVersion, each time they change (a hot update runs it again).
        Version = Version or {}

        -- A view's script module is named after its template: bundles/MainView/MainView.template
        -- is driven by lua/MainView.lua, whose MainView.Awake and MainView.Start felt calls.
        require "MainView"

        -- Texts in templates are looked up in language/LANG.txt; a player who has not chosen a
        -- language reads English.
        local function ChooseLanguage()
          if Extension.XDevice.GetCache("app_language_name") == "" then
            Extension.XDevice.SetCache("app_language_name", "en")
            Extension.XUtils.GetResManager():LoadLanguage()
          end
        end

        function Version.OnVersion()
          ChooseLanguage()
          Extension.XUtils.GetViewManager():CreateView("MainView", function(obj)
            -- The loading screen closes once the first view is on screen.
            Extension.XUtils.GetAppManager():OnGameReady()
          end)
        end
        """;

    /// <summary>
    /// Awake stores the obj and view that Start and OnTap use, so it has to run first. Find looks
    /// children up by name, so "BtnTap" and "LbTaps" must match ViewTemplate.
    /// </summary>
    const string ViewScript = """
        -- The first view: a title, a counter and a button that counts taps.
        MainView = MainView or {}

        -- Awake: the view's object exists; keep what Start and the taps need.
        function MainView.Awake(obj)
          MainView.obj = obj
          MainView.view = obj:GetComponent("LuaBehaviour")
          MainView.taps = 0
        end

        -- Start: before the view's first frame; bind the taps.
        function MainView.Start()
          local button = MainView.obj.Transform:Find("BtnTap").SceneObject
          MainView.view:AddClick(button, MainView.OnTap)
          Extension.XDebug.Log("MainView is on screen")
        end

        function MainView.OnTap(go)
          MainView.taps = MainView.taps + 1
          local counter = MainView.obj.Transform:Find("LbTaps").SceneObject
          Extension.XObject.SetLabel(counter, "taps: " .. MainView.taps)
        end
        """;

    /// <summary>
    /// The button's picture, widget and collider are all 240 × 80, so the touch area matches what
    /// is drawn; resize them together. Depths rise from background (0) through button (2) and texts
    /// (5) to the button's label (6).
    /// </summary>
    const string ViewTemplate = """
        {
          "name": "MainView",
          "layer": 5,
          "components": [ { "type": "Panel", "fields": { "Depth": 10 } } ],
          "children": [
            { "name": "Background", "layer": 5, "components": [
              { "type": "TextureWidget", "fields": { "Texture": { "$asset": "MainView:Background" }, "Width": 1600, "Height": 900, "Depth": 0 } } ] },
            { "name": "LbTitle", "layer": 5, "transform": { "position": [0, 160, 0] }, "components": [
              { "type": "Label", "fields": { "Text": "Welcome", "FontSize": 56, "Overflow": "ResizeFreely", "Depth": 5, "Color": [1, 0.9, 0.6, 1] } } ] },
            { "name": "LbTaps", "layer": 5, "transform": { "position": [0, 40, 0] }, "components": [
              { "type": "Label", "fields": { "Text": "taps: 0", "FontSize": 32, "Overflow": "ResizeFreely", "Depth": 5, "Color": [1, 1, 1, 1] } } ] },
            { "name": "BtnTap", "layer": 5, "transform": { "position": [0, -100, 0] }, "components": [
              { "type": "TextureWidget", "fields": { "Texture": { "$asset": "MainView:Button" }, "Width": 240, "Height": 80, "Depth": 2 } },
              { "type": "BoxCollider", "fields": { "Size": [240, 80, 1] } },
              { "type": "PressScale" } ],
              "children": [
                { "name": "Label", "layer": 5, "components": [
                  { "type": "Label", "fields": { "Text": "Tap me", "FontSize": 30, "Overflow": "ResizeFreely", "Depth": 6, "Color": [0.12, 0.08, 0.02, 1] } } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Write replaces every upper-case NAME with the folder's name, so the word cannot be used here
    /// for anything else.
    /// </summary>
    const string Readme = """
        # NAME

        A game for Felt. Run it with

            felt run NAME --watch

        and edit away: a saved script or template shows in the running window.

        | Where | What |
        |---|---|
        | `lua/Version.lua` | the entry point: felt runs it, then calls `Version.OnVersion`, which opens the first view and closes the loading screen with `AppManager:OnGameReady()` |
        | `lua/MainView.lua` | the script of the view `MainView`: a view's module is named after its template; felt calls `MainView.Awake(obj)` when the view is made and `MainView.Start()` before its first frame |
        | `bundles/MainView/` | the bundle `mainview.ass`: the template `MainView.template` and its pictures `Background.png` and `Button.png`; templates refer to pictures with `{"$asset": "MainView:Button"}` |
        | `language/en.txt` | the English table: lines in pairs, the text in a template, then what players read |
        | `.luarc.json` | points the Lua language server at felt's stubs of everything scripts can call |

        Taps: `view:AddClick(object, function(go) ... end)` on the view's `LuaBehaviour`. A second view
        or a box: another folder in `bundles/` with its template, a module of the same name in `lua/`
        (required from `Version.lua`), opened with `Extension.XUtils.GetViewManager():CreateView(name, done)`
        or `:CreateBox(name, done)`.
        """;
}
