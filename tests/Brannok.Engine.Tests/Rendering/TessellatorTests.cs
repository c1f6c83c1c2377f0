/*
 * Checks the geometry that turns outlines into anti-aliased triangles: polygon fills, strokes and
 * rounded rectangle outlines. Edges are smoothed by a fringe whose outer vertices have zero alpha,
 * half of it inside the true edge and half outside. Most tests tessellate into a TriangleList and
 * pass it to Measure, which separates the solid area from the overall extent. Others check the
 * outlines themselves, or that unusable input leaves the list empty.
 */
using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Geometry;

namespace Brannok.Engine.Tests.Rendering;

public class TessellatorTests
{
    private static readonly Vector2[] SquareCcw = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    /// <summary>
    /// Half the cross product of two edges; the absolute value makes it independent of the
    /// triangle's winding.
    /// </summary>
    private static float Area(Vertex a, Vertex b, Vertex c) =>
        MathF.Abs((b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X)) / 2f;

    /// <summary>
    /// Sums the triangles whose three corners are visible, which leaves out the fringe because it
    /// has corners with zero alpha. Min and Max do cover the fringe. The list needs at least one
    /// vertex, since Min and Max throw on an empty sequence.
    /// </summary>
    private static (float Opaque, Vector2 Min, Vector2 Max) Measure(TriangleList list)
    {
        var opaque = 0f;
        for (var i = 0; i < list.Indices.Count; i += 3)
        {
            var (a, b, c) = (list.Vertices[list.Indices[i]], list.Vertices[list.Indices[i + 1]], list.Vertices[list.Indices[i + 2]]);
            if (a.Color.A > 0 && b.Color.A > 0 && c.Color.A > 0)
            {
                opaque += Area(a, b, c);
            }
        }
        var positions = list.Vertices.Select(v => v.Position).ToList();
        return (opaque, new(positions.Min(p => p.X), positions.Min(p => p.Y)), new(positions.Max(p => p.X), positions.Max(p => p.Y)));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 4f)]
    public void Fill_feathers_outwards_whatever_the_winding(bool clockwise, float feather)
    {
        var points = clockwise ? SquareCcw.Reverse().ToArray() : SquareCcw;
        var list = new TriangleList();
        Tessellator.Fill(list, points, [.. points.Select(_ => Color.White)], feather, convex: true);
        var (opaque, min, max) = Measure(list);
        // The solid part is inset by half the feather on each side and the fringe reaches as far
        // outwards. A feather of 4 gives 6 * 6 = 36 solid, spanning -2 to 12; a feather of 1 gives
        // 81, spanning -0.5 to 10.5.
        Assert.Equal((10 - feather) * (10 - feather), opaque, 2);
        Assert.Equal(-feather / 2, min.X, 4);
        Assert.Equal(-feather / 2, min.Y, 4);
        Assert.Equal(10 + feather / 2, max.X, 4);
        Assert.Equal(10 + feather / 2, max.Y, 4);
        Assert.All(list.Vertices.Where(v => v.Position.X < 0), v => Assert.Equal(0f, v.Color.A));
    }

    [Fact]
    public void Concave_polygon_is_filled_without_covering_its_notch()
    {
        // A "U": the notch (4..6 x 4..10) must stay empty.
        Vector2[] u = [new(0, 0), new(10, 0), new(10, 10), new(6, 10), new(6, 4), new(4, 4), new(4, 10), new(0, 10)];
        var list = new TriangleList();
        // The tiny feather keeps the inset from noticeably reducing the area being checked.
        Tessellator.Fill(list, u, [.. u.Select(_ => Color.White)], 0.001f, convex: false);
        var (opaque, _, _) = Measure(list);
        // The 10 by 10 square less the notch of 2 * 6 = 12. Filling across the notch would give
        // about 100.
        Assert.Equal(100f - 12f, opaque, 1);
    }

    [Fact]
    public void Stroke_edges_fade_over_one_pixel_centred_on_the_requested_width()
    {
        var list = new TriangleList();
        Tessellator.Stroke(list, [new(0, 0), new(100, 0)], 6f, Color.White, closed: false);
        var (opaque, min, max) = Measure(list);
        Assert.Equal(100f * 5f, opaque, 2); // 6 px less the inner half of each fade
        // Half the width plus half a pixel of fade: 3 + 0.5. The solid core is 5 high, from -2.5
        // to 2.5.
        Assert.Equal(-3.5f, min.Y, 4);
        Assert.Equal(3.5f, max.Y, 4);
    }

    [Fact]
    public void Hairlines_fade_by_their_width()
    {
        var list = new TriangleList();
        Tessellator.Stroke(list, [new(0, 0), new(10, 0)], 0.5f, Color.White, closed: false);
        // A line thinner than a pixel cannot be drawn narrower, so its coverage goes into alpha:
        // 0.5 pixels wide gives at most 0.5.
        Assert.Equal(0.5f, list.Vertices.Max(v => v.Color.A), 4);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void Degenerate_input_draws_nothing(int pointCount)
    {
        var list = new TriangleList();
        var points = SquareCcw.Take(pointCount).ToArray();
        Tessellator.Fill(list, points, [.. points.Select(_ => Color.White)], 1f, convex: true);
        // Three points on one line have enough corners but enclose no area, so a check on the
        // point count alone would miss them.
        Tessellator.Fill(list, [new(0, 0), new(5, 5), new(10, 10)], [Color.White, Color.White, Color.White], 1f, convex: true);
        Assert.Equal(0, list.TriangleCount);
    }

    [Fact]
    public void Rounded_rect_outline_stays_inside_its_rect_and_gets_more_segments_when_bigger()
    {
        var rect = new Rect(0, 0, 200, 100);
        // Same shape at two scales: a radius of 30 units is 7.5 pixels here and 120 below, and the
        // larger arc needs more segments to look round.
        var small = ShapeOutline.Of(new RectangleShape(rect, 30), pixelsPerUnit: 0.25f);
        var large = ShapeOutline.Of(new RectangleShape(rect, 30), pixelsPerUnit: 4f);
        Assert.True(large.Count > small.Count);
        Assert.All(large, p => Assert.True(rect.Inflate(0.001f).Contains(p)));
        Assert.True(Tessellator.SignedArea(large) > 0f, "outlines are counter-clockwise");
        // Each rounded corner removes (1 - pi/4) * r² from the rectangle, about 773 of 20000 for
        // the four together. The outline's points lie on the arcs with chords between them, so its
        // area may fall just short of the true one but not exceed it.
        var trueArea = 200f * 100f - (4f - MathF.PI) * 30f * 30f;
        Assert.InRange(Tessellator.SignedArea(large), trueArea * 0.999f, trueArea);
    }

    [Fact]
    public void Corner_radius_is_clamped_to_half_the_short_side()
    {
        // A radius of 500 is cut to 10, half of the height 20, and the overall size stays 100 by
        // 20.
        var pill = ShapeOutline.Of(new RectangleShape(new Rect(0, 0, 100, 20), 500), 1f);
        Assert.Equal(20f, pill.Max(p => p.Y) - pill.Min(p => p.Y), 3);
        Assert.Equal(100f, pill.Max(p => p.X) - pill.Min(p => p.X), 3);
    }

    [Fact]
    public void A_pill_whose_arcs_meet_has_no_spikes_in_its_fringe()
    {
        // The radius is exactly half the height, so the straight parts of the short sides vanish
        // and two arcs meet in a point. A badly computed normal there would push fringe vertices
        // beyond the expected half pixel.
        var pill = ShapeOutline.Of(new RectangleShape(new Rect(0, 0, 160, 80), 40), 1f);
        var list = new TriangleList();
        Tessellator.Fill(list, pill, [.. pill.Select(_ => Color.White)], 1f, convex: true);
        var (_, min, max) = Measure(list);
        Assert.Equal(new Vector2(-0.5f), min, new ToleranceComparer(0.01f));
        Assert.Equal(new Vector2(160.5f, 80.5f), max, new ToleranceComparer(0.01f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Geometry_with_a_coordinate_that_is_not_finite_draws_nothing_instead_of_throwing(float bad)
    {
        Vector2[] points = [new(0, 0), new(10, 0), new(bad, 10), new(0, 10)];
        var list = new TriangleList();
        Tessellator.Fill(list, points, [.. points.Select(_ => Color.White)], 1f, convex: false);
        Tessellator.Stroke(list, points, 2f, Color.White, closed: true);
        // Checks vertices and not just triangles, so neither call may leave partial output behind
        // when it gives up.
        Assert.Empty(list.Vertices);
    }
}
