using Felt.Engine;

namespace Extension;

/// <summary>The scripts' utility helpers; each subsystem adds its own members in its own file.</summary>
public static partial class XUtils
{
    /// <summary>
    /// The resource root, ending in "/": the persistent data folder + "/GameFramework/", on the
    /// desktop as on a phone. Computed at each call; nothing is created here.
    /// </summary>
    public static string DataPath() => AppFolders.Persistent.Replace('\\', '/').TrimEnd('/') + "/GameFramework/";

    /// <summary>The package data folder followed by "/".</summary>
    public static string AppPath() => AppFolders.Package.Replace('\\', '/').TrimEnd('/') + "/";
}
