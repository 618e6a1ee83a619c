/*
 * Checks the radar chart's geometry and the timed line drawing by reading back vertices, triangle
 * indices and line positions after simulated frames. The tests build objects with helpers from the
 * base class, change them from C# or from Lua through Run, and then step FrameLoop by hand so that
 * elapsed time is known. The radar can take its mesh from scales or from supplied vertices, and
 * the two give different triangle orders, which several tests use to tell which path was taken.
 * The mesh is read after a frame has run, because that is when a new chart's mesh is filled.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Shell.Tests.ScriptApi;

namespace Felt.Shell.Tests.Widgets;

/// <summary>The radar chart's mesh, markers and outline, and the progressively drawn line, driven as scripts drive them.</summary>
public sealed class ChartTests : XObjectTest
{
    /// <summary>
    /// The number of scales is the number of axes. With radius 100 a scale of 0.5 puts its corner
    /// 50 from the centre, so expected coordinates can be read straight off the scales. Lua
    /// snippets reach the chart under the same name, Radar.
    /// </summary>
    UIRadar Radar(params float[] scales)
    {
        var radar = With<UIRadar>("Radar");
        radar.radius = 100;
        radar.scales = scales;
        return radar;
    }

    /// <summary>
    /// Expected corners are written to one decimal, such as 95.1 for 100 × sin 72° = 95.106, so the
    /// tolerance has to cover that rounding as well as float error.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// Five axes lie 72° apart, so corner i sits at (100 sin 72i°, 100 cos 72i°); for i = 1 that is
    /// (95.1, 30.9). Vertex 0 is the centre, which makes corner i vertex i + 1, and the last
    /// triangle 0, 5, 1 closes the fan back to the first corner.
    /// </summary>
    [Fact]
    public void Five_axes_turn_clockwise_from_straight_up_with_a_fan_of_triangles_and_markers_on_the_corners()
    {
        var radar = Radar(1, 1, 1, 1, 1);
        var markers = new Transform?[5];
        for (var i = 0; i < 5; i++)
            markers[i] = Obj("Marker" + i, radar.SceneObject).Transform;
        markers[3] = null; // a missing marker leaves its corner alone
        radar.points = markers;
        FrameLoop.RunFrames(1, 0.02f);

        var mesh = radar.ChartMesh!;
        Vector3[] corners = [new(0, 0, 0), new(0, 100, 0), new(95.1f, 30.9f, 0), new(58.8f, -80.9f, 0), new(-58.8f, -80.9f, 0), new(-95.1f, 30.9f, 0)];
        Assert.Equal(6, mesh.Vertices.Length);
        for (var i = 0; i < corners.Length; i++)
            AssertNear(corners[i], mesh.Vertices[i]);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 1], mesh.Triangles);
        // Marker 2 belongs to corner 2, which is entry 3 here because the centre comes first.
        AssertNear(corners[3], markers[2]!.LocalPosition);
        Assert.Same(mesh, radar.GetComponent<MeshFilter>()!.Mesh);
    }

    /// <summary>
    /// The step is 360 / axes cut to whole degrees: 360 / 7 = 51.4 becomes 51, so axis 6 lies at 6
    /// × 51 = 306°. Twelve axes divide evenly and show the plain case, 11 × 30 = 330°.
    /// </summary>
    [Theory]
    [InlineData(7, 6, 306)]  // 51° steps: the gap back to axis 0 is 54°
    [InlineData(11, 10, 320)] // 32° steps
    [InlineData(12, 11, 330)]
    public void Axis_counts_that_do_not_divide_360_use_the_truncated_step(int axes, int last, int degrees)
    {
        var radar = Radar([.. Enumerable.Repeat(0.5f, axes)]);
        FrameLoop.RunFrames(1, 0.02f);
        var theta = degrees * MathF.PI / 180;
        AssertNear(new Vector3(50 * MathF.Sin(theta), 50 * MathF.Cos(theta), 0), radar.ChartMesh!.Vertices[last + 1]);
    }

    /// <summary>
    /// The first four vertices make the triangles 0, 1, 2 and 0, 2, 3. Each further pair then adds
    /// two triangles on the edge before it: vertices 4 and 5 give 3, 2, 4 and 3, 4, 5. Three
    /// vertices stop after the first triangle.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5 })]
    [InlineData(8, new[] { 0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5, 5, 4, 6, 5, 6, 7 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void Supplied_vertices_make_a_quad_round_the_first_then_a_strip(int count, int[] triangles)
    {
        // Three scales alone would give a centre and three corners; the supplied vertices must
        // take precedence over them.
        var radar = Radar(1, 1, 1);
        Run("Extension.XUtils.InitRadarVerticesLength(Radar, " + count + ")");
        for (var i = 0; i < count; i++)
            Run("Extension.XUtils.SetRadarVertices(Radar, " + i + ", Vector3.New(" + i + ", " + (2 * i) + ", 0))");
        Run("Extension.XUtils.SetRadarVertices(Radar, " + count + ", Vector3.New(9, 9, 9))"); // past the end: ignored
        FrameLoop.RunFrames(1, 0.02f);
        Assert.Equal(triangles, radar.ChartMesh!.Triangles);
        // Vertex i was set to (i, 2i, 0), so the last one still holding its own value shows that
        // the write past the end neither lengthened the array nor landed on an existing entry.
        Assert.Equal(new Vector3(count - 1, 2 * (count - 1), 0), radar.ChartMesh.Vertices[^1]);
    }

    [Fact]
    public void Refresh_rebuilds_from_the_scales_over_supplied_vertices_and_closes_the_outline_through_the_markers()
    {
        var radar = Radar(1, 1, 1, 1);
        var markers = Enumerable.Range(0, 4).Select(i => (Transform?)Obj("Corner" + i, radar.SceneObject).Transform).ToArray();
        radar.points = markers;
        var outline = With<LineRenderer>("Outline", radar.SceneObject);
        outline.Enabled = false;
        radar.lRender = outline;
        (radar.startColor, radar.endColor, radar.lineWidth) = (Color.Red, Color.Blue, 3f);
        // Six vertices left unset are enough to take the supplied path, giving 2 + 2 = 4 triangles
        // where the four scales would also give 4; it is the vertex count after the refresh that
        // separates the two.
        radar.InitVerticesLength(6);
        FrameLoop.RunFrames(1, 0.02f);
        Assert.Equal(4, radar.ChartMesh!.Triangles.Length / 3); // the supplied six: a quad and a strip

        Run("""
            local U = Extension.XUtils
            U.SetRadarScale(Radar, 0, 0.5)
            U.SetRadarScale(Radar, 2, 2)
            U.SetRadarScale(Radar, 4, 3) -- past the end: ignored
            U.RefreshRadar(Radar)
            """);
        Assert.Equal([0.5f, 1, 2, 1], radar.scales!);
        // The centre plus four corners: the refresh has replaced the six supplied vertices.
        Assert.Equal(5, radar.ChartMesh.Vertices.Length);
        AssertNear(new Vector3(0, 50, 0), radar.ChartMesh.Vertices[1]);
        // Axis 2 of four points straight down at 180°, and its scale of 2 reaches past the radius
        // to 2 × 100.
        AssertNear(new Vector3(0, -200, 0), radar.ChartMesh.Vertices[3]);
        Assert.True(outline.Enabled);
        // Four markers and then the first again, since the outline is closed by repeating its
        // starting point.
        Assert.Equal(5, outline.PositionCount);
        AssertNear(new Vector3(100, 0, 0), outline.GetPosition(1));
        Assert.Equal(outline.GetPosition(0), outline.GetPosition(4));
        Assert.Equal((Color.Red, Color.Blue, 3f, 3f), (outline.StartColor, outline.EndColor, outline.StartWidth, outline.EndWidth));
    }

    /// <summary>
    /// The scale-built mesh has six vertices, the same number as a supplied quad and strip. Taken
    /// for supplied ones on the first frame, they would give 12 indices in strip order instead of
    /// the fan's 15.
    /// </summary>
    [Fact]
    public void A_chart_refreshed_before_its_first_frame_keeps_its_fan()
    {
        var radar = Radar(1, 1, 1, 1, 1);
        Run("Extension.XUtils.SetRadarScale(Radar, 0, 0.5) Extension.XUtils.RefreshRadar(Radar)");
        FrameLoop.RunFrames(1, 0.02f);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 1], radar.ChartMesh!.Triangles);
        AssertNear(new Vector3(0, 50, 0), radar.ChartMesh.Vertices[1]);
    }

    [Fact]
    public void Bad_input_is_logged_or_ignored_and_never_throws()
    {
        var radar = Radar(1);
        FrameLoop.RunFrames(1, 0.02f);
        Assert.Equal([0, 1, 1], radar.ChartMesh!.Triangles); // one axis: a flat triangle, no fault

        radar.scales = [];
        radar.Refresh();
        Assert.Equal([0, 1, 1], radar.ChartMesh.Triangles); // no scales: the mesh is left as it was

        Obj("NoRadar");
        // Three bad calls must leave exactly two errors in the log, and none may raise into the
        // script.
        var log = LogCapture.During(() => Run("""
            local U = Extension.XUtils
            U.SetRadarScale(Radar, -1, 1)
            U.InitRadarVerticesLength(Radar, -3)
            U.RefreshRadar(NoRadar)
            """));
        Assert.Equal(2, log.Count(e => e.Level >= LogLevel.Error));
        // A negative length ends as an empty array, not as null.
        Assert.Empty(radar.vertices!);

        // A chart on an object that never ran has no mesh yet.
        var asleep = Obj("Asleep");
        asleep.SetActiveLocally(false);
        var idle = asleep.AddComponent<UIRadar>();
        log = LogCapture.During(idle.Refresh);
        Assert.Equal(["Please run application first."], log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>A line renderer with a drawer, known to Lua as Line; the drawer's completion counts into done.</summary>
    (LineRenderer Line, SceneObject Obj) Line()
    {
        var line = With<LineRenderer>("Line");
        return (line, line.SceneObject);
    }

    /// <summary>
    /// Three seconds over three segments is one second each, so four frames of 0.25 s finish a
    /// segment. Completion is reported one frame after the last point is reached, and the drawer
    /// then switches itself off.
    /// </summary>
    [Fact]
    public void A_line_grows_segment_by_segment_and_reports_on_the_frame_after_the_last()
    {
        var (line, _) = Line();
        Run("""
            Extension.XTween.DrawLine(Line, 3, { Vector3.New(0, 0, 0), Vector3.New(100, 0, 0), Vector3.New(100, 100, 0), Vector3.New(0, 100, 0) }, { r = 1, g = 0, b = 0, a = 1 })
            """);
        var drawer = line.GetComponent<UILineDrawer>()!;
        var done = 0;
        drawer.onFinished = () => done++;
        // Drawing starts with two positions, the fixed start and the moving end; each new segment
        // adds one more.
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(Color.Red, line.StartColor);

        FrameLoop.RunFrames(6, 0.25f); // 1.5 s: one segment done, the second half way
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(100, 0, 0), line.GetPosition(1));
        AssertNear(new Vector3(100, 50, 0), line.GetPosition(2));

        FrameLoop.RunFrames(6, 0.25f); // 3 s: the last segment has just finished
        Assert.Equal(4, line.PositionCount);
        Assert.Equal(new Vector3(0, 100, 0), line.GetPosition(3));
        Assert.Equal(0, done);
        Assert.True(drawer.Enabled);
        FrameLoop.RunFrames(1, 0.25f);
        Assert.Equal(1, done);
        Assert.False(drawer.Enabled);
        FrameLoop.RunFrames(3, 0.25f);
        Assert.Equal(1, done);

        // Drawn again: from the first point, and a long frame's leftover is not carried on.
        UILineDrawer.Draw(line.SceneObject, [Vector3.Zero, new(10, 0, 0), new(20, 0, 0)], 2, Color.White, 0);
        Assert.Same(drawer, line.GetComponent<UILineDrawer>());
        Assert.Equal(2, line.PositionCount);
        // Two seconds over two segments is again one second each. The 1.9 s step finishes the
        // first segment and drops the other 0.9 s, so the second starts with its moving end at
        // (10, 0, 0).
        drawer.DrawLine(1.9f); // one long frame, longer than the frame loop lets through
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(10, 0, 0), line.GetPosition(2)); // the new end starts where the last one stopped
    }

    [Fact]
    public void A_material_index_picks_from_the_list_and_bad_lines_draw_nothing()
    {
        var (line, obj) = Line();
        var drawer = obj.AddComponent<UILineDrawer>();
        var glow = new Material(Shader.Default) { Name = "glow" };
        drawer.lineMatList = [glow];
        // Index 1 picks the first entry of the list, so script indices count from one.
        Run("Extension.XTween.DrawLine(Line, 1, { Vector3.New(0, 0, 0), Vector3.New(5, 0, 0) }, { r = 1, g = 1, b = 1, a = 1 }, 1)");
        Assert.Same(glow, line.SharedMaterial);
        Assert.True(drawer.IsDrawing);

        Obj("Bare");
        // The bad calls are a single point, an index of 2 into a list of one, and an object
        // without a line renderer. Each logs one error.
        var log = LogCapture.During(() => Run("""
            local T = Extension.XTween
            T.DrawLine(Line, 1, { Vector3.New(0, 0, 0) }, { r = 1, g = 1, b = 1, a = 1 })
            T.DrawLine(Line, 1, { Vector3.New(0, 0, 0), Vector3.New(5, 0, 0) }, { r = 1, g = 1, b = 1, a = 1 }, 2)
            T.DrawLine(Bare, 1, { Vector3.New(0, 0, 0), Vector3.New(5, 0, 0) }, { r = 1, g = 1, b = 1, a = 1 })
            """));
        Assert.Equal(3, log.Count(e => e.Level >= LogLevel.Error));
        // No frame has run since the good call, so it is a refused call that stopped the drawing
        // in progress.
        Assert.False(drawer.IsDrawing);

        // No time at all: each segment takes one frame.
        UILineDrawer.Draw(obj, [Vector3.Zero, new(1, 0, 0), new(2, 0, 0)], float.NaN, Color.White, 0);
        // Two frames for the two segments and a third to report completion.
        FrameLoop.RunFrames(3, 0.02f);
        Assert.False(drawer.IsDrawing);
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(2));
    }
}
