using System.Numerics;
using System.Runtime.InteropServices;

namespace Brannok.Engine.Rendering.Geometry;

/// <summary>
/// Triangles over shared vertices, three indices a triangle, ready for any backend that draws indexed coloured
/// triangles: a fill's edge and a stroke's rings share each vertex between the triangles on either side of it, so
/// each is stored, copied and transformed once instead of three to six times.
/// </summary>
public sealed class TriangleList
{
    private readonly List<Vertex> _vertices = [];
    private readonly List<int> _indices = [];

    public IReadOnlyList<Vertex> Vertices => _vertices;

    /// <summary>Three a triangle, into <see cref="Vertices"/>.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public ReadOnlySpan<Vertex> VertexSpan => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(_indices);

    public int TriangleCount => _indices.Count / 3;

    /// <summary>The corners of the box around the vertices; meaningless while there are none.</summary>
    public Vector2 Min { get; private set; } = new(float.PositiveInfinity);
    public Vector2 Max { get; private set; } = new(float.NegativeInfinity);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        Min = new Vector2(float.PositiveInfinity);
        Max = new Vector2(float.NegativeInfinity);
    }

    /// <summary>Adds a vertex for triangles to share; returns its index.</summary>
    public int Add(Vertex vertex)
    {
        _vertices.Add(vertex);
        Min = Vector2.Min(Min, vertex.Position);
        Max = Vector2.Max(Max, vertex.Position);
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Quad a-b-c-d (in order round its edge) as two triangles.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}
