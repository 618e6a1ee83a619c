using Felt.Engine;
using Framework;

namespace Extension;

/// <summary>The device's identity and environment for the scripts.</summary>
public static partial class XDevice
{
    const string UuidKey = "xdevice_uuid";
    const string UdidKey = "xdevice_udid";

    /// <summary>The language code the game server expects from every client, whatever the device's language.</summary>
    public const int LanguageCode = 997;

    static string _uuid = "";
    static string _udid = "";

    /// <summary>
    /// The app's device identifier: once stored it stays for the life of the installation, so the
    /// native bridge is asked only while nothing (or the empty text) is stored.
    /// </summary>
    public static string GetUUID()
    {
        if (_uuid.Length > 0)
            return _uuid;
        _uuid = StoredSettings.GetString(UuidKey, "");
        if (_uuid.Length == 0)
        {
            _uuid = NativeCall.GetUUID() ?? "";
            StoredSettings.SetString(UuidKey, _uuid);
        }
        return _uuid;
    }

    /// <summary>The device's unique identifier; the app's identifier when the platform has none.</summary>
    public static string GetUDID()
    {
        if (_udid.Length > 0)
            return _udid;
        _udid = StoredSettings.GetString(UdidKey, "");
        if (_udid.Length == 0)
        {
            _udid = DeviceInfo.UniqueIdentifier ?? "";
            if (_udid == DeviceInfo.NoIdentifier)
                _udid = NativeCall.GetUUID() ?? "";
            StoredSettings.SetString(UdidKey, _udid);
        }
        return _udid;
    }

    public static string GetIMSI() => NativeCall.GetIMSI();

    public static string GetDeviceName() => DeviceInfo.Model;

    public static string GetOSVersion() => DeviceInfo.OperatingSystem;

    public static string GetPushToken() => AppConfig.PushToken;

    public static int GetScreenWidth() => Screen.Width;

    public static int GetScreenHeight() => Screen.Height;

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through Wi-Fi or a local network.</summary>
    public static int GetNetworkType() => (int)DeviceInfo.Reachability;

    public static bool IsWifi() => GetNetworkType() == (int)NetworkReachability.LocalNetwork;

    public static int GetLanguageCode() => LanguageCode;

    static XDevice() => EngineState.Register(nameof(XDevice), ForgetIdentifiers);

    /// <summary>Forgets the identifiers read so far, as a new process would.</summary>
    internal static void ForgetIdentifiers()
    {
        _uuid = "";
        _udid = "";
    }
}
