using System.Reflection;

namespace Framework;

/// <summary>
/// Built-in constants. The key and the enciphered SDK ids are build settings (MSBuild
/// properties FeltSecretKey, FeltAppsflyerKey, FeltCrashReportAppId), never written in the source.
/// </summary>
public static class ConstMap
{
    /// <summary>Key and IV of the configuration-string cipher and password of the resource archives.</summary>
    public static string SecretKey { get; } = BuildSetting("FeltSecretKey");

    /// <summary>AppsFlyer developer key, enciphered with the configuration-string cipher.</summary>
    public static string AppsflyerKey { get; } = BuildSetting("FeltAppsflyerKey");

    /// <summary>The crash reporter's app id, enciphered with the configuration-string cipher.</summary>
    public static string CrashReportAppId { get; } = BuildSetting("FeltCrashReportAppId");

    static string BuildSetting(string name)
    {
        foreach (var attribute in typeof(ConstMap).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == name)
                return attribute.Value ?? "";
        }
        return "";
    }
}
