/*
 * Reads the desktop's position from GeoClue over D-Bus. Start connects on a pool thread, sets up a
 * client and subscribes to its updates; each update runs Read, which stores the position and moves
 * the status to Running. Callers poll Status and LastPosition, which are written from background
 * threads. Stop ends the subscription, then stops the client and closes the connection in the
 * background.
 */
using Felt.Engine;
using Tmds.DBus;

namespace Felt.Desktop.Platform.Services;

/// <summary>
/// The desktop's location service, GeoClue, on the system bus: a client from its manager, the
/// wanted accuracy and distance, then the position of each location object it announces. Where
/// GeoClue does not run, the user has nothing enabled.
/// </summary>
public sealed class GeoClueLocation : ILocationSource
{
    const string Service = "org.freedesktop.GeoClue2";
    static readonly ObjectPath ManagerPath = new("/org/freedesktop/GeoClue2/Manager");

    /// <summary>
    /// Tmds.DBus builds proxies from these interfaces and derives the bus names from the method
    /// names: GetClientAsync calls GetClient, and WatchLocationUpdatedAsync listens for the
    /// LocationUpdated signal. Renaming a method changes what is called on the bus.
    /// </summary>
    [DBusInterface("org.freedesktop.GeoClue2.Manager")]
    public interface IManager : IDBusObject
    {
        Task<ObjectPath> GetClientAsync();
    }

    [DBusInterface("org.freedesktop.GeoClue2.Client")]
    public interface IClient : IDBusObject
    {
        Task StartAsync();

        Task StopAsync();

        Task<IDisposable> WatchLocationUpdatedAsync(Action<(ObjectPath oldLocation, ObjectPath newLocation)> handler, Action<Exception>? onError = null);

        /// <summary>
        /// The boxed value has to have the property's D-Bus type, hence the uint values passed in
        /// Start.
        /// </summary>
        Task SetAsync(string prop, object val);
    }

    [DBusInterface("org.freedesktop.GeoClue2.Location")]
    public interface ILocation : IDBusObject
    {
        Task<T> GetAsync<T>(string prop);
    }

    /// <summary>
    /// Guards _position, so a reader gets latitude and longitude from the same update.
    /// </summary>
    readonly Lock _gate = new();
    /// <summary>
    /// Null until first asked. A false answer is kept too, so a GeoClue that appears later is not
    /// noticed by this object.
    /// </summary>
    bool? _available;
    /// <summary>
    /// Volatile because the pool thread and bus callbacks write it while callers read it without
    /// the lock.
    /// </summary>
    volatile LocationStatus _status = LocationStatus.Stopped;
    GeoPosition _position;
    Connection? _connection;
    IClient? _client;
    IDisposable? _watch;

    /// <summary>
    /// The first read can block for up to two seconds while the bus is asked; later reads use the
    /// stored answer.
    /// </summary>
    public bool IsEnabledByUser => _available ??= Available();

    public LocationStatus Status => _status;

    /// <summary>
    /// Holds the default value until the first update, and keeps the last position after Stop.
    /// </summary>
    public GeoPosition LastPosition
    {
        get
        {
            lock (_gate)
                return _position;
        }
    }

    public void Start(double desiredAccuracyMetres, double updateDistanceMetres)
    {
        // A second Start while one is active is ignored, along with its new accuracy and distance.
        // After Stopped or Failed it starts afresh.
        if (_status is LocationStatus.Initializing or LocationStatus.Running)
            return;
        // Set before the task is queued, so another Start made right after this one already
        // returns above.
        _status = LocationStatus.Initializing;
        _ = Task.Run(async () =>
        {
            try
            {
                var connection = new Connection(Address.System);
                await connection.ConnectAsync().ConfigureAwait(false);
                _connection = connection;
                var manager = connection.CreateProxy<IManager>(Service, ManagerPath);
                var client = connection.CreateProxy<IClient>(Service, await manager.GetClientAsync().ConfigureAwait(false));
                _client = client;
                // GeoClue expects the client to identify itself before it is started.
                await client.SetAsync("DesktopId", "felt").ConfigureAwait(false);
                // Negative distances become 0 and fractions are cut, so 12.7 is sent as 12.
                await client.SetAsync("DistanceThreshold", (uint)Math.Max(0, updateDistanceMetres)).ConfigureAwait(false);
                // GeoClue speaks in levels: a few metres is its "exact" level, a street's width the next.
                await client.SetAsync("RequestedAccuracyLevel", desiredAccuracyMetres <= 100 ? 8u : 6u).ConfigureAwait(false);
                // Subscribed before StartAsync, so the first update cannot arrive unheard.
                _watch = await client.WatchLocationUpdatedAsync(update => _ = Read(connection, update.newLocation), _ => _status = LocationStatus.Failed).ConfigureAwait(false);
                // The status stays Initializing after this; Read sets Running once a position is
                // in.
                await client.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusException or ConnectException or IOException or InvalidOperationException)
            {
                Log.Warning("GeoClue: no position (" + e.Message + ")");
                _status = LocationStatus.Failed;
            }
        });
    }

    async Task Read(Connection connection, ObjectPath path)
    {
        try
        {
            var location = connection.CreateProxy<ILocation>(Service, path);
            var latitude = await location.GetAsync<double>("Latitude").ConfigureAwait(false);
            var longitude = await location.GetAsync<double>("Longitude").ConfigureAwait(false);
            lock (_gate)
                _position = new GeoPosition(latitude, longitude);
            // Set after the position is stored, so a caller that sees Running finds a position in
            // LastPosition.
            _status = LocationStatus.Running;
        }
        catch (DBusException e)
        {
            Log.Warning("GeoClue: the position does not read (" + e.Message + ")");
            _status = LocationStatus.Failed;
        }
    }

    public void Stop()
    {
        _status = LocationStatus.Stopped;
        // Copied before the fields are cleared, because the background task below still needs
        // them.
        var client = _client;
        var connection = _connection;
        _watch?.Dispose();
        _watch = null;
        _client = null;
        _connection = null;
        _ = Task.Run(async () =>
        {
            try
            {
                if (client is not null)
                    await client.StopAsync().ConfigureAwait(false);
            }
            catch (DBusException)
            {
                // Stopping a client GeoClue already dropped is fine.
            }
            // Closed last, since the stop call travels over this connection.
            connection?.Dispose();
        });
    }

    /// <summary>Whether GeoClue runs, or can be started, on the system bus; asked once, briefly.</summary>
    static bool Available()
    {
        if (string.IsNullOrEmpty(Address.System))
            return false;
        try
        {
            // Runs on the pool so that the blocking wait below does not hold up the thread its
            // continuations need.
            var check = Task.Run(async () =>
            {
                using var connection = new Connection(Address.System);
                await connection.ConnectAsync().ConfigureAwait(false);
                var names = await connection.ListServicesAsync().ConfigureAwait(false);
                var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
                // The first list holds services now running, the second those the bus can start on
                // demand; either will do.
                return names.Contains(Service) || activatable.Contains(Service);
            });
            // On a timeout Wait returns false and Result is not read, as reading it would block
            // again. An exception in the task comes out of Wait as an AggregateException and
            // counts as unavailable.
            return check.Wait(TimeSpan.FromSeconds(2)) && check.Result;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}
