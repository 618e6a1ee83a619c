/*
 * Drives the plugin's billing manager against a sandbox store served over loopback HTTP by this
 * same process. A test starts the store, calls billing methods by name, and then waits for the
 * named event that carries the result; purchases also need the confirm box answered in between.
 * Because the store object is at hand, tests can read its charge count, verify signatures and make
 * it drop answers. Dispose stops the host before the store behind it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Felt.DemoServer;
using Felt.Desktop.Platform;
using Felt.UI;

namespace Felt.Desktop.Tests.Platform;

/// <summary>Payments from the plugin against felt-server's sandbox store on loopback, answered in the confirm box.</summary>
public sealed class DesktopBillingTests : PluginTest
{
    readonly SandboxStore _store = new();
    WebHost? _host;

    /// <summary>
    /// Port 0 takes any free port; a fixed one lets a test bring the store up at an address that
    /// was refusing connections before. The plugin is pointed at the store here, so this must
    /// precede billing calls that need it.
    /// </summary>
    async Task<Uri> StartStore(int port = 0)
    {
        _host = await WebHost.StartAsync(_store.Map, port: port);
        var url = new Uri(_host.BaseAddress, SandboxStore.Prefix);
        Plugin.StoreUrl = url;
        return url;
    }

    public override void Dispose()
    {
        // Dispose cannot await, so it blocks until the host has stopped; the host is null in tests
        // that never called StartStore.
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _store.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The return value matters only for direct answers such as a price; outcomes of purchases and
    /// queries arrive later as events.
    /// </summary>
    object? Billing(string method, params object?[] args) => CallManager("_getBillingManager", method, args);

    /// <summary>
    /// The box does not open within the call that orders the purchase, so this keeps running until
    /// it appears.
    /// </summary>
    ConfirmBox WaitForBox()
    {
        RunUntil(() => Plugin.Billing.OpenBox is not null);
        return Plugin.Billing.OpenBox!;
    }

    /// <summary>
    /// The listener is closed on return, so the port was valid a moment ago and now has nobody
    /// listening.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public async Task A_confirmed_purchase_arrives_with_a_receipt_the_store_verifies_and_is_consumed_once()
    {
        await StartStore();
        Billing("_initialize");
        var init = WaitFor("OnGooglePayInit");
        Assert.Equal(3, init["products"]!.AsArray().Count);
        Assert.Equal("$0.99", Billing("_getPrice", "gold_100"));
        // An unknown product gives an empty price, not an error.
        Assert.Equal("", Billing("_getPrice", "no_such_sku"));

        Billing("_payByGoogle", "{\"sku\":\"gold_550\",\"payload\":\"user 42 #7\"}");
        var box = WaitForBox();
        var question = box.SceneObject.FindComponentsBelow<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Buy 550 Gold for $4.99?", question);
        box.Answer(true);
        var bought = WaitFor("OnGooglePaySuccess");
        Assert.Equal("gold_550", (string?)bought["sku"]);
        var receipt = (string)bought["receipt"]!;
        Assert.True(_store.Verify(receipt, (string)bought["signature"]!));
        // The signature covers the receipt's text, so swapping the product name under the same
        // signature must fail.
        Assert.False(_store.Verify(receipt.Replace("gold_550", "gold_100", StringComparison.Ordinal), (string)bought["signature"]!));
        Assert.Equal("user 42 #7", (string?)JsonNode.Parse(receipt)!["developerPayload"]);
        Assert.Equal(1, _store.Charges);
        Assert.Null(Plugin.Billing.OpenBox);

        // A paid purchase stays listed until it is consumed. The first consume succeeds, the
        // second with the same token is refused, and the list is then empty.
        Billing("_queryPurchases");
        Assert.Single(WaitFor("OnGoogleQueryPurchases")["purchases"]!.AsArray());
        var token = (string)bought["purchaseToken"]!;
        Billing("_consumeAsync", token);
        Assert.Equal(true, (bool?)WaitFor("OnGoogleConsume")["consumed"]);
        Billing("_consumeAsync", token);
        Assert.Equal("already-consumed", (string?)WaitFor("OnGoogleConsumeFail")["error"]);
        Billing("_queryPurchases");
        Assert.Empty(WaitFor("OnGoogleQueryPurchases")["purchases"]!.AsArray());
    }

    [Fact]
    public async Task A_cancelled_box_charges_nothing_and_a_second_purchase_waits_its_turn()
    {
        await StartStore();
        Billing("_payByGoogle", "{\"sku\":\"gold_100\"}");
        var box = WaitForBox();
        // The first box is still open, so this order is turned down at once as busy, not queued,
        // and the first purchase can still be answered.
        Billing("_payByGoogle", "{\"sku\":\"vip_month\"}");
        Assert.Equal("busy", (string?)WaitFor("OnGooglePayFail")["error"]);
        box.Answer(false);
        Assert.Equal("gold_100", (string?)WaitFor("OnGooglePayCancel")["sku"]);
        Assert.Equal(0, _store.Charges);
    }

    /// <summary>
    /// The first three orders are malformed: no JSON at all, an array where an object is needed,
    /// and an object without a sku. The last is well formed but names a product the store does not
    /// sell.
    /// </summary>
    [Theory]
    [InlineData("not json", "bad-request")]
    [InlineData("[1,2]", "bad-request")]
    [InlineData("{\"payload\":\"x\"}", "bad-request")]
    [InlineData("{\"sku\":\"diamonds\"}", "unknown-sku")]
    public async Task A_purchase_the_store_cannot_make_fails_without_a_box(string order, string error)
    {
        await StartStore();
        Billing("_payByGoogle", order);
        Assert.Equal(error, (string?)WaitFor("OnGooglePayFail")["error"]);
        Assert.Null(Plugin.Billing.OpenBox);
        Assert.Equal(0, _store.Charges);
    }

    [Fact]
    public async Task A_store_that_is_down_or_loses_its_answers_never_charges_twice()
    {
        // Down from the start: the purchase fails before any box, and the init says why.
        var port = FreePort();
        // Nothing listens on this port yet, so connections are refused.
        Plugin.StoreUrl = new Uri("http://127.0.0.1:" + port + SandboxStore.Prefix);
        Billing("_initialize");
        Assert.Equal("store-unreachable", (string?)WaitFor("OnGooglePayInitFail")["error"]);
        Billing("_payByGoogle", "{\"sku\":\"gold_100\"}");
        Assert.Equal("store-unreachable", (string?)WaitFor("OnGooglePayFail")["error"]);

        // Up, but every answer to the order is lost after it was recorded: one charge, a failure.
        await StartStore(port);
        _store.DropNextAnswers(3);
        Billing("_payByGoogle", "{\"sku\":\"gold_100\"}");
        WaitForBox().Answer(true);
        Assert.Equal("unavailable", (string?)WaitFor("OnGooglePayFail")["error"]);
        Assert.Equal(1, _store.Charges);

        // The player tries again: the same order goes out and the one charge comes back.
        Billing("_payByGoogle", "{\"sku\":\"gold_100\"}");
        WaitForBox().Answer(true);
        var bought = WaitFor("OnGooglePaySuccess");
        Assert.Equal(1, _store.Charges);
        Assert.True(_store.Verify((string)bought["receipt"]!, (string)bought["signature"]!));

        // A new purchase after that one is a new order.
        Billing("_payByGoogle", "{\"sku\":\"gold_100\"}");
        WaitForBox().Answer(true);
        // The differing order id and the count going from 1 to 2 show that the retried order is
        // not reused once it has succeeded.
        Assert.NotEqual((string?)bought["orderId"], (string?)WaitFor("OnGooglePaySuccess")["orderId"]);
        Assert.Equal(2, _store.Charges);
    }

    [Fact]
    public async Task Receipts_stay_verifiable_when_the_store_restarts_with_its_key_file()
    {
        // The first store is disposed before the second opens, so the key file is all that links
        // them.
        var keyFile = SandboxStore.KeyFile(Path.Combine(Data, "server"));
        JsonObject bought;
        using (var first = new SandboxStore(keyFile))
        {
            await using var host = await WebHost.StartAsync(first.Map);
            using var http = new HttpClient();
            var answer = await http.PostAsync(new Uri(host.BaseAddress, "store/purchase"),
                new StringContent("{\"sku\":\"vip_month\",\"orderId\":\"order-0001\"}", System.Text.Encoding.UTF8, "application/json"));
            bought = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
        }
        // The key file must be readable and writable by its owner alone; Windows has no Unix file
        // modes to check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        using var again = new SandboxStore(keyFile);
        Assert.True(again.Verify((string)bought["receipt"]!, (string)bought["signature"]!));
        // A store made without the key file must reject the same receipt, which proves that the
        // acceptance above came from the saved key.
        using var other = new SandboxStore();
        Assert.False(other.Verify((string)bought["receipt"]!, (string)bought["signature"]!));
    }

    [Fact]
    public async Task The_inventory_lists_the_asked_products_with_prices()
    {
        await StartStore();
        // The unknown name is left out of the answer and does not fail the whole query.
        Billing("_queryInventory", "[\"gold_100\",\"vip_month\",\"nothing\"]");
        var products = WaitFor("OnQueryInventory")["products"]!.AsArray();
        Assert.Equal(["gold_100:$0.99", "vip_month:$9.99"], products.Select(p => (string?)p!["sku"] + ":" + (string?)p["price"]));
        // An object with a skus list works as well as a bare array, and an empty list returns all
        // 3 products. The cut-off JSON after it ends in the failure event.
        Billing("_queryInventory", "{\"skus\":[]}");
        Assert.Equal(3, WaitFor("OnQueryInventory")["products"]!.AsArray().Count);
        Billing("_queryInventory", "{\"skus\":");
        Assert.Equal("bad-request", (string?)WaitFor("OnQueryInventoryFail")["error"]);
    }
}
