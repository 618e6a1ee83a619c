using System.Numerics;
using Extension;
using Felt.Engine;

/// <summary>
/// A radar (spider) chart: a filled fan whose corners lie on evenly turned axes at
/// <see cref="radius"/> × the axis's scale, axis 0 straight up and the rest clockwise; marker
/// objects follow the corners and an optional line renderer closes an outline through them.
/// It can also show a mesh built from vertices the scripts supply.
/// </summary>
public sealed class UIRadar : Component
{
    const float DegreesToRadians = 0.017453292f;

    /// <summary>Length of an axis at scale 1.</summary>
    public int radius;

    /// <summary>One scale per axis; the axis count is its length.</summary>
    public float[]? scales;

    /// <summary>Optional marker objects, one per axis, moved to the corners.</summary>
    public Transform?[]? points;

    /// <summary>The mesh's vertices: built by the chart, or supplied. Null (not an empty array) means "build the chart at start".</summary>
    public Vector3[]? vertices;

    int[] triangles = [];
    MeshFilter? meshFilter;
    Mesh? mesh;
    bool built;

    /// <summary>Optional outline.</summary>
    public LineRenderer? lRender;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public float lineWidth = 1f;

    /// <summary>The mesh the chart fills; null until the component was created on an active object.</summary>
    public Mesh? ChartMesh => mesh;

    public int[] Triangles => triangles;

    protected override void OnCreate()
    {
        meshFilter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        mesh = meshFilter.Mesh ??= new Mesh { Name = Name + " radar" };
    }

    protected override void OnStart()
    {
        // A chart the scripts refreshed before the first frame is kept: its vertices are the
        // chart's own, and rebuilding them as supplied ones would turn the fan into a strip.
        if (built)
            return;
        if (vertices is not null)
            SetVerticesWithVerData();
        else
            SetVertices();
    }

    public void SetScale(int index, float scale)
    {
        if (!InRange(index, scales?.Length ?? 0, nameof(SetScale)))
            return;
        if (float.IsNaN(scale))
        {
            XDebug.LogError("UIRadar.SetScale on " + Name + ": scale of axis " + index + " is NaN; 0 is used");
            scale = 0f;
        }
        scales![index] = scale;
    }

    public void InitVerticesLength(int lenth)
    {
        if (lenth < 0)
        {
            XDebug.LogError("UIRadar.InitVerticesLength on " + Name + ": a length of " + lenth + "; no vertices");
            lenth = 0;
        }
        vertices = new Vector3[lenth];
    }

    public void SetVertices(int index, Vector3 vec)
    {
        if (InRange(index, vertices?.Length ?? 0, nameof(SetVertices)))
            vertices![index] = vec;
    }

    /// <summary>Rebuilds the chart from the scales (replacing supplied vertices) and redraws the outline.</summary>
    public void Refresh()
    {
        if (mesh is null || !meshFilter.Alive())
        {
            XDebug.LogError("Please run application first.");
            return;
        }
        SetVertices();
        if (lRender.Alive())
            DrawingOutline();
    }

    /// <summary>Builds the chart's fan from <see cref="scales"/>.</summary>
    public void SetVertices()
    {
        if (scales is not { Length: > 0 } s || mesh is null)
            return;
        var n = s.Length;
        // Same-sized arrays are refilled: a chart rebuilt every frame allocates nothing.
        if (triangles.Length != 3 * n)
            triangles = new int[3 * n];
        if (vertices is null || vertices.Length != n + 1)
            vertices = new Vector3[n + 1];
        vertices[0] = Vector3.Zero;
        // Whole degrees, as the art was laid out: 7 axes sit 51° apart and the last gap is wider.
        var step = 360 / n;
        for (var i = 0; i < n; i++)
        {
            var theta = step * i * DegreesToRadians;
            var corner = s[i] * radius * new Vector3(MathF.Sin(theta), MathF.Cos(theta), 0f);
            vertices[i + 1] = corner;
            if (points is not null && i < points.Length && points[i].Alive())
                points[i]!.LocalPosition = corner;
        }
        for (var k = 0; k < n; k++)
        {
            triangles[3 * k] = 0;
            triangles[3 * k + 1] = k + 1;
            triangles[3 * k + 2] = k + 2 > n ? 1 : k + 2;
        }
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        built = true;
    }

    /// <summary>Builds a mesh from supplied <see cref="vertices"/>: a quad around vertex 0, then a strip over the pairs that follow.</summary>
    public void SetVerticesWithVerData()
    {
        if (mesh is null || vertices is not { Length: > 2 } v)
            return;
        var count = v.Length - 2;
        if (triangles.Length != 3 * count)
            triangles = new int[3 * count];
        for (var t = 0; t < count; t++)
        {
            int a, b, c;
            if (t < 2)
            {
                (a, b, c) = (0, t + 1, t + 2);
            }
            else
            {
                var pivot = 2 * (t / 2) + 1;
                (a, b, c) = t % 2 == 0 ? (pivot, pivot - 1, pivot + 1) : (pivot, pivot + 1, pivot + 2);
            }
            triangles[3 * t] = a;
            triangles[3 * t + 1] = b;
            triangles[3 * t + 2] = c;
        }
        mesh.Vertices = v;
        mesh.Triangles = triangles;
        built = true;
    }

    /// <summary>The outline through the markers (the corners where a marker is missing), closed back to the first.</summary>
    void DrawingOutline()
    {
        var line = lRender!;
        line.StartColor = startColor;
        line.EndColor = endColor;
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
        var n = points is { Length: > 0 } p ? p.Length : scales!.Length;
        if (line.PositionCount != n + 1)
            line.PositionCount = n + 1;
        for (var i = 0; i <= n; i++)
            line.SetPosition(i, Corner(i % n));
        line.Enabled = true;
    }

    Vector3 Corner(int i)
    {
        if (points is not null && i < points.Length && points[i].Alive())
            return points[i]!.LocalPosition;
        return vertices is not null && i + 1 < vertices.Length ? vertices[i + 1] : Vector3.Zero;
    }

    bool InRange(int index, int length, string operation)
    {
        if (index >= 0 && index < length)
            return true;
        if (index < 0)
            XDebug.LogError("UIRadar." + operation + " on " + Name + ": index " + index + " is negative; ignored");
        return false;
    }
}
