using System.Text.Json;

namespace Felt.Desktop;

/// <summary>
/// The name a game goes by: "name" in its content folder's game.json, else the folder's name. A
/// published package carries it (package/game.json), and felt then titles its window with it and
/// keeps the player's data under it, instead of under the package id.
/// </summary>
internal sealed class GameName
{
    public const string JsonFile = "game.json";

    GameName(string title, string? icon)
    {
        Title = title;
        _icon = icon;
        // A name for files: spaces become dashes, anything else unusual is dropped.
        var chars = title.Select(c => c == ' ' ? '-' : c).Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').ToArray();
        FileName = chars.Length == 0 ? "game" : new string(chars).TrimStart('.');
    }

    readonly string? _icon;

    /// <summary>What players read: the window title, the desktop entry's name.</summary>
    public string Title { get; }

    /// <summary>The name of the folder, launcher and data folder.</summary>
    public string FileName { get; }

    /// <summary>The name of the content folder <paramref name="content"/>; null when found, else what is wrong with its game.json.</summary>
    public static string? Of(string content, out GameName name)
    {
        var title = Path.GetFileName(content.TrimEnd(Path.DirectorySeparatorChar));
        var file = Path.Combine(content, JsonFile);
        name = new GameName(title, IconOf(content));
        if (!File.Exists(file))
            return null;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(file));
            if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("name", out var value))
                return null;
            if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 and <= 64 } text || text.Any(char.IsControl))
                return file + ": \"name\" must be a text of 1 to 64 characters";
            name = new GameName(text.Trim(), IconOf(content));
            return null;
        }
        catch (JsonException e)
        {
            return Felt.Engine.JsonProblem.Describe(file, e);
        }
    }

    /// <summary>The name a package carries; null when it carries none (a build of the demo, a test package).</summary>
    public static GameName? Read(string package)
    {
        var file = Path.Combine(package, JsonFile);
        if (!File.Exists(file))
            return null;
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(file));
            return json.RootElement.TryGetProperty("name", out var value) && value.GetString() is { Length: > 0 } text ? new GameName(text, null) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Write(string package) =>
        File.WriteAllText(Path.Combine(package, JsonFile), JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = Title }) + "\n");

    /// <summary>The content's icon.png, else a card face drawn here.</summary>
    public byte[] Icon() => _icon is not null ? File.ReadAllBytes(_icon) : NewCommand.CardIcon();

    static string? IconOf(string content)
    {
        var icon = Path.Combine(content, "icon.png");
        return File.Exists(icon) ? icon : null;
    }
}
