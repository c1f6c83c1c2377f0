/*
 * Checks a cache that spares re-tessellating a shape which only moved since the last frame. Get
 * returns a mesh and an offset: either the previous frame's mesh with the move as offset, or a new
 * mesh with a zero offset. EndFrame closes a frame and decides what the next one may reuse, so the
 * tests call it between two Get calls. Results are compared with what ShapeMesher builds directly
 * for the same command and matrix.
 */
using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Geometry;

namespace Brannok.Engine.Tests.Rendering;

public class ShapeMeshCacheTests
{
    /// <summary>
    /// Halves sizes and flips y, as a window with y pointing down needs: the badge's corner (0, 0)
    /// lands at (10, 900) and (120, 80) at (70, 860).
    /// </summary>
    private static readonly Matrix3x2 ToWindow = Matrix3x2.CreateScale(0.5f, -0.5f) * Matrix3x2.CreateTranslation(10f, 900f);

    private static ShapeCommand Badge(Matrix3x2 transform) => new()
    {
        Transform = transform,
        Shape = new RectangleShape(new Rect(0, 0, 120, 80), CornerRadius: 20),
        Fill = Color.FromHex("#FF8A4C"),
        FillBottom = Color.FromHex("#B05020"),
        Outline = Color.White,
        OutlineWidth = 6,
    };

    /// <summary>The triangles' corners in order, placed by <paramref name="offset"/>.</summary>
    private static List<Vertex> Corners(TriangleList mesh, Vector2 offset) =>
        [.. mesh.Indices.Select(i => mesh.Vertices[i] with { Position = mesh.Vertices[i].Position + offset })];

    /// <summary>
    /// Adds the offset to the vertices, because the mesh alone still lies where it was first
    /// tessellated.
    /// </summary>
    private static List<Vertex> Placed((TriangleList Mesh, Vector2 Offset) mesh) => Corners(mesh.Mesh, mesh.Offset);

    /// <summary>
    /// The reference result, made without the cache and already in its final place, so its offset
    /// is zero.
    /// </summary>
    private static List<Vertex> Fresh(ShapeCommand command, Matrix3x2 toWindow)
    {
        var list = new TriangleList();
        new ShapeMesher().Build(list, command, toWindow);
        return Corners(list, Vector2.Zero);
    }

    [Fact]
    public void A_shape_moved_between_frames_takes_its_last_mesh_with_the_move_as_offset_and_lands_where_a_fresh_one_would()
    {
        var cache = new ShapeMeshCache();
        var first = cache.Get(Badge(Matrix3x2.Identity), ToWindow);
        cache.EndFrame();

        // The move is applied before the window matrix and is scaled by it: (-37.25, 12.5) becomes
        // an offset of (-18.625, -6.25).
        var moved = Matrix3x2.CreateTranslation(-37.25f, 12.5f) * ToWindow;
        var second = cache.Get(Badge(Matrix3x2.Identity), moved);

        Assert.Same(first.Mesh, second.Mesh);
        Assert.Equal(moved.Translation - ToWindow.Translation, second.Offset);
        var expected = Fresh(Badge(Matrix3x2.Identity), moved);
        var placed = Placed(second);
        Assert.Equal(expected.Count, placed.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Color, placed[i].Color);
            // Shifting finished vertices rounds differently from tessellating at the new place, so
            // positions may differ slightly while colours must match exactly.
            Assert.True(Vector2.Distance(expected[i].Position, placed[i].Position) < 1e-3f, $"vertex {i} is off by {Vector2.Distance(expected[i].Position, placed[i].Position)}");
        }
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("outline width")]
    [InlineData("scale")]
    [InlineData("turn")]
    public void A_shape_changed_in_more_than_its_place_is_tessellated_anew(string change)
    {
        var cache = new ShapeMeshCache();
        var before = Badge(Matrix3x2.Identity);
        cache.Get(before, ToWindow);
        cache.EndFrame();

        // The last arm serves "turn". Scale and rotation leave the command untouched and change
        // only the matrix, so the cache has to compare its linear part as well.
        var (after, toWindow) = change switch
        {
            "colour" => (before with { Fill = Color.White }, ToWindow),
            "outline width" => (before with { OutlineWidth = 3 }, ToWindow),
            "scale" => (before, Matrix3x2.CreateScale(1.5f) * ToWindow),
            _ => (before, Matrix3x2.CreateRotation(0.3f) * ToWindow),
        };
        var mesh = cache.Get(after, toWindow);

        Assert.Equal(Vector2.Zero, mesh.Offset);
        // Exact equality is possible here because a new mesh goes through the same calculation as
        // the reference.
        Assert.Equal(Fresh(after, toWindow), Placed(mesh));
    }

    [Fact]
    public void A_shape_moved_to_a_place_that_is_not_a_number_draws_nothing_as_its_tessellation_would()
    {
        var cache = new ShapeMeshCache();
        cache.Get(Badge(Matrix3x2.Identity), ToWindow);
        cache.EndFrame();

        // Reusing the old mesh would give it a NaN offset, so this move must not take the reuse
        // path even though only the translation differs.
        var lost = cache.Get(Badge(Matrix3x2.Identity), Matrix3x2.CreateTranslation(float.NaN, 0f) * ToWindow);

        Assert.Empty(lost.Mesh.Indices);
        Assert.Empty(Fresh(Badge(Matrix3x2.Identity), Matrix3x2.CreateTranslation(float.NaN, 0f) * ToWindow));
    }

    [Fact]
    public void A_mesh_left_out_of_a_frame_is_let_go_and_made_anew_where_the_shape_comes_back()
    {
        var cache = new ShapeMeshCache();
        cache.Get(Badge(Matrix3x2.Identity), ToWindow);
        cache.EndFrame();
        // This second call ends a frame in which the badge was not requested, and that drops its
        // mesh; the zero offset below shows the later one is new.
        cache.EndFrame();

        var back = Matrix3x2.CreateTranslation(50f, 0f) * ToWindow;
        var mesh = cache.Get(Badge(Matrix3x2.Identity), back);

        Assert.Equal(Vector2.Zero, mesh.Offset);
        Assert.Equal(Fresh(Badge(Matrix3x2.Identity), back), Placed(mesh));
    }
}
