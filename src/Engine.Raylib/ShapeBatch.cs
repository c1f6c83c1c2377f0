using System.Numerics;
using System.Runtime.InteropServices;
using Brannok.Engine.Rendering.Geometry;
using Raylib_cs;
using EngineColor = Brannok.Engine.Rendering.Color;

namespace Brannok.Engine.Raylib;

/// <summary>
/// The triangles of shapes gathered in a vertex buffer of our own, a position and a colour a vertex, and drawn with
/// one call where anything else is to be drawn or the draws end: through rlgl each vertex was a call of its own (and
/// its colour another where it changed), thousands a frame, and its batch carried texture coordinates and normals
/// that shapes do not use. The colours come out as rlgl gives them. Where the shader cannot be made, and in the first
/// frame, the triangles go through rlgl.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>
    /// rlgl's default vertex shader less the texture coordinates; the attribute names are the ones rlgl binds. The depth
    /// lies midway between the planes of rlgl's projections (depth is not tested in 2D).
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, -0.5, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Where rlgl binds the position and colour attributes of every shader it loads.</summary>
    private const uint PositionLocation = 0;
    private const uint ColorLocation = 3;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>Vertices sent per rlgl batch check where the triangles go through rlgl; well under the default batch size.</summary>
    private const int VerticesPerChunk = 3000;

    private const int GlTriangles = 0x0004;
    private const int GlUnsignedInt = 0x1405;

    /// <summary>The GL's own indexed draw, which rlgl does not offer for a buffer of our own; found when the batch loads.</summary>
    private delegate* unmanaged<int, int, int, void*, void> _drawElements;

    private PackedVertex[] _vertices = new PackedVertex[4096];
    private uint[] _indices = new uint[8192];
    private int _count;
    private int _indexCount;
    private Shader _shader;
    private bool _loaded;
    private uint _vertexArray;
    private uint _buffer;
    private int _bufferCapacity;
    private uint _indexBuffer;
    private int _indexBufferCapacity;

    /// <summary>
    /// Until a frame has ended the triangles go through rlgl's batch, drawn with the program its images and text need
    /// anyway: the software GL then builds one pipeline (program, vertex layout, triangle set-up) before the first
    /// frame is on screen instead of two. The buffer and program of our own are made in the frame after.
    /// </summary>
    private bool _beforeFirstFrameEnds = true;

    /// <summary>Adds the triangles of <paramref name="mesh"/> placed <paramref name="offset"/> further.</summary>
    public void Add(TriangleList mesh, Vector2 offset) => Add(mesh.VertexSpan, mesh.IndexSpan, offset);

    private void Add(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Vector2 offset)
    {
        if (indices.IsEmpty)
        {
            return;
        }
        if (_beforeFirstFrameEnds || !Load())
        {
            SubmitThroughRlgl(vertices, indices, offset);
            return;
        }

        if (_count + vertices.Length > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_count + vertices.Length, 2 * _vertices.Length));
        }
        if (_indexCount + indices.Length > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indexCount + indices.Length, 2 * _indices.Length));
        }
        // Runs of vertices share a colour (a fill's inside): it is converted where it changes, the two last kept, as
        // a stroke's rings alternate between its colour and the clear of its fringes.
        var (current, other) = (vertices[0].Color, vertices[0].Color);
        var (bytes, otherBytes) = (PackedVertex.Bytes(current), PackedVertex.Bytes(current));
        var target = _vertices.AsSpan(_count, vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var vertex = ref vertices[i];
            if (vertex.Color != current)
            {
                (current, other, bytes, otherBytes) = vertex.Color == other
                    ? (other, current, otherBytes, bytes)
                    : (vertex.Color, current, PackedVertex.Bytes(vertex.Color), bytes);
            }
            target[i] = new PackedVertex(vertex.Position.X + offset.X, vertex.Position.Y + offset.Y, bytes);
        }
        var first = (uint)_count;
        var indexTarget = _indices.AsSpan(_indexCount, indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            indexTarget[i] = first + (uint)indices[i];
        }
        _count += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>Adds an upright rectangle of one colour in window pixels, split as rlgl splits a quad.</summary>
    public void AddRectangle(float x, float y, float width, float height, EngineColor color)
    {
        var corner = new Vertex(Vector2.Zero, color);
        ReadOnlySpan<Vertex> corners =
        [
            corner with { Position = new(x, y) }, corner with { Position = new(x, y + height) },
            corner with { Position = new(x + width, y + height) }, corner with { Position = new(x + width, y) },
        ];
        Add(corners, [0, 1, 2, 0, 2, 3], Vector2.Zero);
    }

    /// <summary>Ends a frame: from the next one on the triangles gather in the buffer of our own.</summary>
    public void EndFrame() => _beforeFirstFrameEnds = false;

    /// <summary>Draws what rlgl has batched so far, then the triangles gathered, in the current target, blending and scissor.</summary>
    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(_vertexArray);
        Upload();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        _drawElements(GlTriangles, _indexCount, GlUnsignedInt, null);
        Rlgl.DisableVertexArray();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        _count = 0;
        _indexCount = 0;
    }

    private bool Load()
    {
        if (!_loaded)
        {
            _loaded = true;
            // Without the GL's indexed draw the triangles keep going through rlgl, like without the shader.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glDrawElements", out var drawElements))
            {
                return false;
            }
            _drawElements = (delegate* unmanaged<int, int, int, void*, void>)drawElements;
            _shader = FragmentShader.LoadOrDefault(VertexSource, FragmentSource);
            if (_shader.Id != 0)
            {
                _vertexArray = Rlgl.LoadVertexArray();
            }
        }
        return _shader.Id != 0 && _vertexArray != 0;
    }

    /// <summary>
    /// The gathered vertices and indices into their buffers, made anew (and bound to the array) when they outgrow
    /// them; with the array bound, whose element buffer the indices' is.
    /// </summary>
    private void Upload()
    {
        fixed (PackedVertex* data = _vertices)
        {
            var size = _count * sizeof(PackedVertex);
            if (!Fits(ref _buffer, ref _bufferCapacity, size))
            {
                _buffer = Rlgl.LoadVertexBuffer(null, _bufferCapacity, true);
                Rlgl.SetVertexAttribute(PositionLocation, 2, GlFloat, false, sizeof(PackedVertex), 0);
                Rlgl.EnableVertexAttribute(PositionLocation);
                Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, sizeof(PackedVertex), 2 * sizeof(float));
                Rlgl.EnableVertexAttribute(ColorLocation);
            }
            Rlgl.UpdateVertexBuffer(_buffer, data, size, 0);
        }
        fixed (uint* indices = _indices)
        {
            var size = _indexCount * sizeof(uint);
            if (!Fits(ref _indexBuffer, ref _indexBufferCapacity, size))
            {
                _indexBuffer = Rlgl.LoadVertexBufferElement(null, _indexBufferCapacity, true);
            }
            Rlgl.UpdateVertexBufferElements(_indexBuffer, indices, size, 0);
        }
    }

    /// <summary>Whether <paramref name="buffer"/> holds <paramref name="size"/> bytes; if not, it is let go and its capacity grown, to be made anew.</summary>
    private static bool Fits(ref uint buffer, ref int capacity, int size)
    {
        if (size <= capacity)
        {
            return true;
        }
        if (buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(buffer);
        }
        capacity = Math.Max(size, 2 * capacity);
        return false;
    }

    private static void SubmitThroughRlgl(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Vector2 offset)
    {
        for (var start = 0; start < indices.Length; start += VerticesPerChunk)
        {
            var end = Math.Min(start + VerticesPerChunk, indices.Length);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            var current = vertices[indices[start]].Color;
            SetColor(current);
            for (var i = start; i < end; i++)
            {
                ref readonly var vertex = ref vertices[indices[i]];
                if (vertex.Color != current)
                {
                    current = vertex.Color;
                    SetColor(current);
                }
                Rlgl.Vertex2f(vertex.Position.X + offset.X, vertex.Position.Y + offset.Y);
            }
            Rlgl.End();
        }
    }

    private static void SetColor(EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    public void Dispose()
    {
        if (_buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_buffer);
            _buffer = 0;
        }
        if (_indexBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_indexBuffer);
            _indexBuffer = 0;
        }
        if (_vertexArray != 0)
        {
            Rlgl.UnloadVertexArray(_vertexArray);
            _vertexArray = 0;
        }
        if (_shader.Id != 0)
        {
            Raylib_cs.Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }

    /// <summary>A vertex as the buffer holds it: the window position, then the colour's bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct PackedVertex(float X, float Y, uint Rgba)
    {
        /// <summary>The colour's bytes in memory order red, green, blue, alpha, as the attribute reads them.</summary>
        public static uint Bytes(EngineColor color)
        {
            var (r, g, b, a) = color.ToBytes();
            return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
        }
    }
}
