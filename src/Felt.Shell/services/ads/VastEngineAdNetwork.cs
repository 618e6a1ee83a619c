using Extension;
using Felt.Engine;
using Framework;

/// <summary>
/// The engine vendor's network on the desktop: its rewarded placement filled from a VAST ad
/// server. Initializing starts loading; after each show it loads the next ad, as the network's
/// own SDK does, so <see cref="GetPlacementState"/> reads where that stands.
/// </summary>
public sealed class VastEngineAdNetwork(Uri server, SceneObject holder) : IEngineAdNetwork
{
    /// <summary>The network's one rewarded placement.</summary>
    public const string Placement = "rewardedVideo";

    readonly VastPlayer _player = new(holder);
    readonly CancellationTokenSource _stop = new();
    string _gameId = "";
    PlacementState _state = PlacementState.NotAvailable;
    VastLoad? _ready;

    public void Initialize(string gameId)
    {
        _gameId = gameId ?? "";
        if (_gameId.Length == 0)
        {
            // Without a game id the network serves nothing.
            _state = PlacementState.Disabled;
            return;
        }
        Load();
    }

    void Load()
    {
        _state = PlacementState.Waiting;
        _ready = null;
        var request = new Uri(server, "vast?game=" + Uri.EscapeDataString(_gameId) + "&placement=" + Placement);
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
            MainThreadQueue.Post(() => Loaded(load));
        });
    }

    void Loaded(VastLoad load)
    {
        if (_stop.IsCancellationRequested)
            return;
        if (load.Problem is not null)
            XDebug.LogError("ads: EngineAds network: " + load.Problem);
        _ready = load.Ad is null ? null : load;
        _state = load.Ad is not null ? PlacementState.Ready : load.NoFill ? PlacementState.NoFill : PlacementState.NotAvailable;
    }

    public PlacementState GetPlacementState() => _state;

    public bool IsReady() => _state == PlacementState.Ready && !_player.IsPlaying;

    public void Show(ShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_ready is not { Ad: { } ad, MediaPath: { } path })
        {
            options.resultCallback(ShowResult.Failed);
            return;
        }
        _ready = null;
        _state = PlacementState.NotAvailable;
        _player.Play(ad, path, closable: false, null, end =>
        {
            // The next ad loads while the game hears how this one ended.
            Load();
            options.resultCallback(end switch
            {
                PlaybackEnd.Completed => ShowResult.Finished,
                PlaybackEnd.Skipped or PlaybackEnd.Closed => ShowResult.Skipped,
                _ => ShowResult.Failed,
            });
        });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _player.Stop();
        _stop.Dispose();
    }
}
