/*
 * Reads skeleton JSON into lists that refer to each other by index instead of by name. Parse opens
 * the document and passes its root to Read, which takes bones, then slots, then animations: slots
 * look up bones, and ReadAnimation looks up both, in name tables filled along the way. The helpers
 * at the end fetch and check single values, while KeyTimeline.Parse reads the keys. Skeleton uses
 * the resulting indexes directly, so the order of bones and slots must stay as it was read.
 */
using System.Numerics;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>A bone's pose relative to its parent: offset, turn in degrees, scale.</summary>
public readonly record struct BonePose(Vector2 Offset, float Rotation, Vector2 Scale)
{
    public static readonly BonePose Identity = new(Vector2.Zero, 0f, Vector2.One);
}

/// <summary>A bone of the rest pose; <see cref="Parent"/> is the index of an earlier bone, or -1.</summary>
public sealed record SkeletonBone(string Name, int Parent, BonePose Rest);

/// <summary>A picture hung on a bone: a rectangle of the texture (pixels from its top-left), its size and pivot.</summary>
public sealed record SkeletonSlot(string Name, int Bone, Rect Region, Vector2 Size, Vector2 Pivot, Color Color);

/// <summary>What one animation moves: per bone a turn, an offset and a scale; per slot a colour.</summary>
public sealed record SkeletonAnimation(string Name, float Duration, int PlayCount,
    IReadOnlyDictionary<int, KeyTimeline> Rotate, IReadOnlyDictionary<int, KeyTimeline> Translate,
    IReadOnlyDictionary<int, KeyTimeline> Scale, IReadOnlyDictionary<int, KeyTimeline> SlotColor);

/// <summary>
/// A skeleton as stored in a bundle: bones in parent-first order, slots in drawing order, and named
/// animations of keyframed timelines. JSON:
/// <code>
/// { "bones": [ {"name": "root"}, {"name": "arm", "parent": "root", "x": 0, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1} ],
///   "slots": [ {"name": "arm", "bone": "arm", "region": [x, y, w, h], "size": [w, h], "pivot": [0.5, 0], "color": [1, 1, 1, 1]} ],
///   "animations": { "wave": { "duration": 1, "playCount": 0,
///       "bones": { "arm": { "rotate": [[0, 0], [0.5, 30], [1, 0]], "translate": [[t, x, y]], "scale": [[t, sx, sy]] } },
///       "slots": { "arm": { "color": [[t, r, g, b, a]] } } } } }
/// </code>
/// Keys are [time, values…], times in seconds. "playCount" is how often the animation plays when
/// asked without a count (0: for ever; the default). Offsets, turns and scales of an animation
/// are added to (scales: multiplied with) the rest pose.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>
    /// Keeps the collections as passed, without copying them or checking their indexes. Parse
    /// resolves each index before it gets here; a caller building the data by hand has to do the
    /// same.
    /// </summary>
    public SkeletonData(IReadOnlyList<SkeletonBone> bones, IReadOnlyList<SkeletonSlot> slots, IReadOnlyDictionary<string, SkeletonAnimation> animations)
    {
        Bones = bones;
        Slots = slots;
        Animations = animations;
    }

    /// <summary>
    /// Parents stand before their children, which lets Skeleton compute all matrices in one forward
    /// pass, reading each parent's finished matrix.
    /// </summary>
    public IReadOnlyList<SkeletonBone> Bones { get; }

    /// <summary>
    /// Skeleton adds one quad per slot in this order, and a slot's position here is its key in
    /// SlotColor.
    /// </summary>
    public IReadOnlyList<SkeletonSlot> Slots { get; }

    public IReadOnlyDictionary<string, SkeletonAnimation> Animations { get; }

    /// <summary>Reads skeleton JSON; <see cref="InvalidDataException"/> naming <paramref name="where"/> and the part on any problem.</summary>
    public static SkeletonData Parse(ReadOnlySpan<byte> utf8, string where)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed on return, so the result must hold no JsonElement: Read
            // takes out strings, numbers and finished timelines only.
            using var document = JsonDocument.ParseValue(ref reader);
            return Read(document.RootElement, "Skeleton " + where);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Skeleton " + where + ": not valid JSON: " + e.Message, e);
        }
    }

    static SkeletonData Read(JsonElement root, string at)
    {
        // TryGetProperty throws on anything but an object, so this check has to come before the
        // first lookup.
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(at + ": is not a JSON object");
        var bones = new List<SkeletonBone>();
        // Name to position in the bone list, compared by exact case. It serves parents, slots and
        // animations, and finds names used twice.
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in Array(root, "bones", at, required: true))
        {
            var name = Text(b, "name", at + ", bone " + bones.Count);
            var here = at + ", bone \"" + name + "\"";
            if (boneIndex.ContainsKey(name))
                throw new InvalidDataException(here + ": the name is used twice");
            // -1 marks a bone without a parent; Skeleton places it under the root matrix, which
            // carries the flips.
            var parent = -1;
            if (b.TryGetProperty("parent", out var p))
            {
                var parentName = p.GetString() ?? "";
                // Only bones already read are in the table, and this one is added further down. A
                // bone therefore cannot be its own parent, and cycles are impossible.
                if (!boneIndex.TryGetValue(parentName, out parent))
                    throw new InvalidDataException(here + ": the parent \"" + parentName + "\" is not a bone listed before it");
            }
            // Missing offsets and turns read as 0 but scales as 1, so a bone with only a name sits
            // unchanged on its parent.
            var rest = new BonePose(new Vector2(Number(b, "x", 0, here), Number(b, "y", 0, here)), Number(b, "rotation", 0, here),
                new Vector2(Number(b, "scaleX", 1, here), Number(b, "scaleY", 1, here)));
            // The count before the Add below is the position the bone is about to take; swapping
            // the two lines would make each index one too high.
            boneIndex[name] = bones.Count;
            bones.Add(new SkeletonBone(name, parent, rest));
        }
        if (bones.Count == 0)
            throw new InvalidDataException(at + ": has no bones");

        var slots = new List<SkeletonSlot>();
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in Array(root, "slots", at, required: false))
        {
            var name = Text(s, "name", at + ", slot " + slots.Count);
            var here = at + ", slot \"" + name + "\"";
            if (slotIndex.ContainsKey(name))
                throw new InvalidDataException(here + ": the name is used twice");
            var boneName = Text(s, "bone", here);
            if (!boneIndex.TryGetValue(boneName, out var bone))
                throw new InvalidDataException(here + ": no bone \"" + boneName + "\"");
            // The one list of numbers a slot cannot do without; the three below have fallbacks.
            var region = Numbers(s, "region", 4, here) ?? throw new InvalidDataException(here + ": \"region\" [x, y, width, height] is missing");
            if (region[2] <= 0 || region[3] <= 0 || region[0] < 0 || region[1] < 0)
                throw new InvalidDataException(here + ": \"region\" needs a position of at least 0 and a size above 0");
            // Without a size the picture is drawn at one unit per pixel: a region of [0, 0, 64,
            // 32] gives 64 by 32.
            var size = Numbers(s, "size", 2, here) ?? [region[2], region[3]];
            // The pivot is a fraction of the size. At 0.5, 0.5 a slot 64 wide reaches from -32 to
            // 32 about its bone.
            var pivot = Numbers(s, "pivot", 2, here) ?? [0.5f, 0.5f];
            // White leaves the texture's colours unchanged when multiplied in.
            var color = Numbers(s, "color", 4, here) ?? [1, 1, 1, 1];
            slotIndex[name] = slots.Count;
            slots.Add(new SkeletonSlot(name, bone, new Rect(region[0], region[1], region[2], region[3]), new Vector2(size[0], size[1]),
                new Vector2(pivot[0], pivot[1]), new Color(color[0], color[1], color[2], color[3])));
        }

        var animations = new Dictionary<string, SkeletonAnimation>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var all))
        {
            if (all.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException(at + ": \"animations\" is not an object of named animations");
            // Names repeated here are no error, unlike those of bones and slots: the later
            // animation replaces the earlier.
            foreach (var a in all.EnumerateObject())
                animations[a.Name] = ReadAnimation(a.Name, a.Value, boneIndex, slotIndex, at + ", animation \"" + a.Name + "\"");
        }
        return new SkeletonData(bones, slots, animations);
    }

    static SkeletonAnimation ReadAnimation(string name, JsonElement a, Dictionary<string, int> bones, Dictionary<string, int> slots, string at)
    {
        // The first three are keyed by bone index, the colours by slot index. A bone or slot
        // without an entry keeps its rest value in Skeleton.
        var rotate = new Dictionary<int, KeyTimeline>();
        var translate = new Dictionary<int, KeyTimeline>();
        var scale = new Dictionary<int, KeyTimeline>();
        var color = new Dictionary<int, KeyTimeline>();
        // Latest key time over all timelines, used when no duration is given.
        var end = 0f;
        if (a.TryGetProperty("bones", out var bonesElement))
        {
            foreach (var b in bonesElement.EnumerateObject())
            {
                if (!bones.TryGetValue(b.Name, out var bone))
                    throw new InvalidDataException(at + ": no bone \"" + b.Name + "\"");
                foreach (var channel in b.Value.EnumerateObject())
                {
                    // Picks the table to fill and the number of values after each key's time. With
                    // width 1 a turn key is [0.5, 30]: 30 degrees at half a second.
                    var (target, width) = channel.Name switch
                    {
                        "rotate" => (rotate, 1),
                        "translate" => (translate, 2),
                        "scale" => (scale, 2),
                        _ => throw new InvalidDataException(at + ", bone \"" + b.Name + "\": unknown timeline \"" + channel.Name + "\" (rotate, translate, scale)"),
                    };
                    var line = KeyTimeline.Parse(channel.Value, width, at + ", bone \"" + b.Name + "\" " + channel.Name);
                    // If a channel is repeated for a bone, the last one read is kept.
                    target[bone] = line;
                    end = Math.Max(end, line.Times[^1]);
                }
            }
        }
        if (a.TryGetProperty("slots", out var slotsElement))
        {
            foreach (var s in slotsElement.EnumerateObject())
            {
                if (!slots.TryGetValue(s.Name, out var slot))
                    throw new InvalidDataException(at + ": no slot \"" + s.Name + "\"");
                if (!s.Value.TryGetProperty("color", out var c))
                    throw new InvalidDataException(at + ", slot \"" + s.Name + "\": only a \"color\" timeline is known");
                var line = KeyTimeline.Parse(c, 4, at + ", slot \"" + s.Name + "\" color");
                color[slot] = line;
                end = Math.Max(end, line.Times[^1]);
            }
        }
        // Timelines ending at 1 and 1.5 seconds give 1.5. A longer written duration holds the last
        // values until the end; with a shorter one, playback ends or wraps before the later keys.
        var duration = Number(a, "duration", end, at);
        // Skeleton takes the time modulo the duration, which has no usable result for 0. This also
        // rejects an animation with no keys after time 0 and no duration of its own.
        if (!(duration > 0))
            throw new InvalidDataException(at + ": the duration must be above 0 seconds");
        // The cast drops any fraction, so 2.9 plays twice.
        var count = (int)Number(a, "playCount", 0, at);
        if (count < 0)
            throw new InvalidDataException(at + ": \"playCount\" must be 0 (for ever) or more");
        return new SkeletonAnimation(name, duration, count, rotate, translate, scale, color);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "an absent optional list reads as the empty list, which no JSON enumerator can be")]
    static IEnumerable<JsonElement> Array(JsonElement root, string name, string at, bool required)
    {
        // Only a required list may not be absent; an optional one reads as empty, so the caller's
        // loop simply does not run.
        if (!root.TryGetProperty(name, out var list))
            return required ? throw new InvalidDataException(at + ": \"" + name + "\" is missing") : [];
        if (list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException(at + ": \"" + name + "\" is not a list");
        return list.EnumerateArray();
    }

    /// <summary>
    /// Gives a string of at least one character; a missing, empty or non-text value fails, as does
    /// an element that is not an object.
    /// </summary>
    static string Text(JsonElement e, string name, string at) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new InvalidDataException(at + ": \"" + name + "\" is missing or not a text");

    static float Number(JsonElement e, string name, float fallback, string at)
    {
        // The fallback covers only an absent property. One that is present but malformed is an
        // error, so mistakes in the data are not hidden by defaults.
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        // The kind is tested first because GetSingle throws on anything but a number. A number too
        // large for a float, such as 1e99, reads as infinity and is rejected here.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new InvalidDataException(at + ": \"" + name + "\" is not a finite number");
        return v.GetSingle();
    }

    static float[]? Numbers(JsonElement e, string name, int count, string at)
    {
        // Null means absent, which lets the caller choose with ?? between a default and an error.
        if (!e.TryGetProperty(name, out var v))
            return null;
        // The exact count is checked here, so callers can index the result without testing its
        // length.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException(at + ": \"" + name + "\" needs " + count + " numbers");
        var result = new float[count];
        var i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle()))
                throw new InvalidDataException(at + ": \"" + name + "\" holds something that is not a finite number");
            result[i++] = n.GetSingle();
        }
        return result;
    }
}
