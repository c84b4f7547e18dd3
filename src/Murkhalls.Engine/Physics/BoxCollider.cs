/*
 * Changing the centre or size calls ShapeChanged, and BuildProxies turns both, with the object's
 * transform, into a single world-space BoxProxy.
 */
using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>A box collider: <see cref="Center"/> and <see cref="Size"/> in the object's space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildProxies(List<ColliderProxy> proxies, Matrix4x4 localToWorld)
    {
        BoxProxy p;
        // An existing single proxy is updated in place, and must be a BoxProxy for the cast to
        // succeed.
        if (proxies.Count == 1) p = (BoxProxy)proxies[0];
        else { proxies.Clear(); p = new BoxProxy(this); proxies.Add(p); }
        Matrix4x4.Decompose(localToWorld, out Vector3 scale, out Quaternion rot, out _);
        Vector3 centre = Vector3.Transform(_center, localToWorld);
        // Set receives half extents; Abs keeps them positive under a mirrored scale.
        p.Set(centre, rot, Vector3.Abs(_size * scale) * 0.5f);
    }
}
