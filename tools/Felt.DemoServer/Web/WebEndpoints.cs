using Microsoft.AspNetCore.Builder;

namespace Felt.DemoServer.Web;

/// <summary>Where the stand-ins of web services join felt-server's two web hosts: one line per service.</summary>
public static class WebEndpoints
{
    /// <summary>Endpoints on the plain HTTP host.</summary>
    public static void MapHttp(WebApplication app)
    {
        HelpPages.Map(app);
    }

    /// <summary>Endpoints on the HTTPS host.</summary>
    public static void MapHttps(WebApplication app, AdServers ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ads.Map(app);
    }
}
