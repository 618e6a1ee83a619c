/*
 * Turns script calls named by string into HTTP requests to a store and reports the results later
 * as messages posted through the plugin. Call checks the arguments, hands slow work to pool tasks
 * and returns at once; _getPrice alone answers directly, from the product cache that FetchProducts
 * fills. A purchase runs from Pay, through a ConfirmBox opened on the main thread, to Confirmed,
 * which sends the order. Each request goes through Exchange, whose StoreException says whether a
 * failure is transient, and that decides both retries and whether an order id is kept.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.Engine;

namespace Felt.Desktop.Platform;

/// <summary>
/// The billing manager over the sandbox store (felt-server's "/store/"). A purchase asks the
/// player in a confirm box in the game window, then orders over HTTP. The order id is made once
/// per purchase and kept until the store gives a definite answer, so a retry after a lost answer
/// or a store that was down never charges twice. Messages: "OnGooglePayInit", "OnQueryInventory",
/// "OnGooglePaySuccess" (with the receipt and its signature), "OnGooglePayCancel", "OnGoogleConsume",
/// "OnGoogleQueryPurchases", each failure with "Fail" appended.
/// </summary>
public sealed class DesktopBilling(DesktopPlugin plugin) : INativeObject, IDisposable
{
    const string Owner = "billing manager";
    const int Attempts = 3;

    /// <summary>The store felt-server serves when run as ./run.sh starts it.</summary>
    public static readonly Uri DefaultStoreUrl = new("http://127.0.0.1:7710/store/");

    /// <summary>
    /// The timeout applies to each attempt, not to the whole call: three attempts that all time out
    /// take 30 seconds plus 0.75 seconds of pauses before Exchange gives up.
    /// </summary>
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly Dictionary<string, JsonObject> _products = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a sku to the order id of a purchase the store has not settled. _uninitialize leaves it
    /// alone, so a retry after a new _initialize still sends the same id.
    /// </summary>
    readonly Dictionary<string, string> _pendingOrders = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards _products and _pendingOrders, which both the thread in Call and the pool tasks touch.
    /// Hold it only around dictionary work; a lock cannot span an await.
    /// </summary>
    readonly Lock _gate = new();
    ConfirmBox? _box;
    /// <summary>
    /// True from an accepted Pay until the purchase ends, whether by cancel, success or failure.
    /// Each of those paths must clear it, or later purchases are all answered "busy". It is
    /// volatile because pool tasks clear it while Pay reads it.
    /// </summary>
    volatile bool _paying;

    /// <summary>
    /// Must end in a slash, because request paths are resolved relative to it: a base ending in
    /// "/store/" turns "products" into "/store/products", while one ending in "/store" would give
    /// "/products".
    /// </summary>
    public Uri StoreUrl { get; set; } = DefaultStoreUrl;

    /// <summary>The box asking the player to confirm, while one is open.</summary>
    public ConfirmBox? OpenBox => _box.Alive() ? _box : null;

    public object? Call(string method, ReadOnlySpan<object?> args)
    {
        switch (method)
        {
            case "_initialize":
                NativeArgs.None(Owner, method, args);
                Background("OnGooglePayInitFail", async () =>
                {
                    var products = await FetchProducts().ConfigureAwait(false);
                    // A JSON node can have only one parent and this array still belongs to the
                    // store's answer, so adding it without a clone would throw.
                    plugin.Post("OnGooglePayInit", new JsonObject { ["store"] = StoreUrl.ToString(), ["products"] = products.DeepClone() });
                });
                return null;
            case "_uninitialize":
                NativeArgs.None(Owner, method, args);
                lock (_gate)
                    _products.Clear();
                return null;
            case "_queryInventory":
                QueryInventory(NativeArgs.Text(Owner, method, args));
                return null;
            case "_getPrice":
                {
                    var sku = NativeArgs.Text(Owner, method, args);
                    // Reads the cache without asking the store, so the price is "" for an unknown
                    // sku and also until a fetch has completed.
                    lock (_gate)
                        return _products.TryGetValue(sku, out var p) ? (string?)p["price"] ?? "" : "";
                }
            case "_payByGoogle":
                Pay(NativeArgs.Text(Owner, method, args));
                return null;
            case "_consumeAsync":
                {
                    var token = NativeArgs.Text(Owner, method, args);
                    Background("OnGoogleConsumeFail", async () =>
                    {
                        var answer = await Send("consume", new JsonObject { ["purchaseToken"] = token }).ConfigureAwait(false);
                        plugin.Post("OnGoogleConsume", answer);
                    });
                    return null;
                }
            case "_queryPurchases":
                NativeArgs.None(Owner, method, args);
                Background("OnGoogleQueryPurchasesFail", async () =>
                {
                    var answer = await Get("purchases").ConfigureAwait(false);
                    plugin.Post("OnGoogleQueryPurchases", answer);
                });
                return null;
            default:
                throw NativeMethodException.Missing(Owner, method);
        }
    }

    /// <summary><paramref name="json"/>: a list of skus, or {"skus": [...]}; an empty list asks for all.</summary>
    void QueryInventory(string json)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var node = json.Length == 0 ? null : JsonNode.Parse(json);
            // Accepts both shapes. Empty text, a JSON null or an object without a "skus" array
            // leaves the list null and the set empty, which selects the whole catalogue below. A
            // bare number or a non-string item throws InvalidOperationException and is reported as
            // a bad request.
            var list = node as JsonArray ?? node?["skus"] as JsonArray;
            foreach (var item in list ?? [])
                wanted.Add((string?)item ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            plugin.PostError("OnQueryInventoryFail", "bad-request", "the inventory query is not a list of skus: " + e.Message);
            return;
        }
        Background("OnQueryInventoryFail", async () =>
        {
            var products = await FetchProducts().ConfigureAwait(false);
            var found = new JsonArray();
            foreach (var p in products)
            {
                if (p is not null && (wanted.Count == 0 || wanted.Contains((string?)p["sku"] ?? "")))
                    found.Add(p.DeepClone());
            }
            plugin.Post("OnQueryInventory", new JsonObject { ["products"] = found });
        });
    }

    /// <summary><paramref name="json"/>: {"sku": …, "payload": …} ("productId" and "developerPayload" work too).</summary>
    void Pay(string json)
    {
        string sku, payload;
        try
        {
            var order = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("not an object");
            sku = (string?)(order["sku"] ?? order["productId"]) ?? "";
            payload = (string?)(order["payload"] ?? order["developerPayload"]) ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            plugin.PostError("OnGooglePayFail", "bad-request", "the purchase is not a JSON object with a sku: " + e.Message);
            return;
        }
        var about = new JsonObject { ["sku"] = sku };
        if (sku.Length == 0)
        {
            plugin.PostError("OnGooglePayFail", "bad-request", "the purchase names no sku", about);
            return;
        }
        if (_paying)
        {
            plugin.PostError("OnGooglePayFail", "busy", "another purchase is waiting for the player", about);
            return;
        }
        _paying = true;
        // The product's title and price come from the store, so the box shows what will be bought.
        _ = Task.Run(async () =>
        {
            JsonObject? product = null;
            try
            {
                lock (_gate)
                    product = _products.GetValueOrDefault(sku);
                // A purchase may come before any product fetch, or for a product added since, so a
                // cache miss asks the store once before the sku is declared unknown.
                if (product is null)
                {
                    await FetchProducts().ConfigureAwait(false);
                    lock (_gate)
                        product = _products.GetValueOrDefault(sku);
                }
            }
            catch (Exception e)
            {
                Finish("OnGooglePayFail", e, sku);
                return;
            }
            if (product is null)
            {
                _paying = false;
                plugin.PostError("OnGooglePayFail", "unknown-sku", "the store has no product \"" + sku + "\"", new JsonObject { ["sku"] = sku });
                return;
            }
            var title = (string?)product["title"] ?? sku;
            var price = (string?)product["price"] ?? "";
            // The box builds scene objects, so it is opened on the main thread rather than in this
            // task. _paying stays true while the player decides.
            plugin.OnMainThread(() => _box = ConfirmBox.Show(
                "Buy " + title + " for " + price + "?",
                "Sandbox store: nothing is charged.",
                confirmed => Confirmed(confirmed, sku, payload)));
        });
    }

    void Confirmed(bool confirmed, string sku, string payload)
    {
        _box = null;
        if (!confirmed)
        {
            _paying = false;
            plugin.Post("OnGooglePayCancel", new JsonObject { ["sku"] = sku });
            return;
        }
        string orderId;
        lock (_gate)
        {
            // Reuses the id of an unsettled order. If "coins" was sent with id A and all attempts
            // timed out, the failure is posted but A stays here, so the next confirmed purchase of
            // "coins" sends A again and the store can recognise it.
            if (!_pendingOrders.TryGetValue(sku, out orderId!))
                _pendingOrders[sku] = orderId = Guid.NewGuid().ToString("D");
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var answer = await Send("purchase", new JsonObject { ["sku"] = sku, ["orderId"] = orderId, ["payload"] = payload }).ConfigureAwait(false);
                answer["orderId"] = orderId;
                lock (_gate)
                    _pendingOrders.Remove(sku);
                // Cleared before the message is posted, so a script that starts its next purchase
                // on hearing of this one is not told "busy". Finish keeps the same order.
                _paying = false;
                plugin.Post("OnGooglePaySuccess", answer);
            }
            catch (Exception e)
            {
                // Only a definite refusal ends the order; after a lost answer the same id goes again.
                if (e is StoreException { Transient: false })
                {
                    lock (_gate)
                        _pendingOrders.Remove(sku);
                }
                Finish("OnGooglePayFail", e, sku);
            }
        });
    }

    void Finish(string message, Exception e, string sku)
    {
        _paying = false;
        plugin.PostError(message, (e as StoreException)?.Code ?? "failed", e.Message, new JsonObject { ["sku"] = sku });
    }

    /// <summary>
    /// Nobody awaits the task, so an exception that escaped here would go unnoticed. The work posts
    /// its own success message; the failure name is used only when it throws, with the store's code
    /// where there is one.
    /// </summary>
    void Background(string failure, Func<Task> work) => _ = Task.Run(async () =>
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (StoreException e)
        {
            plugin.PostError(failure, e.Code, e.Message);
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the scripts hear of it instead of waiting for ever.
            plugin.PostError(failure, "failed", e.Message);
        }
    });

    async Task<JsonArray> FetchProducts()
    {
        var answer = await Get("products").ConfigureAwait(false);
        var products = answer["products"] as JsonArray ?? throw new StoreException("bad-answer", "the store's product list has no products", false);
        // Replaces the whole cache under one lock, so readers see the old list or the new one and
        // dropped products disappear. If a sku appears twice, the later entry wins.
        lock (_gate)
        {
            _products.Clear();
            foreach (var p in products)
            {
                if (p is JsonObject product && (string?)product["sku"] is { } sku)
                    _products[sku] = (JsonObject)product.DeepClone();
            }
        }
        return products;
    }

    Task<JsonObject> Get(string path) => Exchange(() => new HttpRequestMessage(HttpMethod.Get, new Uri(StoreUrl, path)), path);

    Task<JsonObject> Send(string path, JsonObject body) =>
        Exchange(() => new HttpRequestMessage(HttpMethod.Post, new Uri(StoreUrl, path)) { Content = JsonContent.Create(body) }, path);

    /// <summary>One store call, tried up to three times while the store cannot be reached or answers 5xx.</summary>
    async Task<JsonObject> Exchange(Func<HttpRequestMessage> request, string path)
    {
        StoreException? last = null;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            if (attempt > 0)
                await Task.Delay(TimeSpan.FromMilliseconds(250 * attempt)).ConfigureAwait(false);
            try
            {
                using var message = request();
                using var response = await _http.SendAsync(message).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                JsonObject? body = null;
                try
                {
                    // A body that is not a JSON object is left null, and the error is then built
                    // from the status. A 503 with an HTML page becomes "store-error" with "503
                    // Service Unavailable" and is tried again.
                    body = text.Length == 0 ? null : JsonNode.Parse(text) as JsonObject;
                }
                catch (JsonException)
                {
                }
                if (response.IsSuccessStatusCode && body is not null)
                    return body;
                var code = (string?)body?["error"] ?? "store-error";
                var why = (string?)body?["message"] ?? ((int)response.StatusCode + " " + response.ReasonPhrase);
                last = new StoreException(code, "the store refused " + path + ": " + why, (int)response.StatusCode >= 500 || response.StatusCode == HttpStatusCode.RequestTimeout);
                // A refusal such as 404 leaves at once, since the catch below takes only network
                // errors and timeouts. 5xx and 408 go round the loop again.
                if (!last.Transient)
                    throw last;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                last = new StoreException("store-unreachable", "the store at " + StoreUrl + " cannot be reached: " + e.Message, true);
            }
        }
        throw last!;
    }

    public void Close()
    {
        // Destroying an unanswered box makes it answer false, which leads to Confirmed and posts
        // "OnGooglePayCancel" without needing the HTTP client.
        if (_box.Alive())
            SceneObject.Destroy(_box!.SceneObject);
        _http.Dispose();
    }

    public void Dispose() => Close();

    sealed class StoreException(string code, string message, bool transient) : Exception(message)
    {
        /// <summary>
        /// Passed on to scripts as the error code, whereas Transient stays inside this class.
        /// </summary>
        public string Code { get; } = code;
        public bool Transient { get; } = transient;
    }
}
