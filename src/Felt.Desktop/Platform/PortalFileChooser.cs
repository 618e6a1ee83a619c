using Tmds.DBus;

namespace Felt.Desktop.Platform;

/// <summary>
/// The XDG desktop portal's file chooser on the session bus: OpenFile gives a request object whose
/// Response signal carries the chosen URIs (response 0), a cancel (1) or another end (2).
/// </summary>
public static class PortalFileChooser
{
    const string Service = "org.freedesktop.portal.Desktop";
    static readonly ObjectPath DesktopPath = new("/org/freedesktop/portal/desktop");

    [DBusInterface("org.freedesktop.portal.FileChooser")]
    public interface IFileChooserPortal : IDBusObject
    {
        Task<ObjectPath> OpenFileAsync(string parentWindow, string title, IDictionary<string, object> options);
    }

    [DBusInterface("org.freedesktop.portal.Request")]
    public interface IPortalRequest : IDBusObject
    {
        Task<IDisposable> WatchResponseAsync(Action<(uint response, IDictionary<string, object> results)> handler, Action<Exception>? onError = null);
    }

    /// <summary>The user's choice through the portal; null when there is no session bus or no portal on it.</summary>
    public static async Task<FileChoice?> TryChooseImageAsync(string title)
    {
        if (string.IsNullOrEmpty(Address.Session))
            return null;
        using var connection = new Connection(Address.Session);
        try
        {
            var info = await connection.ConnectAsync().ConfigureAwait(false);
            var names = await connection.ListServicesAsync().ConfigureAwait(false);
            var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
            if (!names.Contains(Service) && !activatable.Contains(Service))
                return null;

            // Watch the request before asking, at the path the portal will use for this token, so
            // a quick answer is not missed.
            var token = "felt" + Guid.NewGuid().ToString("N");
            var sender = info.LocalName.TrimStart(':').Replace('.', '_');
            var requestPath = new ObjectPath("/org/freedesktop/portal/desktop/request/" + sender + "/" + token);
            var answer = new TaskCompletionSource<FileChoice>(TaskCreationOptions.RunContinuationsAsynchronously);
            var request = connection.CreateProxy<IPortalRequest>(Service, requestPath);
            using var watch = await request.WatchResponseAsync(r => answer.TrySetResult(ToChoice(r.response, r.results)), e => answer.TrySetException(e)).ConfigureAwait(false);

            var chooser = connection.CreateProxy<IFileChooserPortal>(Service, DesktopPath);
            var filters = new[] { ("Pictures", new[] { (0u, "*.png"), (0u, "*.jpg"), (0u, "*.jpeg"), (1u, "image/png"), (1u, "image/jpeg") }) };
            var options = new Dictionary<string, object>
            {
                ["handle_token"] = token,
                ["modal"] = true,
                ["multiple"] = false,
                ["filters"] = filters,
            };
            var handle = await chooser.OpenFileAsync("", title, options).ConfigureAwait(false);
            // Portals older than the token scheme answer on a path of their own.
            using var other = handle == requestPath
                ? null
                : await connection.CreateProxy<IPortalRequest>(Service, handle)
                    .WatchResponseAsync(r => answer.TrySetResult(ToChoice(r.response, r.results)), e => answer.TrySetException(e)).ConfigureAwait(false);
            return await answer.Task.ConfigureAwait(false);
        }
        catch (DBusException)
        {
            return null;
        }
        catch (ConnectException)
        {
            return null;
        }
    }

    static FileChoice ToChoice(uint response, IDictionary<string, object> results)
    {
        if (response == 1)
            return FileChoice.Cancelled;
        if (response != 0 || !results.TryGetValue("uris", out var value) || value is not string[] { Length: > 0 } uris)
            return new FileChoice(ChoiceOutcome.Unavailable, Message: "the desktop portal ended the file chooser (" + response + ")");
        return Uri.TryCreate(uris[0], UriKind.Absolute, out var uri) && uri.IsFile
            ? new FileChoice(ChoiceOutcome.Chosen, uri.LocalPath)
            : new FileChoice(ChoiceOutcome.Unavailable, Message: "the desktop portal gave no local file: " + uris[0]);
    }
}
