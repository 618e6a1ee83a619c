using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer;

/// <summary>
/// The sandbox store that desktop builds buy from; nothing is charged. Under "/store/":
/// GET "products" (the catalogue with prices), POST "purchase" {sku, orderId, payload} (the client
/// picks the order id, so a retried order is charged once), POST "consume" {purchaseToken},
/// GET "purchases" (bought and not yet consumed), GET "key" (the public key, PEM) and POST
/// "verify" {receipt, signature}. Every purchase carries its receipt (JSON text) and an
/// RSA-SHA256 signature of it that a game server checks with the key. The signing key is kept
/// in the data folder (owner-only) so receipts stay verifiable across restarts; orders live as
/// long as the server runs.
/// </summary>
public sealed class SandboxStore : IDisposable
{
    public const string Prefix = "/store/";

    /// <summary>Where the store keeps its signing key under felt-server's data folder.</summary>
    public static string KeyFile(string data) => Path.Combine(data, "store", "receipt-key.pem");

    /// <summary>The catalogue: sku, title, price in micros of the currency.</summary>
    public static readonly IReadOnlyList<(string Sku, string Title, long PriceMicros)> Products =
    [
        ("gold_100", "100 Gold", 990_000),
        ("gold_550", "550 Gold", 4_990_000),
        ("vip_month", "VIP month", 9_990_000),
    ];

    public const string Currency = "USD";

    readonly RSA _key;
    readonly ConcurrentDictionary<string, Order> _orders = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Order> _byToken = new(StringComparer.Ordinal);
    int _dropAnswers;

    sealed class Order(string sku, string receipt, string signature, string token)
    {
        public string Sku { get; } = sku;
        public string Receipt { get; } = receipt;
        public string Signature { get; } = signature;
        public string Token { get; } = token;
        public bool Consumed { get; set; }
    }

    /// <summary>A store signing with the key in <paramref name="keyFile"/>, made there when missing; null: a key for this run only.</summary>
    public SandboxStore(string? keyFile = null) => _key = KeyFiles.LoadOrCreateRsa(keyFile);

    /// <summary>How many orders were charged (each order id once, however often it was sent).</summary>
    public int Charges => _orders.Count;

    /// <summary>
    /// Makes the next <paramref name="count"/> purchase answers fail with 503 after the order was
    /// recorded, as when a reply is lost on the way back; a client that retries must not pay twice.
    /// </summary>
    public void DropNextAnswers(int count) => Volatile.Write(ref _dropAnswers, count);

    /// <summary>The public key that verifies receipts, PEM.</summary>
    public string PublicKeyPem => _key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Whether <paramref name="signature"/> (Base64) signs <paramref name="receipt"/> with this store's key.</summary>
    public bool Verify(string receipt, string signature)
    {
        try
        {
            return _key.VerifyData(Encoding.UTF8.GetBytes(receipt), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Prefix + "products", () => Results.Json(new JsonObject { ["products"] = Catalogue() }));
        app.MapPost(Prefix + "purchase", Purchase);
        app.MapPost(Prefix + "consume", Consume);
        app.MapGet(Prefix + "purchases", () =>
        {
            var open = new JsonArray();
            foreach (var order in _orders.Values.Where(o => !o.Consumed))
                open.Add(Answer(order));
            return Results.Json(new JsonObject { ["purchases"] = open });
        });
        app.MapGet(Prefix + "key", () => Results.Text(PublicKeyPem, "application/x-pem-file"));
        app.MapPost(Prefix + "verify", async (HttpRequest request) =>
        {
            var body = await ReadJson(request).ConfigureAwait(false);
            var receipt = Text(body, "receipt");
            var signature = Text(body, "signature");
            return Results.Json(new JsonObject { ["valid"] = receipt.Length > 0 && Verify(receipt, signature) });
        });
    }

    static JsonArray Catalogue()
    {
        var list = new JsonArray();
        foreach (var (sku, title, micros) in Products)
        {
            list.Add(new JsonObject
            {
                ["sku"] = sku,
                ["title"] = title,
                ["price"] = "$" + (micros / 1_000_000m).ToString("0.00", CultureInfo.InvariantCulture),
                ["priceMicros"] = micros,
                ["currency"] = Currency,
            });
        }
        return list;
    }

    async Task<IResult> Purchase(HttpRequest request)
    {
        var body = await ReadJson(request).ConfigureAwait(false);
        var sku = Text(body, "sku");
        var orderId = Text(body, "orderId");
        if (!Products.Any(p => p.Sku == sku))
            return Error(StatusCodes.Status404NotFound, "unknown-sku", "there is no product \"" + sku + "\"");
        if (orderId.Length is < 8 or > 64 || !orderId.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            return Error(StatusCodes.Status400BadRequest, "bad-order", "an order needs an id of 8 to 64 letters, digits or dashes");
        var order = _orders.GetOrAdd(orderId, id => NewOrder(id, sku, Text(body, "payload")));
        if (order.Sku != sku)
            return Error(StatusCodes.Status409Conflict, "order-conflict", "order " + orderId + " is for " + order.Sku + ", not " + sku);
        _byToken.TryAdd(order.Token, order);
        if (Interlocked.Decrement(ref _dropAnswers) >= 0)
            return Error(StatusCodes.Status503ServiceUnavailable, "unavailable", "the answer was lost");
        Interlocked.Exchange(ref _dropAnswers, 0);
        return Results.Json(Answer(order));
    }

    async Task<IResult> Consume(HttpRequest request)
    {
        var body = await ReadJson(request).ConfigureAwait(false);
        var token = Text(body, "purchaseToken");
        if (!_byToken.TryGetValue(token, out var order))
            return Error(StatusCodes.Status404NotFound, "unknown-purchase", "no purchase has this token");
        lock (order)
        {
            if (order.Consumed)
                return Error(StatusCodes.Status409Conflict, "already-consumed", "the purchase was consumed already");
            order.Consumed = true;
        }
        return Results.Json(new JsonObject { ["purchaseToken"] = token, ["consumed"] = true });
    }

    Order NewOrder(string orderId, string sku, string payload)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var receipt = new JsonObject
        {
            ["orderId"] = orderId,
            ["productId"] = sku,
            ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["purchaseToken"] = token,
            ["developerPayload"] = payload,
        }.ToJsonString();
        var signature = Convert.ToBase64String(_key.SignData(Encoding.UTF8.GetBytes(receipt), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        return new Order(sku, receipt, signature, token);
    }

    static JsonObject Answer(Order order) => new()
    {
        ["sku"] = order.Sku,
        ["purchaseToken"] = order.Token,
        ["receipt"] = order.Receipt,
        ["signature"] = order.Signature,
    };

    static IResult Error(int status, string error, string message) =>
        Results.Json(new JsonObject { ["error"] = error, ["message"] = message }, statusCode: status);

    static async Task<JsonObject?> ReadJson(HttpRequest request)
    {
        try
        {
            return await JsonNode.ParseAsync(request.Body).ConfigureAwait(false) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string Text(JsonObject? body, string name) =>
        body?[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    public void Dispose() => _key.Dispose();
}
