using System.Globalization;

namespace Extension;

public static partial class XUtils
{
    /// <summary>
    /// MD5 (32 lowercase hexadecimal digits) of the local clock's ticks, the device's unique
    /// identifier and a random integer in [0, 2^31 - 1), concatenated in that order.
    /// </summary>
    public static string RandomMD5() =>
        MD5(string.Concat(
            DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture),
            RandomMD5DeviceId.Value,
            Random.Shared.Next(0, int.MaxValue).ToString(CultureInfo.InvariantCulture)));

    /// <summary>The machine's identifier where the system keeps one, "n/a" where it has none.</summary>
    static readonly Lazy<string> RandomMD5DeviceId = new(() =>
    {
        try
        {
            return File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "n/a";
        }
        catch (IOException)
        {
            return "n/a";
        }
        catch (UnauthorizedAccessException)
        {
            return "n/a";
        }
    });
}
