using System.Numerics;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>One track of a state: the object it moves (a path below the animator's object, "" for itself) and its keyed channels.</summary>
public sealed record AnimatorTrack(string Path, KeyTimeline? Position, KeyTimeline? Rotation, KeyTimeline? Scale, KeyTimeline? Active);

/// <summary>A named state: its length, whether it starts over, and what it moves.</summary>
public sealed record AnimatorState(string Name, float Duration, bool Loop, IReadOnlyList<AnimatorTrack> Tracks);

/// <summary>
/// Plays named states on an object and its descendants: each state keys local positions,
/// rotations (Euler degrees), scales and whether objects are active, read from a JSON text asset:
/// <code>
/// { "default": "idle",
///   "states": { "pop": { "duration": 0.5, "loop": false,
///       "tracks": { "": { "scale": [[0, 0, 0, 1], [0.5, 1, 1, 1]] },
///                   "Glow": { "rotation": [[0, 0, 0, 0], [0.5, 0, 0, 90]], "active": [[0, 1], [0.5, 0]] } } } } }
/// </code>
/// A state that does not loop holds its last values and reports <see cref="StateFinished"/>.
/// Unknown states and broken data are logged, never thrown.
/// </summary>
public sealed class Animator : Component
{
    TextAsset? _data;
    Dictionary<string, AnimatorState>? _states;
    string _default = "";
    bool _parseFailed;
    AnimatorState? _state;
    Transform?[] _targets = [];
    float _time;
    bool _playing;

    /// <summary>Template value: the JSON text asset of the states.</summary>
    public TextAsset? Data
    {
        get => _data;
        set
        {
            _data = value;
            _states = null;
            _parseFailed = false;
            _state = null;
            _playing = false;
        }
    }

    /// <summary>How fast the states play (1: as keyed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing or last played; empty when none.</summary>
    public string CurrentState => _state?.Name ?? "";

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>Raised with the state's name when a state that does not loop reaches its end.</summary>
    public event Action<string>? StateFinished;

    /// <summary>The states by name; empty when there is no data or it is broken.</summary>
    public IReadOnlyCollection<string> StateNames => (IReadOnlyCollection<string>?)States()?.Keys ?? [];

    /// <summary>Plays <paramref name="state"/> from its start, showing its first values at once.</summary>
    public void Play(string state)
    {
        var states = States();
        if (states is null || state is null || !states.TryGetValue(state, out var found))
        {
            Log.Error("Animator on \"" + Name + "\": no state \"" + state + "\"" + (states is null ? " (no state data)" : ""));
            return;
        }
        _state = found;
        _targets = new Transform?[found.Tracks.Count];
        for (var i = 0; i < _targets.Length; i++)
        {
            var path = found.Tracks[i].Path;
            _targets[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (_targets[i] is null)
                Log.Warning("Animator on \"" + Name + "\", state \"" + state + "\": no object \"" + path + "\" below it; its track is skipped");
        }
        _time = 0f;
        _playing = true;
        Apply();
    }

    /// <summary>Holds where it is.</summary>
    public void Stop() => _playing = false;

    /// <summary>Puts the current state back to its first values, stopped.</summary>
    public void Rewind()
    {
        if (_state is null)
            return;
        _time = 0f;
        _playing = false;
        Apply();
    }

    /// <summary>Moves the state on by <paramref name="dt"/> seconds; the frame does this on its own.</summary>
    public void Advance(float dt)
    {
        if (!_playing || _state is null)
            return;
        _time += dt * Speed;
        if (_time >= _state.Duration)
        {
            if (_state.Loop)
            {
                _time %= _state.Duration;
            }
            else
            {
                _time = _state.Duration;
                _playing = false;
                Apply();
                StateFinished?.Invoke(_state.Name);
                return;
            }
        }
        Apply();
    }

    protected internal override void OnStart()
    {
        if (States() is not null && _default.Length > 0 && _state is null)
            Play(_default);
    }

    protected internal override void OnUpdate() => Advance(Time.FrameSeconds);

    void Apply()
    {
        var state = _state!;
        for (var i = 0; i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target is null || !target.IsAlive)
                continue;
            var track = state.Tracks[i];
            if (track.Position is { } p)
                target.LocalPosition = AsVector3(p.Sample(_time));
            if (track.Rotation is { } r)
                target.LocalRotation = Rotations.FromEuler(AsVector3(r.Sample(_time)));
            if (track.Scale is { } s)
                target.LocalScale = AsVector3(s.Sample(_time));
            if (track.Active is { } a)
            {
                // Steps, not blends: an object is shown from the key that says 1 until one says 0.
                var show = StepValue(a, _time) >= 0.5f;
                if (target.SceneObject.ActiveLocally != show)
                    target.SceneObject.SetActiveLocally(show);
            }
        }
    }

    static float StepValue(KeyTimeline line, float time)
    {
        var value = line.Values[0].X;
        for (var i = 0; i < line.Times.Length && line.Times[i] <= time; i++)
            value = line.Values[i].X;
        return value;
    }

    static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);

    Dictionary<string, AnimatorState>? States()
    {
        if (_states is not null || _parseFailed || _data is null)
            return _states;
        try
        {
            (_states, _default) = Parse(_data.Bytes, "Animator data \"" + _data.Name + "\"");
        }
        catch (InvalidDataException e)
        {
            _parseFailed = true;
            Log.Error(e.Message);
        }
        return _states;
    }

    /// <summary>Reads animator JSON; <see cref="InvalidDataException"/> naming <paramref name="at"/> and the part on any problem.</summary>
    public static (Dictionary<string, AnimatorState> States, string Default) Parse(ReadOnlySpan<byte> utf8, string at)
    {
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(at + ": not valid JSON: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("states", out var all) || all.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException(at + ": needs \"states\", an object of named states");
            var states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
            foreach (var s in all.EnumerateObject())
                states[s.Name] = ReadState(s.Name, s.Value, at + ", state \"" + s.Name + "\"");
            var fallback = root.TryGetProperty("default", out var d) ? d.GetString() ?? "" : "";
            if (fallback.Length > 0 && !states.ContainsKey(fallback))
                throw new InvalidDataException(at + ": the default state \"" + fallback + "\" is not one of its states");
            return (states, fallback);
        }
    }

    static AnimatorState ReadState(string name, JsonElement s, string at)
    {
        var tracks = new List<AnimatorTrack>();
        var end = 0f;
        if (s.TryGetProperty("tracks", out var all))
        {
            foreach (var t in all.EnumerateObject())
            {
                KeyTimeline? position = null, rotation = null, scale = null, active = null;
                foreach (var channel in t.Value.EnumerateObject())
                {
                    var here = at + ", \"" + t.Name + "\" " + channel.Name;
                    switch (channel.Name)
                    {
                        case "position": position = KeyTimeline.Parse(channel.Value, 3, here); break;
                        case "rotation": rotation = KeyTimeline.Parse(channel.Value, 3, here); break;
                        case "scale": scale = KeyTimeline.Parse(channel.Value, 3, here); break;
                        case "active": active = KeyTimeline.Parse(channel.Value, 1, here); break;
                        default: throw new InvalidDataException(here + ": unknown channel (position, rotation, scale, active)");
                    }
                }
                foreach (var line in new[] { position, rotation, scale, active })
                    end = Math.Max(end, line?.End ?? 0f);
                tracks.Add(new AnimatorTrack(t.Name, position, rotation, scale, active));
            }
        }
        var duration = end;
        if (s.TryGetProperty("duration", out var d))
        {
            if (d.ValueKind != JsonValueKind.Number || !float.IsFinite(d.GetSingle()))
                throw new InvalidDataException(at + ": \"duration\" is not a finite number");
            duration = d.GetSingle();
        }
        if (!(duration > 0))
            throw new InvalidDataException(at + ": the duration must be above 0 seconds");
        var loop = s.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        return new AnimatorState(name, duration, loop, tracks);
    }
}
