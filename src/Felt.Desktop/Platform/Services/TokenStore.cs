using System.Text.Json;
using System.Text.Json.Nodes;

namespace Felt.Desktop.Platform.Services;

/// <summary>
/// A provider's access token in the user's data folder (<c>social/NAME.token</c>, owner-only,
/// written whole). Tokens are credentials: nothing here logs them.
/// </summary>
public sealed class TokenStore(string folder, string provider)
{
    public string File => Path.Combine(folder, provider + ".token");

    /// <summary>The stored token while it lives; an expired or unreadable one is removed.</summary>
    public (string Token, string UserId)? Load()
    {
        try
        {
            if (!System.IO.File.Exists(File))
                return null;
            var saved = JsonNode.Parse(System.IO.File.ReadAllText(File)) as JsonObject;
            var token = saved?["token"]?.ToString();
            var expires = saved?["expires"]?.GetValue<long>() ?? 0;
            if (string.IsNullOrEmpty(token) || DateTimeOffset.FromUnixTimeSeconds(expires) <= DateTimeOffset.UtcNow)
            {
                Clear();
                return null;
            }
            return (token, saved!["user"]?.ToString() ?? "");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException)
        {
            Clear();
            return null;
        }
    }

    public void Save(string token, DateTimeOffset expires, string userId)
    {
        Directory.CreateDirectory(folder);
        var temporary = File + ".tmp";
        System.IO.File.WriteAllText(temporary, "");
        if (!OperatingSystem.IsWindows())
            System.IO.File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        System.IO.File.WriteAllText(temporary, new JsonObject { ["token"] = token, ["expires"] = expires.ToUnixTimeSeconds(), ["user"] = userId }.ToJsonString());
        System.IO.File.Move(temporary, File, overwrite: true);
    }

    public void Clear()
    {
        try
        {
            System.IO.File.Delete(File);
        }
        catch (IOException)
        {
            // Gone already or busy: the next load sees whatever is left and checks it again.
        }
    }
}
