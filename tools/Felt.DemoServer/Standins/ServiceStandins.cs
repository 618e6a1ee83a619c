using Felt.DemoServer.Reports;
using Microsoft.AspNetCore.Builder;

namespace Felt.DemoServer.Standins;

/// <summary>
/// The local stand-ins of the remote services the game reports to and logs in with, all on the
/// HTTP port: the event endpoint; every request they serve goes to one <see cref="RequestLog"/>.
/// This is the one place they are registered.
/// </summary>
public sealed class ServiceStandins
{
    ServiceStandins(StandinKeys keys, RequestLog log)
    {
        Keys = keys;
        Log = log;
        Events = new EventEndpoint(keys.EventKey, log);
    }

    public StandinKeys Keys { get; }

    public RequestLog Log { get; }

    public EventEndpoint Events { get; }

    /// <summary>The stand-ins with the keys of <paramref name="dataFolder"/> (made on first use), logging to <paramref name="output"/>.</summary>
    public static ServiceStandins Create(string dataFolder, TextWriter? output = null) =>
        new(StandinKeys.LoadOrCreate(KeyFile(dataFolder)), new RequestLog(output));

    /// <summary>Stand-ins with the given keys (tests).</summary>
    public static ServiceStandins Create(StandinKeys keys, TextWriter? output = null) => new(keys, new RequestLog(output));

    public static string KeyFile(string dataFolder) => Path.Combine(dataFolder, "standins", "keys.json");

    public void Map(WebApplication app)
    {
        Events.Map(app);
    }
}
