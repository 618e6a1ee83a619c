using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// Plays the tweeners of one group on a target object (and, if asked, below it) forward or in
/// reverse, and when every one it started has finished, runs its finished list: entries stay
/// unless added as one-shot, which run once and are dropped. A group with nothing to play
/// finishes at once, so a waiting callback is never left hanging.
/// </summary>
public sealed class TweenTrigger : Component
{
    readonly List<(Action Handler, bool OneShot)> _finished = [];
    readonly List<Tweener> _playing = [];
    readonly List<Tweener> _scratch = [];
    readonly Action _onTweenerFinished;

    public TweenTrigger() => _onTweenerFinished = TweenerFinished;

    /// <summary>Whose tweeners play; this object unless set.</summary>
    public SceneObject? Target { get; set; }

    public int TweenGroup { get; set; }

    /// <summary>Play the tweeners of the target's descendants too.</summary>
    public bool IncludeChildren { get; set; }

    /// <summary>Start each tweener from its beginning on every play.</summary>
    public bool ResetOnPlay { get; set; }

    public int FinishedCount => _finished.Count;

    /// <summary>Adds to the finished list; a one-shot entry runs once and is removed.</summary>
    public void AddFinished(Action? handler, bool oneShot = false)
    {
        if (handler is not null)
            _finished.Add((handler, oneShot));
    }

    public bool RemoveFinished(Action? handler)
    {
        for (var i = _finished.Count - 1; i >= 0; i--)
        {
            if (_finished[i].Handler.Equals(handler))
            {
                _finished.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Play(bool forward)
    {
        foreach (var t in _playing)
            t.OnFinished.Remove(_onTweenerFinished);
        _playing.Clear();
        var target = Target.Alive() ? Target! : SceneObject;
        _scratch.Clear();
        if (IncludeChildren)
            _scratch.AddRange(target.FindComponentsBelow<Tweener>(includeInactive: false));
        else
            _scratch.AddRange(target.GetComponents<Tweener>());
        foreach (var tweener in _scratch)
        {
            if (tweener.Group != TweenGroup)
                continue;
            tweener.Play(forward);
            if (ResetOnPlay)
                tweener.Rewind();
            // Only runs that end report back; loops and ping-pongs never finish.
            if (tweener.Style == TweenStyle.Once)
            {
                tweener.OnFinished.Add(_onTweenerFinished);
                _playing.Add(tweener);
            }
        }
        _scratch.Clear();
        if (_playing.Count == 0)
            RunFinished();
    }

    void TweenerFinished()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var t = _playing[i];
            if (!t.IsAlive || !t.Enabled)
            {
                t.OnFinished.Remove(_onTweenerFinished);
                _playing.RemoveAt(i);
            }
        }
        if (_playing.Count == 0)
            RunFinished();
    }

    void RunFinished()
    {
        if (_finished.Count == 0)
            return;
        var entries = _finished.ToArray();
        // One-shot entries go before anything runs, so a handler that plays again adds afresh.
        _finished.RemoveAll(static e => e.OneShot);
        foreach (var (handler, _) in entries)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Exception(e, "in the finished list of " + this);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in _playing)
            t.OnFinished.Remove(_onTweenerFinished);
        _playing.Clear();
        _finished.Clear();
    }
}
