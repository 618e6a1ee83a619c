using System.Diagnostics;
using Felt.Desktop.Platform.Services;
using Felt.Engine;
using Tmds.DBus;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// The GeoClue client against a private bus standing in for the system bus, on which a stand-in
/// GeoClue hands out a client that announces one location a moment after it is started.
/// </summary>
[Collection(Window.WindowTestCollection.Name)]
public sealed class GeoClueLocationTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null until InitializeAsync has run, which xUnit does before each test.
    /// </summary>
    PrivateBus? _bus;
    readonly ManagerStandIn _manager = new();

    public async Task InitializeAsync()
    {
        _bus = await PrivateBus.StartAsync("DBUS_SYSTEM_BUS_ADDRESS");
        // Must be set before a client is requested, because the manager registers new clients on
        // this connection.
        _manager.Bus = _bus.Service;
        await _bus.Service.RegisterObjectAsync(_manager);
    }

    public Task DisposeAsync()
    {
        // The bus is still null if starting it failed, and cleanup must not throw then.
        _bus?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Gives up after 10 seconds without failing; the assertion after each call reports a state
    /// that never came.
    /// </summary>
    static void WaitWhile(Func<bool> pending)
    {
        var clock = Stopwatch.StartNew();
        while (pending() && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);
    }

    [Fact]
    public async Task GeoClue_gives_the_announced_position_after_the_client_is_set_up()
    {
        await _bus!.Service.RegisterServiceAsync("org.freedesktop.GeoClue2");
        var location = new GeoClueLocation();
        Assert.True(location.IsEnabledByUser);
        location.Start(10, 10);
        Assert.Equal(LocationStatus.Initializing, location.Status);
        WaitWhile(() => location.Status == LocationStatus.Initializing);
        Assert.Equal(LocationStatus.Running, location.Status);
        Assert.Equal(new GeoPosition(13.7563, 100.5018), location.LastPosition);
        var client = Assert.Single(_manager.Clients);
        Assert.Equal("felt", client.Properties["DesktopId"]);
        Assert.Equal(10u, client.Properties["DistanceThreshold"]);
        Assert.Equal(8u, client.Properties["RequestedAccuracyLevel"]);
        location.Stop();
        WaitWhile(() => !client.Stopped);
        Assert.True(client.Stopped);
    }

    [Fact]
    public void Without_GeoClue_on_the_bus_the_user_has_nothing_enabled()
    {
        Assert.False(new GeoClueLocation().IsEnabledByUser);
    }

    /// <summary>
    /// The interfaces are public because Tmds.DBus generates code for them in another assembly. It
    /// derives the D-Bus member from the method name without "Async", so GetClientAsync answers
    /// GetClient.
    /// </summary>
    [DBusInterface("org.freedesktop.GeoClue2.Manager")]
    public interface IManagerService : IDBusObject
    {
        Task<ObjectPath> GetClientAsync();
    }

    [DBusInterface("org.freedesktop.GeoClue2.Client")]
    public interface IClientService : IDBusObject
    {
        Task StartAsync();

        Task StopAsync();

        /// <summary>
        /// The Watch prefix makes this the signal LocationUpdated and not a method; the tuple holds
        /// the signal's arguments in order.
        /// </summary>
        Task<IDisposable> WatchLocationUpdatedAsync(Action<(ObjectPath oldLocation, ObjectPath newLocation)> handler, Action<Exception>? onError = null);

        /// <summary>
        /// GetAsync, GetAllAsync and SetAsync are the names Tmds.DBus maps to the standard D-Bus
        /// properties interface.
        /// </summary>
        Task<object> GetAsync(string prop);

        Task<IDictionary<string, object>> GetAllAsync();

        Task SetAsync(string prop, object val);
    }

    [DBusInterface("org.freedesktop.GeoClue2.Location")]
    public interface ILocationService : IDBusObject
    {
        Task<object> GetAsync(string prop);

        Task<IDictionary<string, object>> GetAllAsync();

        Task SetAsync(string prop, object val);
    }

    sealed class ManagerStandIn : IManagerService
    {
        public Connection Bus { get; set; } = null!;

        public List<ClientStandIn> Clients { get; } = [];

        public ObjectPath ObjectPath => new("/org/freedesktop/GeoClue2/Manager");

        public async Task<ObjectPath> GetClientAsync()
        {
            // Numbering from the list's length gives each client its own path: the first is
            // /org/freedesktop/GeoClue2/Client/1.
            var client = new ClientStandIn(Bus, new ObjectPath("/org/freedesktop/GeoClue2/Client/" + (Clients.Count + 1)));
            Clients.Add(client);
            // Registered before the path is returned, since the caller addresses the object as
            // soon as it has the path.
            await Bus.RegisterObjectAsync(client);
            return client.ObjectPath;
        }
    }

    sealed class ClientStandIn(Connection bus, ObjectPath path) : IClientService
    {
        event Action<(ObjectPath oldLocation, ObjectPath newLocation)>? LocationUpdated;

        public Dictionary<string, object> Properties { get; } = [];

        public bool Stopped { get; private set; }

        public ObjectPath ObjectPath => path;

        public async Task StartAsync()
        {
            var location = new LocationStandIn(new ObjectPath(path + "/Location/1"));
            // The location must be on the bus before it is announced, because the receiver reads
            // its properties by path.
            await bus.RegisterObjectAsync(location);
            // Not awaited, so the start call is answered first and the signal follows. Without a
            // subscriber by then, the announcement is lost and is not repeated.
            _ = Task.Run(async () =>
            {
                await Task.Delay(200);
                // "/" stands for no earlier location, as D-Bus has no null path.
                LocationUpdated?.Invoke((new ObjectPath("/"), location.ObjectPath));
            });
        }

        public Task StopAsync()
        {
            Stopped = true;
            return Task.CompletedTask;
        }

        public Task<IDisposable> WatchLocationUpdatedAsync(Action<(ObjectPath oldLocation, ObjectPath newLocation)> handler, Action<Exception>? onError = null)
        {
            LocationUpdated += handler;
            // Disposing the result removes this handler alone and leaves other subscribers in
            // place.
            return Task.FromResult<IDisposable>(new Unwatch(() => LocationUpdated -= handler));
        }

        /// <summary>
        /// Throws for a property that was never set, as there are no defaults.
        /// </summary>
        public Task<object> GetAsync(string prop) => Task.FromResult(Properties[prop]);

        public Task<IDictionary<string, object>> GetAllAsync() => Task.FromResult<IDictionary<string, object>>(Properties);

        public Task SetAsync(string prop, object val)
        {
            Properties[prop] = val;
            return Task.CompletedTask;
        }
    }

    sealed class LocationStandIn(ObjectPath path) : ILocationService
    {
        /// <summary>
        /// Latitude and longitude must match the position the test expects.
        /// </summary>
        readonly Dictionary<string, object> _values = new() { ["Latitude"] = 13.7563, ["Longitude"] = 100.5018, ["Accuracy"] = 8.0 };

        public ObjectPath ObjectPath => path;

        public Task<object> GetAsync(string prop) => Task.FromResult(_values[prop]);

        public Task<IDictionary<string, object>> GetAllAsync() => Task.FromResult<IDictionary<string, object>>(_values);

        /// <summary>
        /// Accepts writes and drops them, so the announced position stays fixed.
        /// </summary>
        public Task SetAsync(string prop, object val) => Task.CompletedTask;
    }

    sealed class Unwatch(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
