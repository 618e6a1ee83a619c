using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>An axis-aligned rectangle in a widget's local units: left, bottom, right, top.</summary>
public readonly record struct LocalRect(float X0, float Y0, float X1, float Y1)
{
    public float Width => X1 - X0;

    public float Height => Y1 - Y0;

    public bool IsEmpty => !(X1 > X0 && Y1 > Y0);

    public Vector2 At(float sx, float sy) => new(X0 + (X1 - X0) * sx, Y0 + (Y1 - Y0) * sy);
}

/// <summary>The quads of each sprite kind, and the flips and gradients applied on top of them.</summary>
public static class SpriteGeometry
{
    /// <summary>Past this many tiles a tiled sprite draws its tile once, stretched: tiny tiles must not flood a frame.</summary>
    public const int MaxTiles = 16384;

    public static void Simple(GeometryBuffer buffer, in LocalRect rect, in UvRect uv, Color color)
    {
        if (rect.IsEmpty)
            return;
        buffer.AddQuad(rect.X0, rect.Y0, rect.X1, rect.Y1, uv, color);
    }

    /// <summary>
    /// Nine slices: <paramref name="border"/> (left, bottom, right, top, in local units) keeps its
    /// size, shrunk evenly when the rectangle is smaller than the two borders together.
    /// </summary>
    public static void Sliced(GeometryBuffer buffer, in LocalRect rect, in UvRect outer, in UvRect inner, Vector4 border, bool fillCenter, Color color)
    {
        if (rect.IsEmpty)
            return;
        var (bl, bb, br, bt) = (Math.Max(0, border.X), Math.Max(0, border.Y), Math.Max(0, border.Z), Math.Max(0, border.W));
        if (bl + br > rect.Width && bl + br > 0)
        {
            var k = rect.Width / (bl + br);
            bl *= k;
            br *= k;
        }
        if (bb + bt > rect.Height && bb + bt > 0)
        {
            var k = rect.Height / (bb + bt);
            bb *= k;
            bt *= k;
        }
        Span<float> xs = [rect.X0, rect.X0 + bl, rect.X1 - br, rect.X1];
        Span<float> ys = [rect.Y0, rect.Y0 + bb, rect.Y1 - bt, rect.Y1];
        Span<float> us = [outer.Left, inner.Left, inner.Right, outer.Right];
        Span<float> vs = [outer.Bottom, inner.Bottom, inner.Top, outer.Top];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                    continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                buffer.AddQuad(xs[x], ys[y], xs[x + 1], ys[y + 1], new UvRect(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    /// <summary>The tile <paramref name="tile"/> repeated from the bottom-left corner at <paramref name="tileSize"/>, cut at the far edges.</summary>
    public static void Tiled(GeometryBuffer buffer, in LocalRect rect, in UvRect tile, Vector2 tileSize, Color color)
    {
        if (rect.IsEmpty)
            return;
        if (!(tileSize.X > 0 && tileSize.Y > 0) || MathF.Ceiling(rect.Width / tileSize.X) * MathF.Ceiling(rect.Height / tileSize.Y) > MaxTiles)
        {
            Simple(buffer, rect, tile, color);
            return;
        }
        for (var y = rect.Y0; y < rect.Y1; y += tileSize.Y)
        {
            var y1 = Math.Min(y + tileSize.Y, rect.Y1);
            var sy = (y1 - y) / tileSize.Y;
            for (var x = rect.X0; x < rect.X1; x += tileSize.X)
            {
                var x1 = Math.Min(x + tileSize.X, rect.X1);
                var sx = (x1 - x) / tileSize.X;
                var uv = new UvRect(tile.Left, tile.Bottom, tile.Left + tile.Width * sx, tile.Bottom + tile.Height * sy);
                buffer.AddQuad(x, y, x1, y1, uv, color);
            }
        }
    }

    /// <summary>
    /// The part <paramref name="amount"/> (0 … 1) of the image: from the left (or, inverted, the
    /// right), from the bottom (or top), or swept clockwise (or, inverted, counter-clockwise)
    /// around a corner, the bottom middle or the center, starting at the top.
    /// </summary>
    public static void Filled(GeometryBuffer buffer, in LocalRect rect, in UvRect uv, FillDirection direction, float amount, bool invert, Color color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (rect.IsEmpty || amount <= 0)
            return;
        switch (direction)
        {
            case FillDirection.Horizontal:
                {
                    var (s0, s1) = invert ? (1 - amount, 1f) : (0f, amount);
                    Part(buffer, rect, uv, s0, 0, s1, 1, color);
                    break;
                }
            case FillDirection.Vertical:
                {
                    var (s0, s1) = invert ? (1 - amount, 1f) : (0f, amount);
                    Part(buffer, rect, uv, 0, s0, 1, s1, color);
                    break;
                }
            case FillDirection.Radial90:
                // Around the bottom-left corner, from the left edge towards the bottom edge.
                Sector(buffer, rect, uv, new(0, 0), invert ? new(1, 0) : new(0, 1), invert ? new(0, 1) : new(1, 0), amount, color);
                break;
            case FillDirection.Radial180:
                {
                    // Around the bottom middle, from the left edge over the top to the right edge.
                    var k = amount * 2;
                    var o = new Vector2(0.5f, 0);
                    if (!invert)
                    {
                        Sector(buffer, rect, uv, o, new(-0.5f, 0), new(0, 1), Math.Min(k, 1), color);
                        Sector(buffer, rect, uv, o, new(0, 1), new(0.5f, 0), k - 1, color);
                    }
                    else
                    {
                        Sector(buffer, rect, uv, o, new(0.5f, 0), new(0, 1), Math.Min(k, 1), color);
                        Sector(buffer, rect, uv, o, new(0, 1), new(-0.5f, 0), k - 1, color);
                    }
                    break;
                }
            case FillDirection.Radial360:
                {
                    var k = amount * 4;
                    var o = new Vector2(0.5f, 0.5f);
                    Span<Vector2> spokes = invert
                        ? [new(0, 0.5f), new(-0.5f, 0), new(0, -0.5f), new(0.5f, 0), new(0, 0.5f)]
                        : [new(0, 0.5f), new(0.5f, 0), new(0, -0.5f), new(-0.5f, 0), new(0, 0.5f)];
                    for (var q = 0; q < 4; q++)
                        Sector(buffer, rect, uv, o, spokes[q], spokes[q + 1], Math.Clamp(k - q, 0, 1), color);
                    break;
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(direction), direction, "unknown fill direction");
        }
    }

    /// <summary>One quad whose corners (bottom-left, top-left, top-right, bottom-right) are moved by <paramref name="offsets"/>.</summary>
    public static void CornerOffset(GeometryBuffer buffer, in LocalRect rect, in UvRect uv, ReadOnlySpan<Vector2> offsets, Color color)
    {
        if (rect.IsEmpty)
            return;
        buffer.Add(new Vector2(rect.X0, rect.Y0) + offsets[0], new Vector2(uv.Left, uv.Bottom), color);
        buffer.Add(new Vector2(rect.X0, rect.Y1) + offsets[1], new Vector2(uv.Left, uv.Top), color);
        buffer.Add(new Vector2(rect.X1, rect.Y1) + offsets[2], new Vector2(uv.Right, uv.Top), color);
        buffer.Add(new Vector2(rect.X1, rect.Y0) + offsets[3], new Vector2(uv.Right, uv.Bottom), color);
    }

    /// <summary>Mirrors vertices from <paramref name="start"/> on about the middle of <paramref name="rect"/>, keeping each quad's corner order.</summary>
    public static void Flip(GeometryBuffer buffer, int start, in LocalRect rect, SpriteFlip flip)
    {
        if (flip == SpriteFlip.Nothing)
            return;
        var positions = buffer.Positions;
        var uvs = buffer.Uvs;
        var colors = buffer.Colors;
        var flipX = flip is SpriteFlip.Horizontally or SpriteFlip.Both;
        var flipY = flip is SpriteFlip.Vertically or SpriteFlip.Both;
        for (var i = start; i < positions.Length; i++)
        {
            ref var p = ref positions[i];
            if (flipX)
                p.X = rect.X0 + rect.X1 - p.X;
            if (flipY)
                p.Y = rect.Y0 + rect.Y1 - p.Y;
        }
        if (flipX == flipY)
            return;
        // One mirror turns every quad inside out: reorder its corners so it keeps facing the viewer.
        for (var q = start; q + 3 < positions.Length; q += 4)
        {
            (positions[q], positions[q + 3]) = (positions[q + 3], positions[q]);
            (positions[q + 1], positions[q + 2]) = (positions[q + 2], positions[q + 1]);
            (uvs[q], uvs[q + 3]) = (uvs[q + 3], uvs[q]);
            (uvs[q + 1], uvs[q + 2]) = (uvs[q + 2], uvs[q + 1]);
            (colors[q], colors[q + 3]) = (colors[q + 3], colors[q]);
            (colors[q + 1], colors[q + 2]) = (colors[q + 2], colors[q + 1]);
        }
    }

    /// <summary>Multiplies vertex colors from <paramref name="start"/> on by a vertical blend from <paramref name="bottom"/> to <paramref name="top"/> across <paramref name="y0"/> … <paramref name="y1"/>.</summary>
    public static void Gradient(GeometryBuffer buffer, int start, float y0, float y1, Color top, Color bottom)
    {
        var positions = buffer.Positions;
        var colors = buffer.Colors;
        var height = y1 - y0;
        for (var i = start; i < positions.Length; i++)
        {
            var t = height > 0 ? (positions[i].Y - y0) / height : 1f;
            colors[i] *= Color.Lerp(bottom, top, t);
        }
    }

    static void Part(GeometryBuffer buffer, in LocalRect rect, in UvRect uv, float sx0, float sy0, float sx1, float sy1, Color color)
    {
        var p0 = rect.At(sx0, sy0);
        var p1 = rect.At(sx1, sy1);
        var t0 = uv.At(sx0, sy0);
        var t1 = uv.At(sx1, sy1);
        buffer.Add(new Vector2(p0.X, p0.Y), new Vector2(t0.X, t0.Y), color);
        buffer.Add(new Vector2(p0.X, p1.Y), new Vector2(t0.X, t1.Y), color);
        buffer.Add(new Vector2(p1.X, p1.Y), new Vector2(t1.X, t1.Y), color);
        buffer.Add(new Vector2(p1.X, p0.Y), new Vector2(t1.X, t0.Y), color);
    }

    /// <summary>
    /// A quarter sector as one quad: origin <paramref name="origin"/> and the two edges
    /// <paramref name="from"/> (where the sweep starts) and <paramref name="to"/>, all as shares
    /// of the rectangle; <paramref name="amount"/> of the quarter's angle is covered.
    /// </summary>
    static void Sector(GeometryBuffer buffer, LocalRect rect, UvRect uv, Vector2 origin, Vector2 from, Vector2 to, float amount, Color color)
    {
        if (amount <= 0)
            return;
        amount = Math.Min(amount, 1f);
        // In the quarter's own square (s along "to", t along "from") the sweep ray makes angle a with the t axis.
        var angle = amount * MathF.PI / 2;
        Vector2 hit;
        Vector2 corner;
        if (angle <= MathF.PI / 4)
        {
            hit = new Vector2(MathF.Tan(angle), 1);
            corner = hit;
        }
        else
        {
            hit = new Vector2(1, amount >= 1 ? 0 : 1 / MathF.Tan(angle));
            corner = new Vector2(1, 1);
        }
        // A mirrored quarter (counter-clockwise sweeps) lists its corners backwards to keep the winding.
        if (to.X * from.Y - to.Y * from.X >= 0)
        {
            Vertex(new Vector2(0, 0));
            Vertex(new Vector2(0, 1));
            Vertex(corner);
            Vertex(hit);
        }
        else
        {
            Vertex(hit);
            Vertex(corner);
            Vertex(new Vector2(0, 1));
            Vertex(new Vector2(0, 0));
        }

        void Vertex(Vector2 st)
        {
            var share = origin + to * st.X + from * st.Y;
            var uvPoint = uv.At(share.X, share.Y);
            buffer.Add(rect.At(share.X, share.Y), uvPoint, color);
        }
    }
}
