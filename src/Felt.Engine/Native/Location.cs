namespace Felt.Engine;

/// <summary>Where the location service stands.</summary>
public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>A position in degrees.</summary>
public readonly record struct GeoPosition(double Latitude, double Longitude);

/// <summary>The platform's location service; a phone build answers from its own APIs.</summary>
public interface ILocationSource
{
    /// <summary>Whether the user lets apps read the position at all.</summary>
    bool IsEnabledByUser { get; }

    LocationStatus Status { get; }

    /// <summary>The last position the service found; meaningful while <see cref="Status"/> is Running.</summary>
    GeoPosition LastPosition { get; }

    void Start(double desiredAccuracyMetres, double updateDistanceMetres);

    void Stop();
}

/// <summary>The device's location service, from the installed source; none until a platform installs one.</summary>
public static class Location
{
    static ILocationSource _source = NoLocation.Instance;

    public static ILocationSource Source
    {
        get => _source;
        set => _source = value ?? NoLocation.Instance;
    }

    static Location() => EngineState.Register(nameof(Location), () => _source = NoLocation.Instance);

    /// <summary>A device without a location service: the user has nothing to enable.</summary>
    sealed class NoLocation : ILocationSource
    {
        public static readonly NoLocation Instance = new();

        public bool IsEnabledByUser => false;

        public LocationStatus Status => LocationStatus.Stopped;

        public GeoPosition LastPosition => default;

        public void Start(double desiredAccuracyMetres, double updateDistanceMetres)
        {
        }

        public void Stop()
        {
        }
    }
}
