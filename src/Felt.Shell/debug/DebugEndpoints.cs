using System.Reflection;

/// <summary>
/// The internal addresses the debug overlay uses: the hotfix server, the test endpoint and the
/// test domain. They come from the build (MSBuild properties FeltDebugHotfixUrl,
/// FeltDebugTestHost, FeltDebugTestDomain; debug builds default to the local felt-server) and an
/// environment variable of the same name in upper case with underscores overrides each.
/// Empty means not configured.
/// </summary>
public static class DebugEndpoints
{
    /// <summary>Base address of the internal hotfix server: HTTPS, path the package name.</summary>
    public static string HotfixUrl { get; set; } = Setting("FeltDebugHotfixUrl", "FELT_DEBUG_HOTFIX_URL");

    /// <summary>The internal test endpoint as a host and path ("host:port/draxum_id").</summary>
    public static string TestHost { get; set; } = Setting("FeltDebugTestHost", "FELT_DEBUG_TEST_HOST");

    /// <summary>The internal test domain: an HTTP host lying in it counts as the test endpoint.</summary>
    public static string TestDomain { get; set; } = Setting("FeltDebugTestDomain", "FELT_DEBUG_TEST_DOMAIN");

    static DebugEndpoints() => Felt.Engine.EngineState.Register(nameof(DebugEndpoints), () =>
    {
        HotfixUrl = Setting("FeltDebugHotfixUrl", "FELT_DEBUG_HOTFIX_URL");
        TestHost = Setting("FeltDebugTestHost", "FELT_DEBUG_TEST_HOST");
        TestDomain = Setting("FeltDebugTestDomain", "FELT_DEBUG_TEST_DOMAIN");
    });

    /// <summary>Whether <paramref name="host"/> (a host name, maybe with a port) lies in <see cref="TestDomain"/>.</summary>
    public static bool InTestDomain(string host)
    {
        var domain = TestDomain.Trim().TrimStart('.');
        if (domain.Length == 0 || string.IsNullOrEmpty(host))
            return false;
        var name = host.Split('/')[0];
        var colon = name.LastIndexOf(':');
        if (colon >= 0)
            name = name[..colon];
        return name.Equals(domain, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("." + domain, StringComparison.OrdinalIgnoreCase);
    }

    static string Setting(string metadata, string variable)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnvironment))
            return fromEnvironment;
        foreach (var attribute in typeof(DebugEndpoints).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == metadata)
                return attribute.Value ?? "";
        }
        return "";
    }
}
