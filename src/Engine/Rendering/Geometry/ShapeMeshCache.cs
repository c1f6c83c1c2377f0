using System.Numerics;

namespace Brannok.Engine.Rendering.Geometry;

/// <summary>
/// Meshes of shape commands kept from one frame to the next: a command drawn again with only its position moved (a
/// camera panning, an object sliding) takes its last mesh and the move as an offset instead of being tessellated
/// anew. A mesh not drawn in a frame is let go at the frame's end, its storage kept for the next new one.
/// </summary>
public sealed class ShapeMeshCache
{
    private readonly ShapeMesher _mesher = new();
    private readonly Stack<Mesh> _spare = new();
    private Dictionary<MeshKey, Mesh> _current = [];
    private Dictionary<MeshKey, Mesh> _previous = [];

    /// <summary>How many meshes the cache has tessellated.</summary>
    public int Tessellated { get; private set; }

    private static readonly TriangleList Nothing = new();

    /// <summary>The triangles of <paramref name="command"/> through <paramref name="toWindow"/>: the mesh's vertices plus <c>Offset</c>.</summary>
    public (TriangleList Mesh, Vector2 Offset) Get(ShapeCommand command, Matrix3x2 toWindow)
    {
        // A place that is not a number would carry a finite mesh there: it draws nothing, as its tessellation would.
        if (!float.IsFinite(toWindow.Translation.X) || !float.IsFinite(toWindow.Translation.Y))
        {
            return (Nothing, Vector2.Zero);
        }

        var key = MeshKey.Of(command, toWindow);
        if (!_current.TryGetValue(key, out var mesh))
        {
            if (_previous.Remove(key, out mesh))
            {
                _current.Add(key, mesh);
            }
            else
            {
                mesh = _spare.Count > 0 ? _spare.Pop() : new Mesh();
                mesh.Triangles.Clear();
                _mesher.Build(mesh.Triangles, command, toWindow);
                Tessellated++;
                mesh.Origin = toWindow.Translation;
                _current.Add(key, mesh);
            }
        }
        return (mesh.Triangles, toWindow.Translation - mesh.Origin);
    }

    /// <summary>Ends a frame: the meshes it did not draw are let go, keeping at most as many spare as it drew.</summary>
    public void EndFrame()
    {
        foreach (var unused in _previous.Values)
        {
            if (_spare.Count >= _current.Count)
            {
                break;
            }
            _spare.Push(unused);
        }
        _previous.Clear();
        (_previous, _current) = (_current, _previous);
    }

    private sealed class Mesh
    {
        public TriangleList Triangles { get; } = new();
        public Vector2 Origin { get; set; }
    }

    /// <summary>All that shapes a command's mesh but where it is: the shape, its colours and widths, and the local-to-window scale and turn.</summary>
    private readonly record struct MeshKey(Shape Shape, Color? Fill, Color? FillBottom, Color? Outline, float OutlineWidth, float Softness,
        float M11, float M12, float M21, float M22)
    {
        public static MeshKey Of(ShapeCommand command, Matrix3x2 toWindow) => new(command.Shape, command.Fill, command.FillBottom,
            command.Outline, command.OutlineWidth, command.Softness, toWindow.M11, toWindow.M12, toWindow.M21, toWindow.M22);
    }
}
