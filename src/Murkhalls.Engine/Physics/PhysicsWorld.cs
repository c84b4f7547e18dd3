/*
 * Keeps a list of registered colliders and a lazily built tree of their pieces in step. Add lists
 * a collider and has it rebuild itself, while AddProxies and RemoveProxies put pieces into the
 * tree and take them out, with InTree on each piece guarding against doing either twice. Sync
 * belongs before a query, so that moved colliders are refreshed first. Reset, registered with the
 * engine loop, drops the list and the tree together.
 */
using System.Numerics;
using Jitter2.Collision;

namespace Murkhalls.Engine;

/// <summary>
/// The collision world: every enabled collider's world-space pieces in one bounding-volume tree. Nothing is
/// simulated; colliders are static or moved by code, and casts bring moved colliders up to date first.
/// </summary>
internal static class PhysicsWorld
{
    private static DynamicTree? _tree;
    private static readonly List<Collider> _colliders = new();
    /// <summary>
    /// Transform.ChangeCount as of the last Sync. Int.MinValue stands for "not synced yet", so that
    /// the next Sync walks the list.
    /// </summary>
    private static int _syncedChange = int.MinValue;

    static PhysicsWorld()
    {
        EngineLoop.OnReset.Set("physics", Reset);
    }

    /// <summary>
    /// The filter refuses every pair, as the tree is used for queries and not to find colliding
    /// pairs.
    /// </summary>
    public static DynamicTree Tree => _tree ??= new DynamicTree(static (_, _) => false);

    public static IReadOnlyList<Collider> Colliders => _colliders;

    public static void Add(Collider c)
    {
        if (c.InWorld) return;
        c.InWorld = true;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        c.Rebuild();
    }

    public static void Remove(Collider c)
    {
        if (!c.InWorld) return;
        RemoveProxies(c.Proxies);
        c.InWorld = false;
        int i = c.WorldIndex, last = _colliders.Count - 1;
        if (i >= 0 && i <= last && _colliders[i] == c)
        {
            // The last collider fills the gap, which avoids shifting the list: removing index 1 of
            // 4 moves index 3 to 1. WorldIndex must follow the move, or that collider's own
            // removal would look in the wrong slot.
            _colliders[i] = _colliders[last];
            _colliders[i].WorldIndex = i;
            _colliders.RemoveAt(last);
        }
        else _colliders.Remove(c);
        // Comes last because when c is itself the last entry, the swap above has just written i
        // back into it.
        c.WorldIndex = -1;
    }

    public static void AddProxies(IReadOnlyList<ColliderProxy> proxies)
    {
        var tree = Tree;
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (p.InTree) continue;
            var box = p.WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            if (!Finite(min) || !Finite(max) || (max - min).Length() > 1e6f)
            {
                Log.Error($"{p.Owner.GetType().Name} on '{p.Owner.Object.Name}' has unusable bounds {min} … {max} (a size or scale that is not finite?); it stays out of the collision world.");
                continue;
            }
            tree.AddProxy(p, false);
            p.InTree = true;
        }
    }

    public static void RemoveProxies(IReadOnlyList<ColliderProxy> proxies)
    {
        if (_tree == null) return;
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (!p.InTree) continue;
            _tree.RemoveProxy(p);
            p.InTree = false;
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Brings colliders whose objects moved up to date; costs nothing when no transform changed.</summary>
    public static void Sync()
    {
        if (_syncedChange == Transform.ChangeCount) return;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SyncIfMoved();
        _syncedChange = Transform.ChangeCount;
    }

    private static void Reset()
    {
        foreach (var c in _colliders) { c.InWorld = false; c.WorldIndex = -1; }
        _colliders.Clear();
        _tree = null;
        _syncedChange = int.MinValue;
    }
}
