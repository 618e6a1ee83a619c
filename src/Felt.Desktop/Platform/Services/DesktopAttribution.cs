/*
 * Fetches an install's conversion data and reports in-app events over HTTP. Start stores the key
 * that LogEvent needs, so it has to run first, and with a configuration. Both build their URL on
 * the calling thread and send from a background task that nobody awaits. Start's result returns to
 * its receiver through MainThreadPost, while an event's outcome only reaches the log.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Extension;
using Framework;

namespace Felt.Desktop.Platform.Services;

/// <summary>The attribution service's address and this app's id there.</summary>
public sealed record AttributionConfig(Uri BaseUrl, string AppId);

/// <summary>
/// The attribution service over its server-to-server API: at start the install's conversion
/// data, then in-app events with their parameters, each authenticated by the developer key. The
/// install is known by an id made once and kept in the data folder.
/// </summary>
public sealed class DesktopAttribution(AttributionConfig? config, HttpClient http, string installId) : IAttributionSdk
{
    /// <summary>
    /// Null until Start has run with a configuration, so it doubles as the "started" mark that
    /// LogEvent tests.
    /// </summary>
    string? _devKey;
    string _customer = "";

    public bool IsDebug { get; set; }

    public string AttributionId { get; private set; } = "";

    public void Start(string devKey, IConversionDataReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (config is null)
        {
            Felt.Engine.Log.Info("Attribution: no address is configured (--services), so it does not start");
            return;
        }
        _devKey = devKey;
        AttributionId = installId;
        // The relative path replaces whatever follows the base address's last slash, so BaseUrl
        // must end in "/"; DesktopServices.Url appends one. Escaping keeps characters such as "/"
        // or "&" in the ids from changing the path or query.
        var url = new Uri(config.BaseUrl, "install_data/v4.0/" + Uri.EscapeDataString(config.AppId) + "?device_id=" + Uri.EscapeDataString(installId));
        _ = Task.Run(async () =>
        {
            string? data = null;
            string? error = null;
            try
            {
                using var request = Request(HttpMethod.Get, url);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    data = body;
                else
                    error = "the attribution service answered " + (int)response.StatusCode + ": " + body;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // HttpClient reports its timeout as TaskCanceledException, which is why the filter
                // takes it along with HttpRequestException.
                error = "the attribution service is unreachable: " + e.Message;
            }
            MainThreadPost.Post(() =>
            {
                // An empty body on a success status is still non-null and counts as success. Where
                // data stays null here, one of the branches above has set error.
                if (data is not null)
                    receiver.OnConversionDataSuccess(data);
                else
                    receiver.OnConversionDataFail(error!);
            });
        });
    }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        if (config is null || _devKey is null)
            return;
        // Copied before the task starts, so the caller may change its dictionary afterwards. The
        // object is then sent as text: level=3 makes "eventValue" a string holding {"level":"3"},
        // not a nested object.
        var values = new JsonObject();
        foreach (var (key, value) in parameters)
            values[key] = value;
        var body = new JsonObject
        {
            ["appsflyer_id"] = installId,
            ["eventName"] = eventName,
            ["eventValue"] = values.ToJsonString(),
            ["eventTime"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture),
        };
        // The body is complete before the task runs, so a later SetCustomerUserId affects only
        // later events.
        if (_customer.Length > 0)
            body["customer_user_id"] = _customer;
        var url = new Uri(config.BaseUrl, "inappevent/" + Uri.EscapeDataString(config.AppId));
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = Request(HttpMethod.Post, url);
                request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    XDebug.LogError("Attribution event " + eventName + " refused: " + (int)response.StatusCode);
                else if (IsDebug)
                    XDebug.Log("Attribution event sent: " + eventName);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                XDebug.LogError("Attribution event " + eventName + " not sent: " + e.Message);
            }
        });
    }

    /// <summary>
    /// Null becomes "", which makes LogEvent leave the field out again.
    /// </summary>
    public void SetCustomerUserId(string userId) => _customer = userId ?? "";

    /// <summary>
    /// Runs inside the background tasks, whose using declarations dispose the request. The key goes
    /// in without header format checks, so an unusual one does not throw here.
    /// </summary>
    HttpRequestMessage Request(HttpMethod method, Uri url)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.TryAddWithoutValidation("authentication", _devKey);
        return request;
    }
}
