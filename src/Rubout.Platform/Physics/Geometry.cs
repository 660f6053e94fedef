/*
 * Answers overlap and ray questions for the areas, using shapes already in world space and keeping
 * no state. Overlap picks a test by the pair's shapes, and boxes and polygons share one path
 * because Ring reduces both to vertices. The ring tests combine InPolygon, for one shape inside
 * another, with edge tests for outlines that meet. RayHit asks the area itself about the origin,
 * then solves for a circle or tries each ring edge with SegmentHit.
 */
using System.Numerics;

namespace Rubout.Platform.Physics;

/// <summary>World-space tests between the areas' shapes (boxes and polygons as vertex rings, circles).</summary>
internal static class Geometry
{
    /// <summary>
    /// Needs at least one point, since the first seeds both corners; an empty span throws.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) BoundsOf(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return (min, max);
    }

    /// <summary>Even-odd crossing test: right for concave rings and either winding.</summary>
    public static bool InPolygon(ReadOnlySpan<Vector2> ring, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            // Counts edges crossed to the right of p. Comparing both ends with the same strict
            // test skips horizontal edges, so the divisor is never zero, and counts a vertex
            // shared by a rising pair once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static bool Overlap(Area a, Area b) => (a, b) switch
    {
        (CircleArea c, CircleArea d) => Vector2.Distance(c.WorldCentre, d.WorldCentre) <= c.WorldRadius + d.WorldRadius,
        (CircleArea c, _) => CircleRing(c.WorldCentre, c.WorldRadius, Ring(b)),
        (_, CircleArea d) => CircleRing(d.WorldCentre, d.WorldRadius, Ring(a)),
        _ => RingRing(Ring(a), Ring(b)),
    };

    /// <summary>
    /// Any other kind of area yields an empty ring, which the length checks turn into no overlap.
    /// </summary>
    private static ReadOnlySpan<Vector2> Ring(Area area) => area switch
    {
        BoxArea box => box.WorldCorners,
        PolygonArea polygon => polygon.WorldPoints,
        _ => [],
    };

    private static bool CircleRing(Vector2 centre, float radius, ReadOnlySpan<Vector2> ring)
    {
        if (ring.Length < 3) return false;
        // A circle wholly inside the ring may reach no edge, so its centre is tested first.
        if (InPolygon(ring, centre)) return true;
        var r2 = radius * radius;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            if (DistanceSquaredToSegment(centre, ring[j], ring[i]) <= r2) return true;
        return false;
    }

    private static bool RingRing(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (a.Length < 3 || b.Length < 3) return false;
        // Nested rings have no crossing edges; one vertex of each is enough to detect that.
        if (InPolygon(b, a[0]) || InPolygon(a, b[0])) return true;
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentHit(a[j], a[i], b[l], b[k]) is not null) return true;
        return false;
    }

    public static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a zero-length segment is measured as
        // the point a.
        var t = len2 > 0 ? System.Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Where segment p→q meets segment a→b, as the fraction along p→q; none when they do not meet.</summary>
    public static float? SegmentHit(Vector2 p, Vector2 q, Vector2 a, Vector2 b)
    {
        var r = q - p;
        var s = b - a;
        var denominator = Cross(r, s);
        // Parallel segments count as not meeting, even when they lie on one line.
        if (MathF.Abs(denominator) < 1e-12f) return null;
        // For (0,0)→(4,0) against (1,-1)→(1,1), the denominator is 8, t is 2/8 = 0.25 and u is
        // 0.5.
        var t = Cross(a - p, s) / denominator;
        var u = Cross(a - p, r) / denominator;
        return t is >= 0 and <= 1 && u is >= 0 and <= 1 ? t : null;
    }

    /// <summary>The distance along the segment from <paramref name="origin"/> at which it first touches the area; none if it misses.</summary>
    public static float? RayHit(Area area, Vector2 origin, Vector2 direction, float length)
    {
        if (area.Contains(origin)) return 0f;
        var end = origin + direction * length;
        if (area is CircleArea c)
        {
            var centre = c.WorldCentre;
            var f = origin - centre;
            var b = Vector2.Dot(f, direction);
            // Relies on a unit direction. From (-5,0) along (1,0) to radius 2 at zero, b is -5,
            // disc is 4 and entry is 5 - 2 = 3.
            var disc = b * b - (f.LengthSquared() - c.WorldRadius * c.WorldRadius);
            if (disc < 0) return null;
            var t = -b - MathF.Sqrt(disc);
            return t >= 0 && t <= length ? t : null;
        }
        var ring = Ring(area);
        float? best = null;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            if (SegmentHit(origin, end, ring[j], ring[i]) is { } hit && (best is null || hit < best)) best = hit;
        // Turns the fraction into a distance; a null best stays null.
        return best * length;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
