using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer;

/// <summary>
/// HTTP endpoints for trying a client: POST "/echo" answers the posted form fields as
/// "name=value" lines in order; GET "/text?v=…" answers v; "/status/{code}" answers that status with
/// the body "status {code}"; "/empty" answers 200 without a body; "/slow?ms=N" answers "slow" after N ms.
/// </summary>
public static class HttpTestServer
{
    public static Task<WebHost> StartAsync(IPAddress? address = null, int port = 0) =>
        WebHost.StartAsync(Map, address, port);

    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost("/echo", async context =>
        {
            var form = await context.Request.ReadFormAsync().ConfigureAwait(false);
            var text = new StringBuilder();
            foreach (var field in form)
                text.Append(field.Key).Append('=').Append(field.Value.ToString()).Append('\n');
            await context.Response.WriteAsync(text.ToString()).ConfigureAwait(false);
        });
        app.MapGet("/text", context => context.Response.WriteAsync(context.Request.Query["v"].ToString()));
        app.Map("/status/{code:int}", context =>
        {
            var code = int.Parse((string)context.Request.RouteValues["code"]!, CultureInfo.InvariantCulture);
            context.Response.StatusCode = code;
            return context.Response.WriteAsync("status " + code.ToString(CultureInfo.InvariantCulture));
        });
        app.Map("/empty", context =>
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            return Task.CompletedTask;
        });
        app.Map("/slow", async context =>
        {
            var ms = int.TryParse(context.Request.Query["ms"], CultureInfo.InvariantCulture, out var value) ? value : 15000;
            try
            {
                await Task.Delay(ms, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            await context.Response.WriteAsync("slow").ConfigureAwait(false);
        });
    }
}
