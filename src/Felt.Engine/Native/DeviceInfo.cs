using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Felt.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}

/// <summary>What the platform says about the device; a phone build answers from its own APIs.</summary>
public interface IDeviceInfoSource
{
    /// <summary>The device model.</summary>
    string Model { get; }

    /// <summary>The operating system's name and version.</summary>
    string OperatingSystem { get; }

    /// <summary>The device's unique identifier, or <see cref="DeviceInfo.NoIdentifier"/>.</summary>
    string UniqueIdentifier { get; }

    NetworkReachability Reachability { get; }
}

/// <summary>The device's identity and network state, from the installed source.</summary>
public static class DeviceInfo
{
    /// <summary>The identifier of a device that has none.</summary>
    public const string NoIdentifier = "n/a";

    static IDeviceInfoSource _source = new DesktopDeviceInfo();

    public static IDeviceInfoSource Source
    {
        get => _source;
        set => _source = value ?? new DesktopDeviceInfo();
    }

    public static string Model => _source.Model;

    public static string OperatingSystem => _source.OperatingSystem;

    public static string UniqueIdentifier => _source.UniqueIdentifier;

    public static NetworkReachability Reachability => _source.Reachability;

    /// <summary>Back to the machine's own answers; <see cref="EngineState.ResetAll"/> calls it.</summary>
    internal static void Reset() => _source = new DesktopDeviceInfo();
}

/// <summary>
/// A desktop's answers: the DMI product name, os-release and the kernel, an identifier derived
/// from the machine id, and reachability from the interfaces and the routing table.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfoSource
{
    string? _model;
    string? _os;
    string? _id;

    public string Model => _model ??= ReadModel();

    public string OperatingSystem => _os ??= ReadOperatingSystem();

    public string UniqueIdentifier => _id ??= ReadIdentifier();

    public NetworkReachability Reachability => ReadReachability();

    static string ReadModel()
    {
        var product = ReadLine("/sys/class/dmi/id/product_name");
        if (product.Length > 0)
            return product;
        var machine = Environment.MachineName;
        return machine.Length > 0 ? machine : "Desktop";
    }

    static string ReadOperatingSystem()
    {
        var name = "";
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
            {
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    name = line["PRETTY_NAME=".Length..].Trim().Trim('"');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var kernel = Environment.OSVersion.VersionString;
        return name.Length > 0 ? name + " (" + kernel + ")" : kernel;
    }

    /// <summary>
    /// The machine id must not leave the machine as it is: the identifier is a hash of it keyed for
    /// this app, the same on every start, different from what other programs derive.
    /// </summary>
    static string ReadIdentifier()
    {
        var machine = ReadLine("/etc/machine-id");
        if (machine.Length == 0)
            machine = ReadLine("/var/lib/dbus/machine-id");
        if (machine.Length == 0)
            return DeviceInfo.NoIdentifier;
        var hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes("felt device identifier"), Encoding.UTF8.GetBytes(machine));
        return new Guid(hash.AsSpan(0, 16)).ToString();
    }

    static NetworkReachability ReadReachability()
    {
        var routed = DefaultRouteInterfaces(ReadLines("/proc/net/route"), ReadLines("/proc/net/ipv6_route"));
        if (routed.Count == 0)
            return NetworkReachability.NotReachable;
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces().Select(nic => (
                nic.Name,
                Up: nic.OperationalStatus is not (OperationalStatus.Down or OperationalStatus.NotPresent),
                Carrier: nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2));
            return Classify(routed, interfaces);
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// Through the best interface that is up and carries a default route: Wi-Fi, Ethernet and the
    /// like are the local network, a mobile broadband modem ("wwan…") the carrier's data network.
    /// </summary>
    internal static NetworkReachability Classify(IReadOnlySet<string> routed, IEnumerable<(string Name, bool Up, bool Carrier)> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var (name, up, carrier) in interfaces)
        {
            if (!up || !routed.Contains(name))
                continue;
            if (carrier || name.StartsWith("wwan", StringComparison.Ordinal))
                best = best == NetworkReachability.LocalNetwork ? best : NetworkReachability.CarrierData;
            else
                best = NetworkReachability.LocalNetwork;
        }
        return best;
    }

    /// <summary>
    /// The interfaces with a default route that is up, from the kernel's IPv4 table (/proc/net/route,
    /// a header line first) and IPv6 table (/proc/net/ipv6_route); the loopback's reject routes do not count.
    /// </summary>
    internal static HashSet<string> DefaultRouteInterfaces(IEnumerable<string> ipv4, IEnumerable<string> ipv6)
    {
        const int RouteUp = 0x1;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in ipv4.Skip(1))
        {
            var fields = line.Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 7 && fields[1] == "00000000" && fields[7] == "00000000"
                && int.TryParse(fields[3], System.Globalization.NumberStyles.HexNumber, null, out var flags) && (flags & RouteUp) != 0)
                names.Add(fields[0]);
        }
        foreach (var line in ipv6)
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 10 && fields[0] == new string('0', 32) && fields[1] == "00" && fields[9] != "lo"
                && int.TryParse(fields[8], System.Globalization.NumberStyles.HexNumber, null, out var flags) && (flags & RouteUp) != 0)
                names.Add(fields[9]);
        }
        return names;
    }

    static string[] ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    static string ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
