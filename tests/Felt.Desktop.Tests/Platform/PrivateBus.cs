using System.Diagnostics;
using Tmds.DBus;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// A dbus-daemon of its own standing in for the session or the system bus: its address goes into
/// the variable the clients read, and a connection is ready for the stand-in services. Disposing
/// puts the variable back and ends the daemon.
/// </summary>
sealed class PrivateBus : IDisposable
{
    readonly Process _daemon;
    readonly string _variable;
    readonly string? _savedAddress;

    PrivateBus(Process daemon, string variable, string address)
    {
        _daemon = daemon;
        _variable = variable;
        _savedAddress = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, address);
        Service = new Connection(address);
    }

    /// <summary>The connection the stand-in services register on.</summary>
    public Connection Service { get; }

    /// <summary>Starts a bus whose address goes into <paramref name="variable"/> ("DBUS_SESSION_BUS_ADDRESS" or "DBUS_SYSTEM_BUS_ADDRESS").</summary>
    public static async Task<PrivateBus> StartAsync(string variable)
    {
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--print-address" })
            info.ArgumentList.Add(a);
        var daemon = Process.Start(info) ?? throw new InvalidOperationException("could not start dbus-daemon");
        var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("dbus-daemon gave no address");
        var bus = new PrivateBus(daemon, variable, address);
        await bus.Service.ConnectAsync();
        return bus;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(_variable, _savedAddress);
        Service.Dispose();
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        _daemon.Dispose();
    }
}
