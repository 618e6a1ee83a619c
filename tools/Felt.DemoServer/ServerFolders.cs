namespace Felt.DemoServer;

/// <summary>Where felt-server keeps what it makes and serves: its data folder and the hot-update folder in it.</summary>
public static class ServerFolders
{
    /// <summary>The environment variable that moves the data folder when no option does.</summary>
    public const string DataVariable = "FELT_SERVER_DATA";

    /// <summary>$FELT_SERVER_DATA, else $XDG_DATA_HOME/felt-server, else ~/.local/share/felt-server.</summary>
    public static string DefaultData()
    {
        var set = Environment.GetEnvironmentVariable(DataVariable);
        if (!string.IsNullOrEmpty(set))
            return Path.GetFullPath(set);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var share = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(share, "felt-server");
    }

    /// <summary>The folder of hot-update archives (and their descriptions) under <paramref name="data"/>.</summary>
    public static string HotUpdates(string data) => Path.Combine(data, "hotfix");

    /// <summary>The folder of the ad servers' video creative under <paramref name="data"/>.</summary>
    public static string Ads(string data) => Path.Combine(data, "ads");

    /// <summary>The folder of the player photos under <paramref name="data"/>.</summary>
    public static string Photos(string data) => Path.Combine(data, "photos");

    /// <summary>The folder of the certificate authority and the HTTPS certificate under <paramref name="data"/>.</summary>
    public static string Certificates(string data) => Path.Combine(data, "tls");
}
