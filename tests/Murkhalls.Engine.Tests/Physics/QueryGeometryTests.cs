using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Collision;

/// <summary>The triangle hierarchy and the capsule distance against plain brute force on random geometry.</summary>
public sealed class QueryGeometryTests
{
    private static Vector3 RandomPoint(Random r, float size) =>
        new((float)r.NextDouble() * size, (float)r.NextDouble() * size, (float)r.NextDouble() * size);

    [Fact]
    public void Hierarchy_ray_cast_finds_the_same_nearest_front_face_as_a_scan_of_every_triangle()
    {
        var r = new Random(5);
        var pos = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < 3000; i++)
        {
            Vector3 c = RandomPoint(r, 40f);
            for (int k = 0; k < 3; k++) { pos.Add(c + RandomPoint(r, 2f) - Vector3.One); tris.Add(pos.Count - 1); }
        }
        // A few degenerate triangles are dropped by both.
        pos.Add(Vector3.One); pos.Add(Vector3.One); pos.Add(2 * Vector3.One);
        tris.AddRange(new[] { pos.Count - 3, pos.Count - 2, pos.Count - 1 });
        var bvh = new TriangleBvh();
        bvh.Build(pos.ToArray(), tris.ToArray());
        Assert.Equal(3000, bvh.TriangleCount);

        int hits = 0;
        for (int q = 0; q < 3000; q++)
        {
            Vector3 o = RandomPoint(r, 40f);
            Vector3 d = Vector3.Normalize(RandomPoint(r, 2f) - Vector3.One);
            float max = q % 3 == 0 ? 5f : 100f;
            bool got = bvh.RayCast(o, d, max, out float t, out int tri);

            float best = max;
            bool want = false;
            for (int i = 0; i + 2 < tris.Count - 3; i += 3)
                if (Physics.RayTriangle(o, d, pos[tris[i]], pos[tris[i + 1]], pos[tris[i + 2]], out float tt) && tt < best) { best = tt; want = true; }

            Assert.Equal(want, got);
            if (!got) continue;
            hits++;
            Assert.Equal(best, t, 4);
            Assert.True(Vector3.Dot(bvh.Normal(tri), d) < 0f, "front faces only");
        }
        Assert.InRange(hits, 150, 2850); // both outcomes well represented
    }

    [Fact]
    public void Segment_to_triangle_distance_matches_dense_sampling()
    {
        var r = new Random(9);
        const int n = 24;
        for (int q = 0; q < 300; q++)
        {
            Vector3 a = RandomPoint(r, 2f), b = RandomPoint(r, 2f), c = RandomPoint(r, 2f);
            Vector3 p = RandomPoint(r, 3f) - new Vector3(0.5f), s = RandomPoint(r, 3f) - new Vector3(0.5f);
            Vector3 nrm = Vector3.Cross(b - a, c - a);
            if (nrm.Length() < 1e-3f) continue;
            nrm = Vector3.Normalize(nrm);
            float exact = CapsuleQueries.SegmentTriangle(p, s, a, b, c, nrm, out Vector3 onSeg, out Vector3 onTri);
            Assert.Equal(exact, Vector3.Distance(onSeg, onTri), 4);

            float sampled = float.MaxValue;
            for (int i = 0; i <= n; i++)
            {
                Vector3 sp = Vector3.Lerp(p, s, i / (float)n);
                for (int u = 0; u <= n; u++)
                    for (int v = 0; u + v <= n; v++)
                    {
                        Vector3 tp = a + (b - a) * (u / (float)n) + (c - a) * (v / (float)n);
                        sampled = MathF.Min(sampled, Vector3.Distance(sp, tp));
                    }
            }
            // Sampling can only overestimate, and by at most about a grid step.
            Assert.True(exact <= sampled + 1e-4f, $"case {q}: exact {exact} above sampled {sampled}");
            Assert.True(exact >= sampled - 0.25f, $"case {q}: exact {exact} far below sampled {sampled}");
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f, true)]      // straight down onto the floor
    [InlineData(0.6f, 0.8f, 0f, true)]  // slanted: the vertical part decides
    [InlineData(0f, 0.2f, 0f, false)]   // falls short within the sweep's length
    [InlineData(1f, 0f, 0f, false)]     // sliding along above the floor
    [InlineData(0f, -1f, 0f, false)]    // moving away
    public void Capsule_sweep_meets_a_floor_triangle_at_its_first_contact(float vx, float vdown, float vz, bool hits)
    {
        // Floor triangle facing up at y = 0; the capsule's lower end-sphere centre 1 m up, radius 0.36.
        Vector3 a = new(-10, 0, -10), b = new(0, 0, 10), c = new(10, 0, -10);
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        Assert.Equal(1f, n.Y, 5);
        Vector3 p0 = new(0, 1f, 0), p1 = new(0, 2f, 0);
        Vector3 v = new(vx, -vdown, vz);
        bool got = CapsuleQueries.Sweep(p0, p1, 0.36f, v, 3f, a, b, c, n, out float t, out Vector3 normal, out _, out bool overlap);
        Assert.Equal(hits, got);
        Assert.False(overlap);
        if (!hits) return;
        // The lower sphere touches when its centre is 0.36 m above the floor: after 0.64 m of fall.
        Assert.Equal(0.64f / vdown, t, 3);
        Assert.Equal(-1f, normal.Y, 3); // from the capsule toward the floor

        // Started inside, it reports an overlap at once.
        Assert.True(CapsuleQueries.Sweep(p0 - new Vector3(0, 0.8f, 0), p1, 0.36f, v, 3f, a, b, c, n, out t, out _, out _, out overlap));
        Assert.True(overlap);
        Assert.Equal(0f, t);
    }
}
