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

/// <summary>A triangle of a mesh collider in world space. Rays hit its front face only; sweeps hit both faces.</summary>
internal sealed class TriangleProxy : ColliderProxy
{
    public Vector3 A, B, C;
    /// <summary>Unit front normal, (B − A) × (C − A) normalised.</summary>
    public Vector3 N;

    public TriangleProxy(Collider owner) : base(owner) { }

    /// <summary>Sets the world vertices; false for a degenerate (zero-area) triangle.</summary>
    public bool Set(Vector3 a, Vector3 b, Vector3 c)
    {
        A = a; B = b; C = c;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f)) return false;
        N = n / len;
        const float margin = 1e-4f;
        Vector3 min = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(margin);
        Vector3 max = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(margin);
        WorldBoundingBox = new JBoundingBox(min, max);
        return true;
    }

    public override bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        Vector3 o = origin, d = direction;
        if (Physics.RayTriangle(o, d, A, B, C, out lambda))
        {
            normal = N;
            return true;
        }
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    public override bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector translation,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        var tri = new TriangleSupport(A, B, C);
        JQuaternion id = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        return NarrowPhase.Sweep(support, tri, orientation, id, position, zero, translation, zero,
            out pointA, out pointB, out normal, out lambda);
    }

    public override bool Penetration<T>(in T support, in JQuaternion orientation, in JVector position, out JVector normal, out float depth)
    {
        var tri = new TriangleSupport(A, B, C);
        JQuaternion id = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        // Shape A is the piece, B the query shape: moving B along the normal separates them.
        if (NarrowPhase.MprEpa(tri, support, id, orientation, zero, position, out _, out _, out normal, out depth, 0.01f))
            return true;
        normal = JVector.Zero;
        depth = 0f;
        return false;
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
