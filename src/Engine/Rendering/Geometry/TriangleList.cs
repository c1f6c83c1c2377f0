namespace Brannok.Engine.Rendering.Geometry;

/// <summary>Triangles as consecutive vertex triples, ready for any backend that draws coloured triangles.</summary>
public sealed class TriangleList
{
    private readonly List<Vertex> _vertices = [];

    public IReadOnlyList<Vertex> Vertices => _vertices;
    public int TriangleCount => _vertices.Count / 3;

    public void Clear() => _vertices.Clear();

    public void Add(Vertex a, Vertex b, Vertex c)
    {
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
    }

    /// <summary>Quad a-b-c-d (in order round its edge) as two triangles.</summary>
    public void AddQuad(Vertex a, Vertex b, Vertex c, Vertex d)
    {
        Add(a, b, c);
        Add(a, c, d);
    }
}
