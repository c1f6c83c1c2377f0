/*
 * Splits a polygon into triangles of indices into the caller's point list. Triangulate keeps the
 * indices not yet cut off, asks IsEar about each corner in turn, and yields and removes the first
 * ear it finds, until three are left. It runs lazily, so the points must stay unchanged while the
 * result is enumerated.
 */
using System.Numerics;

namespace Brannok.Engine.Rendering.Geometry;

/// <summary>Triangulates a simple (non-crossing) polygon by cutting off ears; O(n²), fine for art-sized outlines.</summary>
internal static class EarClipping
{
    public static IEnumerable<(int A, int B, int C)> Triangulate(IReadOnlyList<Vector2> points, float orientation)
    {
        var remaining = Enumerable.Range(0, points.Count).ToList();
        // A pass that finds no ear removes nothing, so this bound ends the loop; the result then
        // has fewer than the n - 2 triangles of a complete split.
        var guard = remaining.Count * remaining.Count;
        while (remaining.Count > 3 && guard-- > 0)
        {
            for (var i = 0; i < remaining.Count; i++)
            {
                var a = remaining[(i - 1 + remaining.Count) % remaining.Count];
                var b = remaining[i];
                var c = remaining[(i + 1) % remaining.Count];
                if (!IsEar(points, remaining, a, b, c, orientation))
                {
                    continue;
                }

                yield return (a, b, c);
                remaining.RemoveAt(i);
                break;
            }
        }
        if (remaining.Count == 3)
        {
            yield return (remaining[0], remaining[1], remaining[2]);
        }
    }

    private static bool IsEar(IReadOnlyList<Vector2> p, List<int> remaining, int a, int b, int c, float orientation)
    {
        // Multiplying by the orientation makes a convex corner positive for either winding; reflex
        // and straight corners are rejected.
        if (Cross(p[a], p[b], p[c]) * orientation <= 0f)
        {
            return false;
        }

        foreach (var k in remaining)
        {
            if (k == a || k == b || k == c)
            {
                continue;
            }

            if (InTriangle(p[k], p[a], p[b], p[c]))
            {
                return false;
            }
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        // Mixed signs mean p lies outside; a point on an edge gives a zero and counts as inside,
        // which blocks the ear.
        return !(hasNeg && hasPos);
    }
}
