namespace Felt.Engine;

/// <summary>Draws the mesh of the mesh filter on its object, tinted by the material's "_Tint".</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? _built;
    int _builtVersion = -1;

    protected override void Refresh()
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh != _built || (mesh is not null && mesh.Version != _builtVersion))
            MarkGeometryDirty();
    }

    protected override void Build(DrawBatch batch, Color tint)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        _built = mesh;
        _builtVersion = mesh?.Version ?? -1;
        if (mesh is null || mesh.Triangles.Length == 0)
            return;
        var vertices = batch.AppendVertices(mesh.Vertices.Length);
        var white = tint.ToRgba32();
        for (var i = 0; i < vertices.Length; i++)
        {
            var uv = i < mesh.Uv.Length ? mesh.Uv[i] : default;
            var color = i < mesh.Colors.Length ? (mesh.Colors[i] * tint).ToRgba32() : white;
            vertices[i] = new Vertex(mesh.Vertices[i], uv, color);
        }
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            // Indices were checked when set, but the vertices may have shrunk since.
            if (t[i] < vertices.Length && t[i + 1] < vertices.Length && t[i + 2] < vertices.Length)
                batch.AddTriangle(t[i], t[i + 1], t[i + 2]);
        }
    }
}
