using Felt.Desktop.Platform;
using Tmds.DBus;
using static Felt.Desktop.Platform.PortalFileChooser;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// The portal file chooser against a private session bus whose desktop portal is a stand-in
/// here: it answers OpenFile with a request object and, a moment later, that request's Response.
/// </summary>
[Collection(Window.WindowTestCollection.Name)]
public sealed class PortalFileChooserTests : IAsyncLifetime
{
    PrivateBus? _bus;
    readonly PortalStandIn _portal = new();

    public async Task InitializeAsync()
    {
        _bus = await PrivateBus.StartAsync("DBUS_SESSION_BUS_ADDRESS");
        _portal.Bus = _bus.Service;
        // The object is registered before the name is claimed, so a client that finds the name
        // also finds the portal behind it.
        await _bus.Service.RegisterObjectAsync(_portal);
        await _bus.Service.RegisterServiceAsync("org.freedesktop.portal.Desktop");
    }

    public Task DisposeAsync()
    {
        // Null when StartAsync threw; otherwise this restores the environment variable and ends
        // the daemon.
        _bus?.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_portal_gives_the_chosen_file_a_cancel_or_an_ended_dialog()
    {
        // Code 0 with a file URI is a choice, and the path comes back unescaped: My%20Photos
        // becomes "My Photos".
        _portal.Respond = (0, new Dictionary<string, object> { ["uris"] = new[] { "file:///home/ann/My%20Photos/cat.png" } });
        Assert.Equal(new FileChoice(ChoiceOutcome.Chosen, "/home/ann/My Photos/cat.png"), await TryChooseImageAsync("Choose a photo"));
        // This stands before the other calls because Asked keeps growing and Single needs exactly
        // one entry.
        var (title, options) = Assert.Single(_portal.Asked);
        Assert.Equal("Choose a photo", title);
        Assert.StartsWith("felt", (string)options["handle_token"], StringComparison.Ordinal);
        Assert.Equal(false, options["multiple"]);

        _portal.Respond = (1, new Dictionary<string, object>());
        Assert.Equal(ChoiceOutcome.Cancelled, (await TryChooseImageAsync("Choose a photo"))!.Value.Outcome);
        _portal.Respond = (2, new Dictionary<string, object>());
        Assert.Equal(ChoiceOutcome.Unavailable, (await TryChooseImageAsync("Choose a photo"))!.Value.Outcome);
        // Code 0 alone is not enough: an https URI names no local file, so the outcome is
        // Unavailable.
        _portal.Respond = (0, new Dictionary<string, object> { ["uris"] = new[] { "https://example.com/cat.png" } });
        Assert.Equal(ChoiceOutcome.Unavailable, (await TryChooseImageAsync("Choose a photo"))!.Value.Outcome);
    }

    [Fact]
    public async Task A_bus_without_a_portal_leaves_the_choice_to_the_dialogs()
    {
        // Only the name goes, while the bus still answers. Null thus means there is no portal,
        // unlike the Unavailable of a portal that failed.
        await _bus!.Service.UnregisterServiceAsync("org.freedesktop.portal.Desktop");
        Assert.Null(await TryChooseImageAsync("Choose a photo"));
        Assert.Empty(_portal.Asked);
    }

    /// <summary>The portal's FileChooser: each call makes a request object that answers once.</summary>
    sealed class PortalStandIn : IFileChooserPortal
    {
        int _requests;

        public Connection Bus { get; set; } = null!;

        public (uint Code, IDictionary<string, object> Results) Respond { get; set; }

        public List<(string Title, IDictionary<string, object> Options)> Asked { get; } = [];

        public ObjectPath ObjectPath => new("/org/freedesktop/portal/desktop");

        public async Task<ObjectPath> OpenFileAsync(string parentWindow, string title, IDictionary<string, object> options)
        {
            Asked.Add((title, options));
            // Like older portals, a path of its own: the client must follow the one it is given.
            var request = new RequestStandIn(new ObjectPath("/org/freedesktop/portal/desktop/request/standin/r" + Interlocked.Increment(ref _requests)));
            await Bus.RegisterObjectAsync(request);
            // Read now, so a test that sets the next reply during the delay does not change this
            // one.
            var answer = Respond;
            _ = Task.Run(async () =>
            {
                // The client learns the path only when this method returns; a Response sent before
                // it subscribes there would be lost.
                await Task.Delay(300);
                request.Answer(answer.Code, answer.Results);
            });
            return request.ObjectPath;
        }
    }

    sealed class RequestStandIn(ObjectPath path) : IPortalRequest
    {
        event Action<(uint response, IDictionary<string, object> results)>? Response;

        public ObjectPath ObjectPath => path;

        public Task<IDisposable> WatchResponseAsync(Action<(uint response, IDictionary<string, object> results)> handler, Action<Exception>? onError = null)
        {
            Response += handler;
            return Task.FromResult<IDisposable>(new Unwatch(() => Response -= handler));
        }

        public void Answer(uint code, IDictionary<string, object> results) => Response?.Invoke((code, results));
    }

    sealed class Unwatch(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
