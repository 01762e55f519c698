using System.Runtime.CompilerServices;

namespace F;

/// <summary>2D overlap tests.</summary>
public static class CollisionUtility
{
    private const double kDegToRad = 0.017453292519943295;

    /// <summary>Whether two circles overlap; circles that only touch do not.</summary>
    public static bool IsCircleIntersect(Ve2 v1, Ve2 v2, float v1Radius, float v2Raius)
    {
        float r = v1Radius + v2Raius;
        return (v1 - v2).SqrMagnitude < r * r;
    }

    /// <summary>
    /// Whether a disk overlaps a circular sector given by its apex, its axis (a unit vector), its full opening angle
    /// in degrees and its radius. The disk is moved into the sector's frame and folded onto one side of the axis; it
    /// overlaps when its centre lies inside the opening (and within the radius sum), or when it reaches the sector's edge.
    /// </summary>
    public static bool IsSectorDiskIntersect(Ve2 sectorPosition, Ve2 sectorForward, float sectorAngle, float sectorRadius, Ve2 circlePosition, float circleRadius)
    {
        Ve2 d = circlePosition - sectorPosition;
        float reach = sectorRadius + circleRadius;
        if (d.x * d.x + d.y * d.y > reach * reach)
            return false;

        float px = d.x * sectorForward.x + d.y * sectorForward.y;
        float py = MathF.Abs(sectorForward.x * d.y - sectorForward.y * d.x);

        float theta = (float)(sectorAngle * 0.5f * kDegToRad);
        double cos = Math.Cos(theta);
        double sin = Math.Sin(theta);
        if (d.Magnitude * cos < px)
            return true;

        var edge = new Ve2((float)(cos * sectorRadius), (float)(sin * sectorRadius));
        return SegmentPointSqrDistance(Ve2.Zero, edge, new Ve2(px, py)) <= circleRadius * circleRadius;
    }

    /// <summary>The squared distance from <paramref name="x"/> to the segment from <paramref name="x0"/> to x0 + u (NaN for u = 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SegmentPointSqrDistance(Ve2 x0, Ve2 u, Ve2 x)
    {
        float t = (u.x * (x.x - x0.x) + u.y * (x.y - x0.y)) / (u.x * u.x + u.y * u.y);
        t = t < 0 ? 0 : Math.Min(t, 1);
        float ex = x.x - (x0.x + u.x * t);
        float ey = x.y - (x0.y + u.y * t);
        return ex * ex + ey * ey;
    }
}
