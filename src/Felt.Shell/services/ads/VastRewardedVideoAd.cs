/*
 * Loads a rewarded video in the background and plays it on request, reporting the outcome through
 * events. LoadAd fetches on a worker, then posts to the main thread queue, where Loaded or Failed
 * is raised. Show returns false until both Register and a successful load have happened, and it
 * takes the ad out of _ready, so a loaded ad serves one show.
 */
using Extension;
using Felt.Engine;
using Framework;

/// <summary>
/// One rewarded video of Audience Network on the desktop: loaded from a VAST ad server for its
/// placement and the viewer's reward data, played with a close button and no skip.
/// </summary>
public sealed class VastRewardedVideoAd(Uri server, string placementId, RewardData reward) : IRewardedVideoAd
{
    readonly CancellationTokenSource _stop = new();
    VastPlayer? _player;
    VastLoad? _ready;
    bool _disposed;

    public string PlacementId { get; } = placementId;

    public event Action? Loaded;

    public event Action<string>? Failed;

    public event Action? ImpressionLogged;

    public event Action? Clicked;

    public event Action? VideoCompleted;

    public event Action? Closed;

    public void Register(SceneObject holder) => _player = new VastPlayer(holder);

    public void LoadAd()
    {
        ArgumentNullException.ThrowIfNull(reward);
        // Escaping keeps each value whole in the query: a placement "a&b" goes out as "a%26b" and
        // starts no new parameter.
        var request = new Uri(server, "vast?placement=" + Uri.EscapeDataString(PlacementId) + "&user=" + Uri.EscapeDataString(reward.UserId) + "&currency=" + Uri.EscapeDataString(reward.Currency));
        _ = Task.Run(async () =>
        {
            VastLoad load;
            try
            {
                load = await VastClient.LoadAsync(request, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            MainThreadQueue.Post(() =>
            {
                // Dispose can run after the download ended but before the queue reaches this
                // callback.
                if (_disposed)
                    return;
                if (load.Ad is null)
                {
                    Failed?.Invoke(load.NoFill ? "No fill" : load.Problem ?? "no ad");
                    return;
                }
                _ready = load;
                Loaded?.Invoke();
            });
        });
    }

    public bool Show()
    {
        if (_disposed || _player is null || _ready is not { Ad: { } ad, MediaPath: { } path })
            return false;
        _ready = null;
        _player.Play(ad, path, closable: true, name =>
        {
            if (name == "start")
                ImpressionLogged?.Invoke();
            else if (name == "click")
                Clicked?.Invoke();
        }, end =>
        {
            if (end == PlaybackEnd.Completed)
                VideoCompleted?.Invoke();
            else if (end == PlaybackEnd.Failed)
                XDebug.LogError("ads: Audience Network: the video of " + PlacementId + " did not play");
            // Raised for a failed video too, and after VideoCompleted when the video ran to its
            // end.
            Closed?.Invoke();
        });
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before Stop, which raises Closed at once if a video is playing; a handler that calls
        // Show then gets false.
        _disposed = true;
        _stop.Cancel();
        _player?.Stop();
        _stop.Dispose();
    }
}
