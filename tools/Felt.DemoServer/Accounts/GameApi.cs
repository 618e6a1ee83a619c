using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Extension;
using Felt.DemoServer.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Accounts;

/// <summary>
/// The game's HTTP API at "/api.php". GET "?op=keys" gives the keys a client installs with
/// <c>XNetwork.SetPrivateKey</c> (the RSA public key, the payload IV and the event key, each under the
/// configuration-string cipher). A POST carries the form fields "key" (the one-time AES key, under
/// the RSA key) and "data" (the JSON request under that AES key), as <c>XNetwork.EncryptData</c>
/// makes them, and is answered with an enciphered JSON body that <c>XNetwork.DecryptData</c> reads.
/// The only request so far is the guest login: a device id becomes the same guest account each
/// time, with a token for the game ports and the byte maps for its frames.
/// </summary>
public sealed partial class GameApi : IDisposable
{
    public const string Path = "/api.php";
    const int MaxName = 24;

    readonly RSA _key;
    readonly Lobby _lobby;
    readonly Func<GameEndpoints> _endpoints;

    /// <param name="keyFile">The RSA key's file (made when missing); null: a key for this run only.</param>
    /// <param name="lobby">Where logged-in players go.</param>
    /// <param name="endpoints">Where the game ports listen, asked at each login (they may start after the API).</param>
    public GameApi(string? keyFile, Lobby lobby, Func<GameEndpoints> endpoints)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        ArgumentNullException.ThrowIfNull(endpoints);
        _key = KeyFiles.LoadOrCreateRsa(keyFile);
        _lobby = lobby;
        _endpoints = endpoints;
        // Per run: a client fetches the keys at each start, so nothing else needs to remember them.
        Vec = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        EventKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    }

    /// <summary>Where the API keeps its RSA key under felt-server's data folder.</summary>
    public static string KeyFile(string data) => System.IO.Path.Combine(data, "api", "api-key.pem");

    /// <summary>The public key as the client takes it: Base64 of its DER SubjectPublicKeyInfo.</summary>
    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>The 16-character IV of request payloads, and the first 16 characters of every key message.</summary>
    public string Vec { get; }

    /// <summary>The secret prefix of event-report signatures.</summary>
    public string EventKey { get; }

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Path, context =>
        {
            if (context.Request.Query["op"] != "keys")
                return Results.Text("GET " + Path + " answers ?op=keys only", "text/plain", statusCode: StatusCodes.Status400BadRequest).ExecuteAsync(context);
            var keys = new JsonObject
            {
                ["rsa"] = XNetwork.SimpleEncode(PublicKey),
                ["vec"] = XNetwork.SimpleEncode(Vec),
                ["event"] = XNetwork.SimpleEncode(EventKey),
            };
            return Results.Text(keys.ToJsonString(), "application/json").ExecuteAsync(context);
        });
        app.MapPost(Path, async context =>
        {
            if (!context.Request.HasFormContentType)
            {
                await Results.Text("POST " + Path + " takes the form fields key and data", "text/plain", statusCode: StatusCodes.Status400BadRequest).ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            var request = Open(form["key"].ToString(), form["data"].ToString(), out var fault);
            if (request is null)
            {
                await Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest).ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            var answer = Answer(request);
            await Results.Bytes(Seal(answer.ToJsonString()), "application/octet-stream").ExecuteAsync(context).ConfigureAwait(false);
        });
    }

    /// <summary>The JSON request of a key message and payload; null with the fault when they do not decipher.</summary>
    public JsonObject? Open(string keyMessage, string payload, out string fault)
    {
        byte[] aesKey;
        try
        {
            var opened = Encoding.UTF8.GetString(_key.Decrypt(Convert.FromBase64String(keyMessage), RSAEncryptionPadding.Pkcs1));
            if (opened.Length != 48 || !opened.StartsWith(Vec, StringComparison.Ordinal))
            {
                fault = "the key message is not this server's IV followed by a 32-character key";
                return null;
            }
            aesKey = Encoding.UTF8.GetBytes(opened[16..]);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            fault = "the key message does not decipher with this server's key: " + e.Message;
            return null;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = aesKey;
            var plain = aes.DecryptCbc(Convert.FromBase64String(payload), Encoding.UTF8.GetBytes(Vec), PaddingMode.PKCS7);
            if (JsonNode.Parse(plain) is JsonObject request)
            {
                fault = "";
                return request;
            }
            fault = "the request is not a JSON object";
            return null;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException or ArgumentException)
        {
            fault = "the payload does not decipher to JSON: " + e.Message;
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(aesKey);
        }
    }

    /// <summary>An answer body: a fresh IV and AES-128 key in the clear, then the cipher bytes of the text.</summary>
    public static byte[] Seal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var iv = RandomNumberGenerator.GetBytes(16);
        var key = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.PKCS7);
        return [.. iv, .. key, .. cipher];
    }

    JsonObject Answer(JsonObject request)
    {
        var op = request["op"]?.GetValueKind() == JsonValueKind.String ? (string)request["op"]! : "";
        return op switch
        {
            "guest" => Guest(request),
            _ => Failure("bad-op", "unknown op \"" + op + "\"; the API knows guest"),
        };
    }

    JsonObject Guest(JsonObject request)
    {
        var device = request["device"]?.GetValueKind() == JsonValueKind.String ? (string)request["device"]! : "";
        if (!DevicePattern().IsMatch(device))
            return Failure("bad-device", "device is 1 to 64 letters, digits, '-', '_' or '.'");
        var account = "guest-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("guest:" + device)))[..20];
        var name = "Guest " + account[6..10].ToUpperInvariant();
        if (request["name"] is { } given)
        {
            var text = given.GetValueKind() == JsonValueKind.String ? ((string)given!).Trim() : "";
            if (text.Length is 0 or > MaxName || text.Any(char.IsControl))
                return Failure("bad-name", $"a name has 1 to {MaxName} characters and no control characters");
            name = text;
        }
        var player = _lobby.SignIn(account, name);
        var (send, receive) = _lobby.Tables.ClientTexts();
        var at = _endpoints();
        return new JsonObject
        {
            ["ok"] = true,
            ["token"] = player.Token,
            ["account"] = account,
            ["name"] = player.Name,
            ["chips"] = _lobby.Chips.Balance(account),
            ["tcpHost"] = at.TcpHost,
            ["tcpPort"] = at.TcpPort,
            ["ws"] = at.WebSocketUrl,
            ["sendMap"] = send,
            ["recvMap"] = receive,
        };
    }

    static JsonObject Failure(string code, string message) => new() { ["ok"] = false, ["error"] = code, ["message"] = message };

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex DevicePattern();

    public void Dispose() => _key.Dispose();
}

/// <summary>Where a client connects for the game: the TCP port, or the WebSocket URL.</summary>
public sealed record GameEndpoints(string TcpHost, int TcpPort, string WebSocketUrl);
