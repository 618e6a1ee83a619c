using System.Numerics;

namespace Felt.Tween;

/// <summary>
/// The geometry of a path tween: the start point and the given points, joined straight or by a
/// Catmull-Rom spline, walked at constant speed. Buffers are kept and reused by the pooled tween.
/// </summary>
internal sealed class TweenPath
{
    Vector3[] _points = [];
    float[] _lengths = [];
    int _pointCount;
    int _sampleCount;
    float _total;

    public PathKind Kind { get; private set; }
    public int Resolution { get; private set; }

    public void SetPoints(ReadOnlySpan<Vector3> points, PathKind kind, int resolution)
    {
        Grow(ref _points, points.Length + 1);
        points.CopyTo(_points.AsSpan(1));
        _pointCount = points.Length + 1;
        Kind = kind;
        Resolution = resolution;
    }

    /// <summary>Fixes the first point and measures the path.</summary>
    public void Begin(Vector3 start)
    {
        _points[0] = start;
        // A point repeated (often the start itself) adds a segment of no length, which would
        // bend the spline's tangents there; drop repeats.
        var kept = 1;
        for (var i = 1; i < _pointCount; i++)
        {
            if (_points[i] != _points[kept - 1])
                _points[kept++] = _points[i];
        }
        _pointCount = kept;
        if (_pointCount == 1)
        {
            _sampleCount = 1;
            _total = 0f;
            return;
        }
        var segments = _pointCount - 1;
        var perSegment = Kind == PathKind.CatmullRom ? Resolution : 1;
        _sampleCount = segments * perSegment + 1;
        Grow(ref _lengths, _sampleCount);
        _lengths[0] = 0f;
        var previous = start;
        for (var j = 1; j < _sampleCount; j++)
        {
            var point = Sample(j, perSegment);
            _lengths[j] = _lengths[j - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
        _total = _lengths[_sampleCount - 1];
    }

    /// <summary>The point at <paramref name="progress"/> of the length; beyond 0..1 it carries on along the end directions.</summary>
    public Vector3 Evaluate(float progress)
    {
        if (_total <= 0f)
            return _points[0];
        var perSegment = Kind == PathKind.CatmullRom ? Resolution : 1;
        var distance = progress * _total;
        if (distance <= 0f)
            return _points[0] + Direction(0, 1, perSegment) * distance;
        var last = _sampleCount - 1;
        if (distance >= _total)
            return _points[_pointCount - 1] + Direction(last - 1, last, perSegment) * (distance - _total);

        // The sample at or before the distance: binary search over the cumulative lengths.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance)
                lo = mid;
            else
                hi = mid;
        }
        var piece = _lengths[hi] - _lengths[lo];
        var fraction = piece > 0f ? (distance - _lengths[lo]) / piece : 0f;
        var parameter = (lo + fraction) / perSegment;
        var segment = Math.Min((int)parameter, _pointCount - 2);
        return Point(segment, parameter - segment);
    }

    Vector3 Sample(int index, int perSegment)
    {
        var segment = Math.Min(index / perSegment, _pointCount - 2);
        return Point(segment, (index - segment * perSegment) / (float)perSegment);
    }

    Vector3 Direction(int from, int to, int perSegment)
    {
        var d = Sample(to, perSegment) - Sample(from, perSegment);
        var length = d.Length();
        return length > 0f ? d / length : Vector3.Zero;
    }

    Vector3 Point(int segment, float u)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (Kind == PathKind.Linear)
            return Vector3.Lerp(p1, p2, u);
        // The ends are continued by reflection, so the curve leaves and meets them head-on.
        var p0 = segment > 0 ? _points[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < _pointCount ? _points[segment + 2] : 2f * p2 - p1;
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    static void Grow<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size)
            buffer = new T[Math.Max(size, buffer.Length * 2)];
    }
}
