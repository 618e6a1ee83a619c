using Felt.Engine;

namespace Extension;

/// <summary>The scripts' device helpers; each subsystem adds its own members in its own file.</summary>
public static partial class XDevice
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> in the stored settings, every byte as given.</summary>
    public static void SetCache(string key, byte[]? value) => StoredSettings.SetBytes(key, value ?? []);

    [Felt.Lua.LuaIgnore]
    public static void SetCache(string key, string value) => StoredSettings.SetString(key, value ?? "");

    /// <summary>The stored value with every byte it was stored with, or the empty string when the key is absent.</summary>
    [Felt.Lua.LuaMember(Name = "GetCache")]
    public static byte[] GetCacheBytes(string? key) => key is null ? [] : StoredSettings.GetBytes(key);

    /// <summary>The stored text, or the empty text when the key is absent.</summary>
    [Felt.Lua.LuaIgnore]
    public static string GetCache(string key) => key is null ? "" : StoredSettings.GetString(key, "");

    public static void DeleteKey(string key)
    {
        if (key is not null)
            StoredSettings.DeleteKey(key);
    }

    /// <summary>Always "mm", whatever the device's language: the game picks its language itself.</summary>
    public static string GetLanguageName() => "mm";
}
