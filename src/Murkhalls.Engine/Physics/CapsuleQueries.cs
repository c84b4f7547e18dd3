using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Murkhalls.Engine;

/// <summary>An upright capsule: the segment between its end-sphere centres, ±<see cref="HalfSegment"/> on Y about its centre.</summary>
internal readonly struct CapsuleSupport : ISupportMappable
{
    public readonly float Radius;
    public readonly float HalfSegment;
    public CapsuleSupport(float radius, float halfSegment) { Radius = radius; HalfSegment = halfSegment; }

    public void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        float len = d.Length();
        Vector3 r = len > 1e-12f ? d * (Radius / len) : Vector3.Zero;
        result = new Vector3(r.X, r.Y + (d.Y >= 0f ? HalfSegment : -HalfSegment), r.Z);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>
/// Exact capsule-against-triangle queries for the character controller. Jitter's general sweep costs about
/// 2 µs for each capsule–triangle pair (measured), which alone took a controller move past its 50 µs
/// budget; distance between a segment and a triangle is closed-form, and because that distance is a convex
/// function of the sweep time, Newton steps from the start approach the first contact from below without
/// ever passing it.
/// </summary>
internal static class CapsuleQueries
{
    /// <summary>Closest points between segment pq and triangle abc; returns the distance.</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n, out Vector3 onSeg, out Vector3 onTri)
    {
        // The segment piercing the triangle: distance 0.
        float dp = Vector3.Dot(n, p - a), dq = Vector3.Dot(n, q - a);
        if ((dp <= 0f && dq >= 0f || dp >= 0f && dq <= 0f) && dp != dq)
        {
            Vector3 x = p + (q - p) * (dp / (dp - dq));
            if (InsideTriangle(x, a, b, c, n)) { onSeg = onTri = x; return 0f; }
        }
        // Otherwise the closest pair involves an end of the segment or an edge of the triangle.
        onTri = ClosestOnTriangle(p, a, b, c);
        onSeg = p;
        float best = Vector3.DistanceSquared(p, onTri);
        Vector3 t2 = ClosestOnTriangle(q, a, b, c);
        float d2 = Vector3.DistanceSquared(q, t2);
        if (d2 < best) { best = d2; onSeg = q; onTri = t2; }
        Edge(p, q, a, b, ref best, ref onSeg, ref onTri);
        Edge(p, q, b, c, ref best, ref onSeg, ref onTri);
        Edge(p, q, c, a, ref best, ref onSeg, ref onTri);
        return MathF.Sqrt(best);
    }

    private static void Edge(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSeg, ref Vector3 onTri)
    {
        SegmentSegment(p, q, e0, e1, out Vector3 c1, out Vector3 c2);
        float d2 = Vector3.DistanceSquared(c1, c2);
        if (d2 < best) { best = d2; onSeg = c1; onTri = c2; }
    }

    private static bool InsideTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        const float tol = -1e-7f;
        return Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= tol
            && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= tol
            && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= tol;
    }

    /// <summary>The point of triangle abc closest to p (by its Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of segments p1q1 and p2q2.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// First time in [0, <paramref name="limit"/>] (in units of <paramref name="v"/>) at which the capsule (segment
    /// p0p1, radius r) moving by t·v comes within r of the triangle. Overlap at the start is reported as time 0
    /// with <paramref name="overlap"/> set. <paramref name="normal"/> points from the capsule toward the triangle.
    /// </summary>
    public static bool Sweep(Vector3 p0, Vector3 p1, float r, Vector3 v, float limit,
        Vector3 a, Vector3 b, Vector3 c, Vector3 n, out float time, out Vector3 normal, out Vector3 contact, out bool overlap)
    {
        const float tol = 1e-5f;
        float t = 0f;
        time = 0f; normal = default; contact = default; overlap = false;
        for (int iter = 0; iter < 32; iter++)
        {
            Vector3 off = v * t;
            float d = SegmentTriangle(p0 + off, p1 + off, a, b, c, n, out Vector3 cs, out Vector3 ct);
            if (d <= r + tol)
            {
                if (iter == 0 && d < r - tol) { overlap = true; contact = ct; return true; }
                time = t;
                contact = ct;
                if (d > 1e-7f) normal = (ct - cs) / d;
                else
                {
                    // Touching exactly on the surface: use the face normal against the motion.
                    normal = Vector3.Dot(n, v) > 0f ? n : -n;
                }
                return true;
            }
            Vector3 dir = (ct - cs) / d;
            float rate = Vector3.Dot(v, dir);
            // Distance is convex in time: once it stops falling it never falls again.
            if (rate <= 1e-9f) return false;
            t += (d - r) / rate;
            if (t > limit) return false;
        }
        return false;
    }
}
