using System.Security.Cryptography;
using System.Text.Json;

namespace Felt.DemoServer.Standins;

/// <summary>
/// The secrets the stand-ins and the game share: the event key, the crash reporter's public key,
/// the attribution developer key, the social apps' ids and secrets. Made at random once per data
/// folder and kept there owner-only, so a game configured once keeps working across restarts.
/// </summary>
public sealed record StandinKeys
{
    public string EventKey { get; init; } = "";
    public string CrashKey { get; init; } = "";
    public string AttributionKey { get; init; } = "";
    public string AttributionAppId { get; init; } = "";
    public string FacebookAppId { get; init; } = "";
    public string FacebookClientToken { get; init; } = "";
    public string GoogleClientId { get; init; } = "";

    public static StandinKeys Random() => new()
    {
        EventKey = Hex(16),
        CrashKey = Hex(16),
        AttributionKey = Hex(16),
        AttributionAppId = "id" + RandomNumberGenerator.GetInt32(100_000_000, 999_999_999),
        FacebookAppId = RandomNumberGenerator.GetInt32(100_000_000, 999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture),
        FacebookClientToken = Hex(16),
        GoogleClientId = Hex(8) + ".apps.felt.test",
    };

    /// <summary>The keys kept in <paramref name="file"/>, made and written first when it does not exist.</summary>
    public static StandinKeys LoadOrCreate(string file)
    {
        if (File.Exists(file))
        {
            return JsonSerializer.Deserialize<StandinKeys>(File.ReadAllText(file))
                ?? throw new InvalidDataException("felt-server: the stand-in keys in " + file + " do not read; delete the file to make new ones");
        }
        var keys = Random();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temporary = file + ".tmp";
        File.WriteAllText(temporary, "");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(temporary, JsonSerializer.Serialize(keys, Indented));
        File.Move(temporary, file, overwrite: true);
        return keys;
    }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    static string Hex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
