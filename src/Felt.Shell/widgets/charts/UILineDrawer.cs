using System.Numerics;
using Extension;
using Felt.Engine;

/// <summary>
/// Draws a polyline progressively on the object's line renderer: the line grows from the first
/// point to the last, one segment after another, over the total time, then reports completion
/// and switches itself off.
/// </summary>
public sealed class UILineDrawer : Component
{
    Vector3[] lineVertexs = [];
    float perLineDuration = 1f;
    float delta;
    int nowDrawLine = 1;
    int lineNum;
    bool isDraw;
    LineRenderer? lineRenderer;

    /// <summary>Runs once the last segment is drawn.</summary>
    public Action? onFinished;

    /// <summary>The materials a draw can pick (1 is the first); 0 keeps the renderer's own.</summary>
    public Material?[] lineMatList = [];

    public bool IsDrawing => isDraw;

    /// <summary>Takes (or adds) the drawer on go and starts drawing <paramref name="lineVertexs"/> over <paramref name="duration"/> seconds.</summary>
    public static UILineDrawer? Draw(SceneObject go, Vector3[] lineVertexs, float duration, Color color, int matType)
    {
        ArgumentNullException.ThrowIfNull(go);
        var drawer = go.GetOrAddComponent<UILineDrawer>();
        return drawer.InitLineRenderer(lineVertexs, duration, color, matType) ? drawer : null;
    }

    /// <summary>Prepares the renderer and starts from the first point; false (logged) when nothing can be drawn.</summary>
    public bool InitLineRenderer(Vector3[]? lineVertexs, float duration, Color color, int matType)
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null)
            return Refuse("there is no line renderer on the object");
        if (lineVertexs is not { Length: >= 2 })
            return Refuse("a line needs at least two points, got " + (lineVertexs?.Length ?? 0));
        if (matType < 0 || matType > lineMatList.Length)
            return Refuse("no material " + matType + " (the drawer has " + lineMatList.Length + ")");
        lineRenderer.StartColor = color;
        lineRenderer.EndColor = color;
        if (matType > 0 && lineMatList[matType - 1] is { } material)
            lineRenderer.SharedMaterial = material;
        this.lineVertexs = lineVertexs;
        lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(0, lineVertexs[0]);
        lineRenderer.SetPosition(1, lineVertexs[0]);
        delta = 0f;
        nowDrawLine = 1;
        lineNum = lineVertexs.Length - 1;
        // A time that is no number or below zero draws each segment in one frame.
        perLineDuration = float.IsFinite(duration) && duration > 0 ? duration / lineNum : 0f;
        isDraw = true;
        Enabled = true;
        return true;
    }

    bool Refuse(string why)
    {
        XDebug.LogError("UILineDrawer on " + Name + ": " + why + "; nothing drawn");
        isDraw = false;
        return false;
    }

    protected override void OnUpdate()
    {
        if (isDraw)
            DrawLine(Time.FrameSeconds);
    }

    /// <summary>One frame of drawing; the frame does this on its own.</summary>
    public void DrawLine(float frameSeconds)
    {
        if (nowDrawLine > lineNum)
        {
            onFinished?.Invoke();
            isDraw = false;
            Enabled = false;
            return;
        }
        if (!lineRenderer.Alive())
        {
            isDraw = false;
            return;
        }
        delta += frameSeconds;
        var from = lineVertexs[nowDrawLine - 1];
        var to = lineVertexs[nowDrawLine];
        if (delta < perLineDuration)
        {
            lineRenderer!.SetPosition(nowDrawLine, Vector3.Lerp(from, to, delta / perLineDuration));
            return;
        }
        lineRenderer!.SetPosition(nowDrawLine, to);
        nowDrawLine++;
        if (nowDrawLine <= lineNum)
        {
            lineRenderer.PositionCount = nowDrawLine + 1;
            lineRenderer.SetPosition(nowDrawLine, to);
            // What is left of this frame is not carried into the next segment.
            delta = 0f;
        }
    }
}
