/*
 * Checks what line and mesh renderers hand to the graphics device: geometry, colours, sorting and
 * material. The constructor puts a recording device in place and adds a camera; a test then sets
 * up a named object, renders, and reads the batch of that name. Rendering again after a change
 * shows whether the batch was rebuilt.
 */
using System.Numerics;

namespace Felt.Engine.Tests.Rendering;

public class RendererTests : EngineTest
{
    readonly RecordingDevice _device = new();

    public RendererTests()
    {
        Graphics.Device = _device;
        new SceneObject("camera").AddComponent<Camera>();
    }

    /// <summary>
    /// Renders once and demands exactly one batch of this name, so it also fails if a renderer
    /// splits its output or leaves an older batch behind. For a renderer that should draw nothing,
    /// call Graphics.Render directly.
    /// </summary>
    RecordedBatch Drawn(string name)
    {
        Graphics.Render();
        return Assert.Single(_device.Batches, b => b.Name == name);
    }

    [Fact]
    public void A_line_is_a_band_of_its_width_colored_from_start_to_end()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 30, 0)]);
        line.StartWidth = 2;
        line.EndWidth = 6;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        line.SortingOrder = 7;

        var batch = Drawn("line");
        // Three points make two segments, each with four vertices and two triangles of its own: 8
        // vertices and 12 indices.
        Assert.Equal(8, batch.Vertices.Length);
        Assert.Equal(12, batch.Indices.Length);
        Assert.Equal(7, batch.SortingOrder);
        // First segment: across y, width 2 at the start, 3 at a quarter of the length.
        Assert.Equal(new Vector3(0, -1, 0), batch.Vertices[0].Position);
        Assert.Equal(new Vector3(0, 1, 0), batch.Vertices[1].Position);
        // The line is 10 + 30 = 40 long, so the corner lies at a quarter: width 2 + 0.25 × (6 - 2)
        // = 3, or 1.5 to either side.
        Assert.Equal(new Vector3(10, 1.5f, 0), batch.Vertices[2].Position);
        Assert.Equal(Color.Red.ToRgba32(), batch.Vertices[0].Color);
        Assert.Equal(Color.Blue.ToRgba32(), batch.Vertices[6].Color);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.25f).ToRgba32(), batch.Vertices[2].Color);

        // Closing the loop adds a third segment, from the last point back to the first, and so
        // four more vertices.
        line.Loop = true;
        Assert.Equal(12, Drawn("line").Vertices.Length);
        // A single point has no segment, so no batch may appear.
        line.PositionCount = 1;
        Graphics.Render();
        Assert.DoesNotContain(_device.Batches, b => b.Name == "line");
    }

    [Fact]
    public void Local_space_lines_and_meshes_follow_their_object()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        line.Transform.Position = new Vector3(100, 50, 0);
        // The first vertex lies half the width below the start: 50 - 0.5 = 49.5. In world space
        // the object's position must have no effect.
        Assert.Equal(new Vector3(100, 49.5f, 0), Drawn("line").WorldPosition(0));

        line.UseWorldSpace = true;
        Assert.Equal(new Vector3(0, -0.5f, 0), Drawn("line").WorldPosition(0));
    }

    [Fact]
    public void A_mesh_renderer_draws_its_filter_mesh_tinted_and_rebuilds_when_it_changes()
    {
        var obj = new SceneObject("mesh");
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Colors = [Color.White, Color.Red, Color.White] };
        mesh.Triangles = [0, 1, 2];
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Default) { Color = new Color(1, 1, 1, 0.5f), RenderQueue = 2500 };

        var batch = Drawn("mesh");
        Assert.Equal([0, 1, 2], batch.Indices);
        // The vertex colour is multiplied by the material's: red times white at half alpha gives
        // half-transparent red.
        Assert.Equal(new Color(1, 0, 0, 0.5f).ToRgba32(), batch.Vertices[1].Color);
        Assert.Equal(2500, batch.Queue);

        // The vertices must grow before the triangles, since indices are checked on assignment and
        // 3 is only valid once there are four vertices.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One];
        mesh.Triangles = [0, 1, 2, 1, 3, 2];
        Assert.Equal(6, Drawn("mesh").Indices.Length);

        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 9]);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
    }

    [Fact]
    public void Material_gives_a_renderer_its_own_copy_once_and_the_will_render_notice_runs_first()
    {
        var shared = new Material(Shader.ClipRendererName);
        shared.SetVector("_ClipArgs0", new Vector4(1000, 1000, 0, 0));
        var a = new SceneObject("a").AddComponent<LineRenderer>();
        var b = new SceneObject("b").AddComponent<LineRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material copies the shared one and puts the copy in SharedMaterial as
        // well; later reads return that same copy. Renderer b keeps the original.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(shared.GetVector("_ClipArgs0"), own.GetVector("_ClipArgs0"));

        a.SetPositions([Vector3.Zero, Vector3.UnitX]);
        // The handler runs inside Graphics.Render. It writes to the copy made above, so the batch
        // must still carry that same object.
        a.WillRender += () => a.Material.SetVector("_ClipRange0", new Vector4(1, 2, 3, 4));
        var batch = Drawn("a");
        Assert.Same(own, batch.Material);
        Assert.Equal(new Vector4(1, 2, 3, 4), own.GetVector("_ClipRange0"));
        Assert.Equal(BlendMode.Alpha, batch.Blend);
        a.Enabled = false;
        Graphics.Render();
        Assert.DoesNotContain(_device.Batches, x => x.Name == "a");
    }
}
