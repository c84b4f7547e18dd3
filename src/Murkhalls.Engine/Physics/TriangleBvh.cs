/*
 * Sorts a mesh's triangles into a binary tree of boxes and answers ray and box queries from it.
 * Build gathers one record per usable triangle, Split recursively orders those records and writes
 * the nodes, and Build then copies the corners and normals out in the final order. RayCast and
 * Query walk the nodes with a small explicit stack and hand back triangle numbers, which A, B, C
 * and Normal accept. Those numbers are positions in the tree's own order and are valid only until
 * the next Build.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Murkhalls.Engine;

/// <summary>
/// A static bounding-volume hierarchy over the world-space triangles of one mesh collider, built top-down
/// with binned surface-area splits. The collision world's tree holds one entry per collider; a ray or a sweep
/// that reaches a mesh collider descends this hierarchy. (Entering 50,000 single triangles into the world's
/// tree costs about 300 ms and leaves its ray casts at several microseconds; this builds in a few
/// milliseconds and answers a level-wide line cast well under the 2 µs budget.)
/// </summary>
internal sealed class TriangleBvh
{
    private struct Node
    {
        public Vector3 Min;
        /// <summary>Leaf: first triangle. Inner: left child (the right one follows it).</summary>
        public int Index;
        public Vector3 Max;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private const int LeafSize = 4;
    private const int Bins = 12;
    /// <summary>
    /// From this depth on, Split halves ranges by count, which bounds the remaining levels by the
    /// logarithm of the triangle count. The traversal stacks of 2 * 48 + 64 = 160 entries rely on
    /// that: going down one level leaves at most one extra entry waiting.
    /// </summary>
    private const int MaxDepth = 48;
    /// <summary>
    /// Widens node boxes so that a flat mesh, such as a level floor, still has a box with thickness
    /// and rounding does not make a ray miss it.
    /// </summary>
    private const float Pad = 1e-4f;

    /// <summary>
    /// Holds a pooled array while Build runs and an exactly sized copy afterwards.
    /// </summary>
    private Node[] _nodes = Array.Empty<Node>();
    private int _nodeCount;
    /// <summary>A triangle's corners together, so a leaf's triangles sit in a few cache lines.</summary>
    private struct Tri
    {
        public Vector3 A, B, C;
    }

    private Tri[] _tris = Array.Empty<Tri>();
    private Vector3[] _n = Array.Empty<Vector3>();

    /// <summary>Build record of one triangle: its bounds, its centre and where it came from.</summary>
    private struct Prim
    {
        public Vector3 Min, Max, Centre;
        public int Index;
    }

    /// <summary>
    /// Pooled working array shared by Build, Split and Bounds; it is empty outside Build.
    /// </summary>
    private Prim[] _prims = Array.Empty<Prim>();

    public int TriangleCount { get; private set; }
    /// <summary>
    /// An empty hierarchy reports zero for both corners, not the inverted extremes that the bounds
    /// loops start from.
    /// </summary>
    public Vector3 Min => _nodeCount > 0 ? _nodes[0].Min : Vector3.Zero;
    public Vector3 Max => _nodeCount > 0 ? _nodes[0].Max : Vector3.Zero;

    public Vector3 A(int i) => _tris[i].A;
    public Vector3 B(int i) => _tris[i].B;
    public Vector3 C(int i) => _tris[i].C;
    /// <summary>Unit front normal of triangle i: (b − a) × (c − a) normalised.</summary>
    public Vector3 Normal(int i) => _n[i];

    /// <summary>Builds over the triangles of <paramref name="tris"/> (indices into <paramref name="world"/>), dropping degenerate ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<Vector3> world, ReadOnlySpan<int> tris)
    {
        // An upper bound only: degenerate triangles are dropped below, and one or two leftover
        // indices at the end are ignored.
        int max = tris.Length / 3;
        var prims = System.Buffers.ArrayPool<Prim>.Shared.Rent(Math.Max(1, max));
        int count = 0;
        Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue), cmin = bmin, cmax = bmax;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 pa = world[tris[t]], pb = world[tris[t + 1]], pc = world[tris[t + 2]];
            float len = Vector3.Cross(pb - pa, pc - pa).Length();
            // The length is twice the triangle's area. Writing the test as a negated "greater
            // than" also rejects NaN, and a triangle without area would have no usable normal.
            if (!(len > 1e-12f) || !float.IsFinite(len)) continue;
            ref Prim p = ref prims[count++];
            p.Min = Vector3.Min(pa, Vector3.Min(pb, pc));
            p.Max = Vector3.Max(pa, Vector3.Max(pb, pc));
            p.Centre = (p.Min + p.Max) * 0.5f;
            // The offset of the first corner in tris, not a triangle number: the third triangle
            // stores 6.
            p.Index = t;
            bmin = Vector3.Min(bmin, p.Min); bmax = Vector3.Max(bmax, p.Max);
            cmin = Vector3.Min(cmin, p.Centre); cmax = Vector3.Max(cmax, p.Centre);
        }
        TriangleCount = count;
        _prims = prims;
        // Leaves hold at least one triangle, so there are at most count leaves and 2 * count − 1
        // nodes. The array therefore never has to grow, which keeps the node references held in
        // Split valid.
        var scratchNodes = System.Buffers.ArrayPool<Node>.Shared.Rent(Math.Max(1, 2 * count));
        _nodes = scratchNodes;
        _nodeCount = 0;
        if (count > 0)
        {
            // The root takes slot 0 before the recursion, so the first pair of children lands in
            // slots 1 and 2.
            _nodeCount = 1;
            Split(0, 0, count, 0, bmin, bmax, cmin, cmax);
        }
        _nodes = scratchNodes.AsSpan(0, _nodeCount).ToArray();
        System.Buffers.ArrayPool<Node>.Shared.Return(scratchNodes);
        // Triangles in leaf order, so a leaf reads consecutive memory.
        _tris = new Tri[count]; _n = new Vector3[count];
        // Split has permuted prims by now, and a leaf's Index and Count refer to this order.
        // Corners and normals must be stored in the same order, or leaves would point at the wrong
        // triangles.
        for (int i = 0; i < count; i++)
        {
            int t = prims[i].Index;
            Vector3 pa = world[tris[t]], pb = world[tris[t + 1]], pc = world[tris[t + 2]];
            _tris[i] = new Tri { A = pa, B = pb, C = pc };
            _n[i] = Vector3.Normalize(Vector3.Cross(pb - pa, pc - pa));
        }
        _prims = Array.Empty<Prim>();
        System.Buffers.ArrayPool<Prim>.Shared.Return(prims);
    }

    /// <summary>
    /// Turns records start up to, but not including, end into the subtree at node. The caller
    /// supplies bounds of the triangles, which become the node's box, and bounds of their centres,
    /// which pick the axis and place the bins.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Split(int node, int start, int end, int depth, Vector3 bmin, Vector3 bmax, Vector3 cmin, Vector3 cmax)
    {
        ref Node nd = ref _nodes[node];
        nd.Min = bmin - new Vector3(Pad);
        nd.Max = bmax + new Vector3(Pad);
        int count = end - start;
        if (count <= LeafSize) { nd.Index = start; nd.Count = count; return; }

        var prims = _prims;
        Vector3 ext = cmax - cmin;
        // The axis along which the centres spread widest; on a tie the earlier axis wins.
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = Get(cmin, axis), span = Get(ext, axis);
        int mid = -1;
        if (span > 1e-6f && depth < MaxDepth)
        {
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            binCount.Clear();
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            // The factor just below 1 keeps the farthest centre in the last bin. With a span of 6
            // the scale is about 2, so an offset of 6 gives 11.9999 and bin 11, where an exact 12
            // would fall outside.
            float scale = Bins / span * 0.99999f;
            for (int i = start; i < end; i++)
            {
                ref Prim p = ref prims[i];
                int k = (int)((Get(ref p.Centre, axis) - lo) * scale);
                k = k < 0 ? 0 : k >= Bins ? Bins - 1 : k;
                binCount[k]++;
                binMin[k] = Vector3.Min(binMin[k], p.Min);
                binMax[k] = Vector3.Max(binMax[k], p.Max);
            }
            // Price each of the Bins − 1 planes from both sides.
            Span<float> rightCost = stackalloc float[Bins];
            // Sweeps from the right so that rightCost[k] covers bins k to 11. The left sweep can
            // then price the plane after bin k with rightCost[k + 1] in one step.
            Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
            int rn = 0;
            for (int k = Bins - 1; k > 0; k--)
            {
                rn += binCount[k];
                if (binCount[k] > 0) { rmin = Vector3.Min(rmin, binMin[k]); rmax = Vector3.Max(rmax, binMax[k]); }
                rightCost[k] = rn == 0 ? 0f : rn * Area(rmin, rmax);
            }
            Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
            int ln = 0, best = -1;
            float bestCost = float.MaxValue;
            for (int k = 0; k < Bins - 1; k++)
            {
                ln += binCount[k];
                if (binCount[k] > 0) { lmin = Vector3.Min(lmin, binMin[k]); lmax = Vector3.Max(lmax, binMax[k]); }
                // A plane with all triangles on one side separates nothing.
                if (ln == 0 || ln == count) continue;
                // Surface-area estimate: a side costs its triangle count times the size of its
                // box, as larger boxes are hit by more rays.
                float cost = ln * Area(lmin, lmax) + rightCost[k + 1];
                if (cost < bestCost) { bestCost = cost; best = k; }
            }
            if (best >= 0)
            {
                // Partitions in place, with bins up to best going to the front. The bin formula
                // must match the counting loop, or the halves would differ from those priced.
                // After a swap i stays put, because the record brought in has not been tested yet.
                int i = start, j = end - 1;
                while (i <= j)
                {
                    int k = (int)((Get(ref prims[i].Centre, axis) - lo) * scale);
                    if (k <= best) i++;
                    else { (prims[i], prims[j]) = (prims[j], prims[i]); j--; }
                }
                if (i > start && i < end) mid = i;
            }
        }
        // Reached when the centres nearly coincide, the depth limit is met or no plane divides the
        // range. Sorting and cutting at the middle leaves both halves non-empty: 5 triangles
        // become 2 and 3.
        if (mid < 0)
        {
            mid = (start + end) / 2;
            prims.AsSpan(start, count).Sort(axis switch
            {
                0 => static (x, y) => x.Centre.X.CompareTo(y.Centre.X),
                1 => static (x, y) => x.Centre.Y.CompareTo(y.Centre.Y),
                _ => static (x, y) => x.Centre.Z.CompareTo(y.Centre.Z),
            });
        }

        // Both children are reserved before either is split. Otherwise the left subtree would take
        // the next slot, and the right child would no longer sit at Index + 1.
        int left = _nodeCount;
        _nodeCount += 2;
        nd.Index = left;
        nd.Count = 0;
        // The parameters are reused for the children's bounds; this node's own box is already
        // stored.
        Bounds(start, mid, out bmin, out bmax, out cmin, out cmax);
        Split(left, start, mid, depth + 1, bmin, bmax, cmin, cmax);
        Bounds(mid, end, out bmin, out bmax, out cmin, out cmax);
        Split(left + 1, mid, end, depth + 1, bmin, bmax, cmin, cmax);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bounds(int start, int end, out Vector3 bmin, out Vector3 bmax, out Vector3 cmin, out Vector3 cmax)
    {
        bmin = new Vector3(float.MaxValue); bmax = new Vector3(float.MinValue); cmin = bmin; cmax = bmax;
        var prims = _prims;
        for (int i = start; i < end; i++)
        {
            ref Prim p = ref prims[i];
            bmin = Vector3.Min(bmin, p.Min); bmax = Vector3.Max(bmax, p.Max);
            cmin = Vector3.Min(cmin, p.Centre); cmax = Vector3.Max(cmax, p.Centre);
        }
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    /// <summary>
    /// Indexes the vector as three consecutive floats, so axis must be 0, 1 or 2.
    /// </summary>
    private static float Get(ref Vector3 v, int axis) => Unsafe.Add(ref Unsafe.As<Vector3, float>(ref v), axis);

    private static float Area(Vector3 min, Vector3 max)
    {
        // Half the surface area, which is enough for comparing costs: a 2 × 3 × 4 box gives 6 + 12
        // + 8 = 26. Callers skip empty sides, whose inverted bounds would give nonsense.
        Vector3 d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>Nearest front-face hit of the ray closer than <paramref name="tMax"/> (in units of <paramref name="d"/>).</summary>
    public bool RayCast(Vector3 o, Vector3 d, float tMax, out float tHit, out int triangle)
    {
        // Shrinks with each closer hit, so later boxes beyond it are skipped. On a miss it is left
        // at tMax.
        tHit = tMax;
        triangle = -1;
        if (_nodeCount == 0) return false;
        var inv = new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
        var nodes = _nodes;
        Span<int> stack = stackalloc int[2 * MaxDepth + 64];
        int sp = 0;
        if (!Slab(nodes[0].Min, nodes[0].Max, o, inv, tHit, out _)) return false;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node nd = ref nodes[stack[--sp]];
            if (nd.Count > 0)
            {
                int end = nd.Index + nd.Count;
                for (int i = nd.Index; i < end; i++)
                {
                    ref Tri tri = ref _tris[i];
                    // Strictly less, so a hit exactly at tMax does not count and the first of two
                    // equal hits is kept.
                    if (Physics.RayTriangle(o, d, tri.A, tri.B, tri.C, out float t) && t < tHit)
                    {
                        tHit = t;
                        triangle = i;
                    }
                }
                continue;
            }
            int l = nd.Index, r = l + 1;
            bool hl = Slab(nodes[l].Min, nodes[l].Max, o, inv, tHit, out float tl);
            bool hr = Slab(nodes[r].Min, nodes[r].Max, o, inv, tHit, out float tr);
            if (hl && hr)
            {
                // Nearer child on top of the stack.
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
        return triangle >= 0;
    }

    private static float Inv(float x) => MathF.Abs(x) > 1e-20f ? 1f / x : (x < 0f || float.IsNegative(x) ? -1e30f : 1e30f);

    private static bool Slab(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float tMax, out float tEnter)
    {
        // Distances at which the ray crosses the two planes of each axis; the box is hit if the
        // latest entry is not after the earliest exit. From x = −3 along +x, a box from −1 to 1
        // gives entry 2 and exit 4. Clamping entry to 0 accepts an origin inside the box and
        // rejects boxes behind it.
        Vector3 t1 = (min - o) * inv, t2 = (max - o) * inv;
        Vector3 tn = Vector3.Min(t1, t2), tf = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tf.X, tf.Y), MathF.Min(tf.Z, tMax));
        return tEnter <= tExit;
    }

    /// <summary>Adds every triangle whose bounds overlap the box to <paramref name="result"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> result)
    {
        // Results are appended, so the caller clears the list. They are candidates by bounds only
        // and still need an exact test.
        if (_nodeCount == 0) return;
        var nodes = _nodes;
        Span<int> stack = stackalloc int[2 * MaxDepth + 64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node nd = ref nodes[stack[--sp]];
            // Strict comparisons, so boxes that merely touch count as overlapping.
            if (nd.Min.X > max.X || nd.Max.X < min.X || nd.Min.Y > max.Y || nd.Max.Y < min.Y || nd.Min.Z > max.Z || nd.Max.Z < min.Z) continue;
            if (nd.Count > 0)
            {
                int end = nd.Index + nd.Count;
                for (int i = nd.Index; i < end; i++)
                {
                    ref Tri tr = ref _tris[i];
                    // The triangle's own bounds are tighter than the padded leaf box, which may
                    // cover up to four triangles, so this drops neighbours that only share the
                    // leaf.
                    Vector3 tmin = Vector3.Min(tr.A, Vector3.Min(tr.B, tr.C)), tmax = Vector3.Max(tr.A, Vector3.Max(tr.B, tr.C));
                    if (tmin.X > max.X || tmax.X < min.X || tmin.Y > max.Y || tmax.Y < min.Y || tmin.Z > max.Z || tmax.Z < min.Z) continue;
                    result.Add(i);
                }
                continue;
            }
            stack[sp++] = nd.Index;
            stack[sp++] = nd.Index + 1;
        }
    }
}
