using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Murkhalls.Engine;

/// <summary>What a cast hit: the point, the surface normal there, the distance from the cast's start and the collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
}

/// <summary>
/// Queries of the collision world. Trigger colliders are never hit; a layer mask leaves out the layers whose
/// bits are clear. Triangle meshes are hit on their front faces only; a cast that starts inside a box does
/// not hit that box. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>The player's layer.</summary>
    public const int PlayerLayer = 2;
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but the player's (−5): what every sight, sound and placement cast of the game uses.</summary>
    public const int DefaultMask = ~(1 << PlayerLayer);

    /// <summary>The world's gravity in metres per second squared (read only).</summary>
    public static Vector3 Gravity => new(0f, -9.81f, 0f);

    // Filter state of the cast in progress (casts run on the main thread and do not nest).
    private static int _mask = AllLayers;
    /// <summary>Length of the ray cast in progress: mesh hierarchies stop looking beyond it.</summary>
    internal static float RayLimit = float.MaxValue;
    /// <summary>Length of the capsule sweep in progress (units of its direction): mesh hierarchies stop looking beyond it.</summary>
    internal static float SweepLimit = float.MaxValue;
    private static SceneObject? _ignore;
    private static readonly DynamicTree.RayCastFilterPre RayFilter = AcceptProxy;
    private static readonly DynamicTree.SweepCastFilterPre SweepFilter = AcceptProxy;

    private static bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var c = ((ColliderProxy)proxy).Owner;
        return !c.IsTrigger && (_mask & (1 << c.Object.Layer)) != 0 && c.Object != _ignore && c.IsAlive;
    }

    /// <summary>Whether anything lies on the segment from <paramref name="from"/> to <paramref name="to"/>; the hit is the nearest.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = DefaultMask)
    {
        Vector3 d = to - from;
        float len = d.Length();
        if (!(len > 1e-7f) || !float.IsFinite(len)) { hit = default; return false; }
        return Cast(from, d / len, len, layerMask, out hit);
    }

    /// <summary>Whether anything lies on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = DefaultMask) => Linecast(from, to, out _, layerMask);

    /// <summary>Whether a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) hits within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = DefaultMask)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f) || !IsFinite(origin)) { hit = default; return false; }
        return Cast(origin, direction / len, MathF.Min(maxDistance, 1e30f), layerMask, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask)
        => Raycast(origin, direction, maxDistance, out _, layerMask);

    /// <summary>A ray cast that skips the colliders on <paramref name="ignore"/> (a character's own).</summary>
    internal static bool RaycastIgnoring(Vector3 origin, Vector3 unitDir, float maxDistance, int mask, SceneObject? ignore, out RaycastHit hit)
        => Cast(origin, unitDir, maxDistance, mask, out hit, ignore);

    private static bool Cast(Vector3 origin, Vector3 unitDir, float maxDistance, int mask, out RaycastHit hit, SceneObject? ignore = null)
    {
        PhysicsWorld.Sync();
        _mask = mask;
        _ignore = ignore;
        RayLimit = maxDistance;
        bool found = PhysicsWorld.Tree.RayCast(origin, unitDir, maxDistance, RayFilter, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _ignore = null;
        RayLimit = float.MaxValue;
        if (!found || proxy == null) { hit = default; return false; }
        hit = new RaycastHit
        {
            Point = origin + unitDir * lambda,
            Normal = normal,
            Distance = lambda,
            Collider = ((ColliderProxy)proxy).Owner,
        };
        return true;
    }

    /// <summary>
    /// Sweeps an upright capsule (the centres of its two end spheres are <paramref name="centre"/> ± half
    /// segment up) along the unit <paramref name="direction"/>; colliders on <paramref name="ignore"/> are skipped.
    /// A hit at distance 0 with a zero normal means the capsule already overlaps something.
    /// </summary>
    internal static bool SweepCapsule(Vector3 centre, float radius, float halfSegment, Vector3 direction, float maxDistance,
        int mask, SceneObject? ignore, out RaycastHit hit)
    {
        PhysicsWorld.Sync();
        _mask = mask;
        _ignore = ignore;
        JQuaternion id = JQuaternion.Identity;
        JVector pos = centre, dir = direction;
        var capsule = new CapsuleSupport(radius, halfSegment);
        SweepLimit = maxDistance;
        bool found = PhysicsWorld.Tree.SweepCast(capsule, id, pos, dir, maxDistance, SweepFilter, null,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        SweepLimit = float.MaxValue;
        _ignore = null;
        if (!found || proxy == null) { hit = default; return false; }
        // Jitter's normal points from the capsule toward the obstacle; the surface normal faces the other way.
        Vector3 n = -(Vector3)normal;
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = ((ColliderProxy)proxy).Owner };
        return true;
    }

    private static readonly List<IDynamicTreeProxy> OverlapList = new();

    /// <summary>
    /// The deepest overlap of an upright capsule with the colliders (skipping <paramref name="ignore"/>): the
    /// direction that pushes the capsule out, and how far. False when it overlaps nothing.
    /// </summary>
    internal static bool CapsulePenetration(Vector3 centre, float radius, float halfSegment, int mask, SceneObject? ignore,
        out Vector3 pushNormal, out float depth)
    {
        PhysicsWorld.Sync();
        pushNormal = default;
        depth = 0f;
        var ext = new Vector3(radius, radius + halfSegment, radius);
        var box = new JBoundingBox(centre - ext, centre + ext);
        OverlapList.Clear();
        PhysicsWorld.Tree.Query(OverlapList, box);
        _mask = mask;
        _ignore = ignore;
        var capsule = new CapsuleSupport(radius, halfSegment);
        JQuaternion id = JQuaternion.Identity;
        JVector pos = centre;
        bool any = false;
        for (int i = 0; i < OverlapList.Count; i++)
        {
            var proxy = OverlapList[i];
            if (!AcceptProxy(proxy)) continue;
            if (((ColliderProxy)proxy).Penetration(capsule, id, pos, out JVector n, out float d) && d > depth)
            {
                depth = d;
                pushNormal = n;
                any = true;
            }
        }
        _ignore = null;
        OverlapList.Clear();
        return any && depth > 0f;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Ray against the front face of triangle abc ((b − a) × (c − a) side), edges included, so a ray through
    /// the shared edge of two triangles cannot slip between them. <paramref name="t"/> is in units of <paramref name="d"/>.
    /// </summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det = −d · n: positive when the ray runs against the front normal.
        if (!(det > 1e-12f)) return false;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p);
        const float tol = 1e-6f;
        if (u < -tol * det || u > det * (1f + tol)) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q);
        if (v < -tol * det || u + v > det * (1f + tol)) return false;
        float tt = Vector3.Dot(e2, q) / det;
        if (tt < 0f) return false;
        t = tt;
        return true;
    }

    /// <summary>
    /// Ray against a box centred at the origin with half extents <paramref name="h"/> (box space). Faces and
    /// edges count; a ray that starts inside the box does not hit it.
    /// </summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // Inside (entry behind the start) or fully behind: no hit.
        if (axis < 0 || tmin < 0f) return false;
        t = tmin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}
