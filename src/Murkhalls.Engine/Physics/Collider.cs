using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// A collision shape on a scene object. It is part of the collision world while it is enabled and its object
/// is active, and leaves it when disabled or destroyed; moving the object (or an ancestor) moves the shape.
/// Its layer is the object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    private readonly List<ColliderProxy> _proxies = new();
    private int _syncedVersion = int.MinValue;
    internal bool InWorld;
    /// <summary>Position in the collision world's list (for O(1) removal).</summary>
    internal int WorldIndex = -1;

    /// <summary>Trigger colliders are never hit by casts and never block a character controller.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The object's layer (0 to 31).</summary>
    public int Layer => Object.Layer;

    /// <summary>World-space bounds of the shape as it is in the collision world (empty when it has no shape).</summary>
    public Bounds Bounds { get; private set; }

    internal IReadOnlyList<ColliderProxy> Proxies => _proxies;

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    protected override void OnDestroy() => PhysicsWorld.Remove(this);

    /// <summary>Called when the object moved since the last sync: rebuilds the world-space pieces.</summary>
    internal void SyncIfMoved()
    {
        if (_syncedVersion == Transform.Version) return;
        Rebuild();
    }

    /// <summary>Rebuilds the world-space pieces from the shape and the transform, and re-enters them in the tree.</summary>
    internal void Rebuild()
    {
        _syncedVersion = Transform.Version;
        if (InWorld) PhysicsWorld.RemoveProxies(_proxies);
        BuildProxies(_proxies, Transform.LocalToWorld);
        Bounds = ComputeBounds();
        if (InWorld) PhysicsWorld.AddProxies(_proxies);
    }

    /// <summary>Marks the shape as changed (size, mesh): the pieces are rebuilt now when in the world.</summary>
    protected void ShapeChanged()
    {
        _syncedVersion = int.MinValue;
        if (InWorld) Rebuild();
    }

    /// <summary>Fills <paramref name="proxies"/> (reusing what it holds) with the world-space pieces.</summary>
    internal abstract void BuildProxies(List<ColliderProxy> proxies, Matrix4x4 localToWorld);

    private Bounds ComputeBounds()
    {
        if (_proxies.Count == 0) return default;
        var b = _proxies[0].WorldBoundingBox;
        Vector3 min = b.Min, max = b.Max;
        for (int i = 1; i < _proxies.Count; i++)
        {
            var bb = _proxies[i].WorldBoundingBox;
            min = Vector3.Min(min, bb.Min);
            max = Vector3.Max(max, bb.Max);
        }
        return Bounds.FromMinMax(min, max);
    }
}
