using System.Numerics;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>Keys of one animated channel: times ascending, each with up to four values, linear between.</summary>
public sealed record KeyTimeline(float[] Times, Vector4[] Values)
{
    /// <summary>The values at <paramref name="time"/>, linear between keys, held before the first and after the last.</summary>
    public Vector4 Sample(float time)
    {
        var times = Times;
        if (time <= times[0])
            return Values[0];
        var last = times.Length - 1;
        if (time >= times[last])
            return Values[last];
        var i = 0;
        while (times[i + 1] <= time)
            i++;
        var span = times[i + 1] - times[i];
        var t = span > 0f ? (time - times[i]) / span : 0f;
        return Vector4.Lerp(Values[i], Values[i + 1], t);
    }

    /// <summary>The last key's time.</summary>
    public float End => Times[^1];

    /// <summary>Reads keys written [time, v1 … v<paramref name="width"/>]; <see cref="InvalidDataException"/> naming <paramref name="at"/> and the key.</summary>
    public static KeyTimeline Parse(JsonElement keys, int width, string at)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw new InvalidDataException(at + ": needs a list of keys [time, values…]");
        var times = new float[keys.GetArrayLength()];
        var values = new Vector4[times.Length];
        var i = 0;
        Span<float> v = stackalloc float[5];
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width + 1)
                throw new InvalidDataException(at + ", key " + i + ": needs a time and " + width + " value(s)");
            v.Clear();
            var j = 0;
            foreach (var n in key.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle()))
                    throw new InvalidDataException(at + ", key " + i + ": holds something that is not a finite number");
                v[j++] = n.GetSingle();
            }
            if (i > 0 && v[0] < times[i - 1])
                throw new InvalidDataException(at + ", key " + i + ": its time " + v[0] + " comes before the key before it");
            times[i] = v[0];
            values[i] = new Vector4(v[1], v[2], v[3], v[4]);
            i++;
        }
        return new KeyTimeline(times, values);
    }
}
