/*
 * Checks XDevice against three sources the tests control: a recording plugin for the bridge
 * identifier, a Platform whose answers can be changed, and settings stored in a temporary folder.
 * An identifier is looked for in memory, then in the settings, and only then asked for, so the
 * tests change the sources and watch which answer comes back. Restart imitates a new process by
 * clearing the first of these layers and reloading the second. The last test leaves the fakes
 * aside and reads the real machine.
 */
using Extension;
using Felt.Engine;
using Felt.Shell.Tests.Script;

namespace Felt.Shell.Tests.Services;

/// <summary>The device helpers over a recording plugin, stored settings in a temporary folder and a platform whose answers change.</summary>
public sealed class XDeviceTests : ScriptTest
{
    readonly RecordingPlugin _plugin = new();
    readonly Platform _platform = new();

    /// <summary>
    /// The properties can be set so that a test can change the platform's answer halfway through.
    /// </summary>
    sealed class Platform : IDeviceInfoSource
    {
        public string Model { get; set; } = "ThinkPad X1";
        public string OperatingSystem { get; set; } = "Debian GNU/Linux 13 (Unix 6.12.0)";
        public string UniqueIdentifier { get; set; } = "udid-1";
        public NetworkReachability Reachability { get; set; } = NetworkReachability.LocalNetwork;
    }

    public XDeviceTests()
    {
        StoredSettings.Load(DataDir);
        NativeHost.Install(_plugin);
        DeviceInfo.Source = _platform;
        _plugin.Results["_getUUID"] = "uuid-1";
    }

    /// <summary>A new process: nothing in memory, the settings read back from their file.</summary>
    void Restart()
    {
        // Saving must come first, or the reload would lose values that are not on disk yet.
        StoredSettings.Save();
        XDevice.ForgetIdentifiers();
        StoredSettings.Load(DataDir);
    }

    /// <summary>
    /// Counts calls that reached the plugin, which tells a remembered identifier from one asked for
    /// again.
    /// </summary>
    int UuidAsked => _plugin.Calls.Count(c => c == "activity._getUUID()");

    [Fact]
    public void The_identifiers_are_asked_for_once_and_survive_a_restart_and_a_changed_platform_answer()
    {
        Assert.Equal("uuid-1", XDevice.GetUUID());
        Assert.Equal("udid-1", XDevice.GetUDID());
        Assert.Equal("uuid-1", XDevice.GetUUID());
        Assert.Equal(1, UuidAsked);

        // Both sources now answer differently, so the old values below can only come from the
        // settings.
        _plugin.Results["_getUUID"] = "uuid-2";
        _platform.UniqueIdentifier = "udid-2";
        Restart();
        Assert.Equal("uuid-1", XDevice.GetUUID());
        Assert.Equal("udid-1", XDevice.GetUDID());
        Assert.Equal(1, UuidAsked);

        // Cleared settings fetch them again.
        XDevice.DeleteKey("xdevice_uuid");
        XDevice.DeleteKey("xdevice_udid");
        // Deleting the keys is not enough: the copies in memory would still answer.
        XDevice.ForgetIdentifiers();
        Assert.Equal("uuid-2", XDevice.GetUUID());
        Assert.Equal("udid-2", XDevice.GetUDID());
    }

    [Fact]
    public void A_platform_without_an_identifier_gets_the_bridge_one_and_an_empty_answer_is_asked_again()
    {
        _platform.UniqueIdentifier = DeviceInfo.NoIdentifier;
        Assert.Equal("uuid-1", XDevice.GetUDID());
        // The bridge's identifier is stored under the UDID key, as the platform's own would be.
        Assert.Equal("uuid-1", StoredSettings.GetString("xdevice_udid", ""));

        _plugin.Results["_getUUID"] = "";
        Assert.Equal("", XDevice.GetUUID());
        // The empty answer is stored, but an empty value counts as unknown, so the next call asks
        // again.
        Assert.True(StoredSettings.HasKey("xdevice_uuid"));
        _plugin.Results["_getUUID"] = "uuid-3";
        Assert.Equal("uuid-3", XDevice.GetUUID());
        // Three calls: one for the missing UDID, one answered empty and one answered "uuid-3".
        Assert.Equal(3, UuidAsked);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0, false)]
    [InlineData(NetworkReachability.CarrierData, 1, false)]
    [InlineData(NetworkReachability.LocalNetwork, 2, true)]
    public void The_network_type_and_wifi_follow_the_platform(NetworkReachability reachability, int type, bool wifi)
    {
        _platform.Reachability = reachability;
        Assert.Equal(type, XDevice.GetNetworkType());
        // Only the local network counts as wifi; carrier data is a connection but not wifi.
        Assert.Equal(wifi, XDevice.IsWifi());
    }

    [Fact]
    public void Scripts_see_the_device_as_the_platform_reports_it()
    {
        StartApp();
        Manager.StartLua();
        Framework.AppConfig.PushToken = "push-1";
        Screen.Width = 1366;
        Screen.Height = 768;
        try
        {
            // The empty seventh field is the IMSI. It has to be an empty string, since
            // table.concat raises an error on nil.
            Assert.Equal("ThinkPad X1|Debian GNU/Linux 13 (Unix 6.12.0)|push-1|1366|768|997||uuid-1", Eval<string>("""
                local D = Extension.XDevice
                return table.concat({ D.GetDeviceName(), D.GetOSVersion(), D.GetPushToken(), D.GetScreenWidth(),
                  D.GetScreenHeight(), D.GetLanguageCode(), D.GetIMSI(), D.GetUUID() }, "|")
                """));
        }
        finally
        {
            // The token is static, so it is reset even when the check fails.
            Framework.AppConfig.PushToken = "";
        }
    }

    [Fact]
    public void This_machine_answers_with_a_model_a_system_a_stable_identifier_and_a_network_code()
    {
        var machine = new DesktopDeviceInfo();
        Assert.NotEmpty(machine.Model);
        Assert.Contains(Environment.OSVersion.VersionString, machine.OperatingSystem, StringComparison.Ordinal);
        // Two separate objects must agree, so the identifier cannot be made up anew for each one.
        Assert.Equal(machine.UniqueIdentifier, new DesktopDeviceInfo().UniqueIdentifier);
        // The identifier must not contain the system's raw machine id. The check is skipped where
        // that file does not exist.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), machine.UniqueIdentifier, StringComparison.Ordinal);
        Assert.Contains((int)machine.Reachability, new[] { 0, 1, 2 });
    }
}
