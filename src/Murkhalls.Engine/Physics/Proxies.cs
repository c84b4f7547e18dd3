using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Murkhalls.Engine;

/// <summary>
/// One entry of the collision world's tree: a world-space piece of a collider (a triangle or a box) that
/// rays and shape sweeps are tested against.
/// </summary>
internal abstract class ColliderProxy : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    public readonly Collider Owner;
    protected ColliderProxy(Collider owner) { Owner = owner; }

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; protected set; }
    /// <summary>True while the proxy sits in the tree.</summary>
    public bool InTree;

    public abstract bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda);
    public abstract bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector translation,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable;

    /// <summary>Penetration of a convex query shape into this piece: normal points from the piece toward the shape.</summary>
    public abstract bool Penetration<T>(in T support, in JQuaternion orientation, in JVector position,
        out JVector normal, out float depth) where T : ISupportMappable;
}

/// <summary>Support map of one world-space triangle.</summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    private readonly JVector _a, _b, _c;
    public TriangleSupport(in JVector a, in JVector b, in JVector c) { _a = a; _b = b; _c = c; }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(_a, direction), db = JVector.Dot(_b, direction), dc = JVector.Dot(_c, direction);
        if (da >= db && da >= dc) result = _a;
        else result = db >= dc ? _b : _c;
    }

    public void GetCenter(out JVector point) => point = (1f / 3f) * (_a + _b + _c);
}

/// <summary>
/// A mesh collider's triangles in world space, as one entry of the world's tree with its own hierarchy.
/// Rays hit front faces only; sweeps and overlaps meet both faces.
/// </summary>
internal sealed class MeshProxy : ColliderProxy
{
    public readonly TriangleBvh Bvh = new();
    [ThreadStatic] private static List<int>? _candidates;

    public MeshProxy(Collider owner) : base(owner) { }

    public void Build(ReadOnlySpan<Vector3> world, ReadOnlySpan<int> triangles)
    {
        Bvh.Build(world, triangles);
        WorldBoundingBox = new JBoundingBox(Bvh.Min, Bvh.Max);
    }

    public override bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // The world's tree does not pass the cast's length on; the cast in progress leaves it here.
        if (Bvh.RayCast(origin, direction, Physics.RayLimit, out lambda, out int tri))
        {
            normal = Bvh.Normal(tri);
            return true;
        }
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    /// <summary>World bounds of a support-mapped shape, from its support points along the six axes.</summary>
    private static void ShapeBounds<T>(in T support, in JQuaternion orientation, in JVector position, out Vector3 min, out Vector3 max)
        where T : ISupportMappable
    {
        Quaternion q = orientation, inv = Quaternion.Conjugate(q);
        Span<float> s = stackalloc float[6];
        for (int k = 0; k < 6; k++)
        {
            Vector3 axis = k switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            JVector local = Vector3.Transform(axis, inv);
            support.SupportMap(local, out JVector p);
            s[k] = Vector3.Dot(Vector3.Transform((Vector3)p, q), axis);
        }
        Vector3 c = position;
        min = c + new Vector3(-s[1], -s[3], -s[5]);
        max = c + new Vector3(s[0], s[2], s[4]);
    }

    public override bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector translation,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        if (typeof(T) == typeof(CapsuleSupport))
            return SweepCapsule(Unsafe.As<T, CapsuleSupport>(ref Unsafe.AsRef(in support)), position, translation,
                out pointA, out pointB, out normal, out lambda);
        ShapeBounds(support, orientation, position, out Vector3 min, out Vector3 max);
        Vector3 tr = translation;
        Vector3 qmin = Vector3.Min(min, min + tr), qmax = Vector3.Max(max, max + tr);
        var list = _candidates ??= new List<int>();
        list.Clear();
        Bvh.Query(qmin, qmax, list);
        bool any = false;
        pointA = pointB = normal = JVector.Zero;
        lambda = float.MaxValue;
        JQuaternion id = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        Quaternion q = orientation, inv = Quaternion.Conjugate(q);
        Vector3 pos = position;
        for (int k = 0; k < list.Count; k++)
        {
            int i = list[k];
            // Cheap rejection first: a shape that stays wholly on one side of the triangle's plane, at the start
            // and at the end of the sweep, never meets the triangle (a floor under a walk, a wall along it).
            Vector3 n = Bvh.Normal(i);
            float plane = Vector3.Dot(n, Bvh.A(i));
            support.SupportMap(Vector3.Transform(n, inv), out JVector hiLocal);
            support.SupportMap(Vector3.Transform(-n, inv), out JVector loLocal);
            float hi = Vector3.Dot(n, Vector3.Transform((Vector3)hiLocal, q) + pos) - plane;
            float lo = Vector3.Dot(n, Vector3.Transform((Vector3)loLocal, q) + pos) - plane;
            float shift = Vector3.Dot(n, tr);
            const float eps = 2e-4f;
            if (lo > eps && lo + shift > eps) continue;
            if (hi < -eps && hi + shift < -eps) continue;

            var tri = new TriangleSupport(Bvh.A(i), Bvh.B(i), Bvh.C(i));
            if (!NarrowPhase.Sweep(support, tri, orientation, id, position, zero, translation, zero,
                    out JVector pa, out JVector pb, out JVector hitNormal, out float l)) continue;
            if (l < lambda)
            {
                any = true;
                lambda = l; pointA = pa; pointB = pb; normal = hitNormal;
                if (l <= 0f) break; // already overlapping: nothing comes sooner
            }
        }
        list.Clear();
        if (!any) lambda = 0f;
        return any;
    }

    /// <summary>The upright capsule's sweep, exact and bounded by <see cref="Physics.SweepLimit"/>.</summary>
    private bool SweepCapsule(in CapsuleSupport cap, Vector3 centre, Vector3 tr,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        float r = cap.Radius, hs = cap.HalfSegment;
        float limit = Physics.SweepLimit;
        Vector3 p0 = centre - new Vector3(0f, hs, 0f), p1 = centre + new Vector3(0f, hs, 0f);
        var ext = new Vector3(r, hs + r, r);
        Vector3 end = centre + tr * limit;
        var list = _candidates ??= new List<int>();
        list.Clear();
        Bvh.Query(Vector3.Min(centre, end) - ext, Vector3.Max(centre, end) + ext, list);
        bool any = false;
        float best = limit;
        Vector3 bestNormal = default, bestContact = default;
        for (int k = 0; k < list.Count; k++)
        {
            int i = list[k];
            Vector3 n = Bvh.Normal(i), a = Bvh.A(i);
            // A capsule that stays wholly on one side of the triangle's plane, from the start to the best hit so
            // far, cannot meet the triangle (the floor under a walk, a wall along it).
            float d0 = Vector3.Dot(n, p0 - a), d1 = Vector3.Dot(n, p1 - a);
            float lo = MathF.Min(d0, d1) - r, hi = MathF.Max(d0, d1) + r;
            float shift = Vector3.Dot(n, tr) * best;
            const float eps = 2e-4f;
            if (lo > eps && lo + shift > eps) continue;
            if (hi < -eps && hi + shift < -eps) continue;
            if (!CapsuleQueries.Sweep(p0, p1, r, tr, best, a, Bvh.B(i), Bvh.C(i), n, out float t, out Vector3 nrm, out Vector3 contact, out bool overlap))
                continue;
            if (overlap)
            {
                list.Clear();
                pointA = JVector.Zero; pointB = contact; normal = JVector.Zero; lambda = 0f;
                return true;
            }
            if (!any || t < best)
            {
                any = true;
                best = t; bestNormal = nrm; bestContact = contact;
            }
        }
        list.Clear();
        lambda = any ? best : 0f;
        normal = bestNormal;
        pointB = bestContact;
        pointA = bestContact - tr * best;
        return any;
    }

    public override bool Penetration<T>(in T support, in JQuaternion orientation, in JVector position, out JVector normal, out float depth)
    {
        if (typeof(T) == typeof(CapsuleSupport))
            return PenetrationCapsule(Unsafe.As<T, CapsuleSupport>(ref Unsafe.AsRef(in support)), position, out normal, out depth);
        ShapeBounds(support, orientation, position, out Vector3 min, out Vector3 max);
        var list = _candidates ??= new List<int>();
        list.Clear();
        Bvh.Query(min, max, list);
        normal = JVector.Zero;
        depth = 0f;
        JQuaternion id = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        for (int k = 0; k < list.Count; k++)
        {
            int i = list[k];
            var tri = new TriangleSupport(Bvh.A(i), Bvh.B(i), Bvh.C(i));
            // Shape A is the triangle, B the query shape: moving B along the normal separates them.
            if (NarrowPhase.MprEpa(tri, support, id, orientation, zero, position, out _, out _, out JVector n, out float d, 0.01f) && d > depth)
            {
                depth = d;
                normal = n;
            }
        }
        list.Clear();
        return depth > 0f;
    }

    /// <summary>Deepest overlap of the upright capsule with the triangles; the normal pushes the capsule out.</summary>
    private bool PenetrationCapsule(in CapsuleSupport cap, Vector3 centre, out JVector normal, out float depth)
    {
        float r = cap.Radius, hs = cap.HalfSegment;
        Vector3 p0 = centre - new Vector3(0f, hs, 0f), p1 = centre + new Vector3(0f, hs, 0f);
        var ext = new Vector3(r, hs + r, r);
        var list = _candidates ??= new List<int>();
        list.Clear();
        Bvh.Query(centre - ext, centre + ext, list);
        normal = JVector.Zero;
        depth = 0f;
        for (int k = 0; k < list.Count; k++)
        {
            int i = list[k];
            Vector3 a = Bvh.A(i), n = Bvh.Normal(i);
            float d = CapsuleQueries.SegmentTriangle(p0, p1, a, Bvh.B(i), Bvh.C(i), n, out Vector3 cs, out Vector3 ct);
            if (d >= r) continue;
            Vector3 push;
            float pen;
            if (d > 1e-6f) { push = (cs - ct) / d; pen = r - d; }
            else
            {
                // The segment pierces the triangle: out through the face on the side of the capsule's middle.
                push = Vector3.Dot(n, centre - a) >= 0f ? n : -n;
                float behind = MathF.Min(Vector3.Dot(push, p0 - a), Vector3.Dot(push, p1 - a));
                pen = r - MathF.Min(behind, 0f);
            }
            if (pen > depth) { depth = pen; normal = push; }
        }
        list.Clear();
        return depth > 0f;
    }
}

/// <summary>An oriented box in world space (a box collider).</summary>
internal sealed class BoxProxy : ColliderProxy
{
    public Vector3 Center;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 HalfExtents;

    public BoxProxy(Collider owner) : base(owner) { }

    public void Set(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Center = center;
        Rotation = rotation;
        HalfExtents = Vector3.Abs(halfExtents);
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        Vector3 h = HalfExtents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z) + new Vector3(1e-4f);
        WorldBoundingBox = new JBoundingBox(center - ext, center + ext);
    }

    public override bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        Quaternion inv = Quaternion.Conjugate(Rotation);
        Vector3 o = Vector3.Transform((Vector3)origin - Center, inv);
        Vector3 d = Vector3.Transform((Vector3)direction, inv);
        if (Physics.RayBox(o, d, HalfExtents, out lambda, out Vector3 localNormal))
        {
            normal = Vector3.Transform(localNormal, Rotation);
            return true;
        }
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    public override bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector translation,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        var box = SupportPrimitives.CreateBox(HalfExtents);
        JQuaternion rot = Rotation;
        JVector c = Center;
        JVector zero = JVector.Zero;
        return NarrowPhase.Sweep(support, box, orientation, rot, position, c, translation, zero,
            out pointA, out pointB, out normal, out lambda);
    }

    public override bool Penetration<T>(in T support, in JQuaternion orientation, in JVector position, out JVector normal, out float depth)
    {
        var box = SupportPrimitives.CreateBox(HalfExtents);
        JQuaternion rot = Rotation;
        JVector c = Center;
        if (NarrowPhase.MprEpa(box, support, rot, orientation, c, position, out _, out _, out normal, out depth, 0.01f))
            return true;
        normal = JVector.Zero;
        depth = 0f;
        return false;
    }
}
