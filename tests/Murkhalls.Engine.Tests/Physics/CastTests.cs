/*
 * Checks Physics.Raycast and Physics.Linecast against a box collider and a one-sided quad. A table
 * of cases builds one collider, changes it in one way and casts a ray, comparing hit, distance,
 * point and normal; the other tests cover line ends, nearest hit, colliders joining and leaving
 * the world, mesh input and bad sizes. Most changes are followed by a cast with no host step
 * between them, so the physics world has to be up to date at the moment of the query. The
 * colliders live in a world shared by the static Physics class, which the host resets.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Collision;

/// <summary>Line and ray casts against a box and a one-sided triangle quad.</summary>
public sealed class CastTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host and
    /// starts with an empty world.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // Box: x −1…1, y 0…2, z 4…6. Quad: x −1…1, y 0…2 in the plane z = 5, front face toward −Z, diagonal through (0, 1).
    private static BoxCollider MakeBox(string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 1, 5);
        var b = o.AddComponent<BoxCollider>();
        b.Size = new Vector3(2, 2, 2);
        return b;
    }

    /// <summary>
    /// Corners run lower left, lower right, upper right, upper left as seen with +X to the right.
    /// </summary>
    private static readonly Vector3[] QuadPositions = { new(-1, 0, 5), new(1, 0, 5), new(1, 2, 5), new(-1, 2, 5) };
    /// <summary>
    /// The order of indices sets the front face. For 0, 2, 1 the edges (2, 2, 0) and (2, 0, 0) have
    /// the cross product (0, 0, −4), so the face looks toward −Z. Swapping two indices would turn
    /// the triangle away from rays that travel along +Z.
    /// </summary>
    private static readonly int[] QuadTriangles = { 0, 2, 1, 0, 3, 2 };

    private static MeshCollider MakeQuad()
    {
        // The object stays at the origin, so the vertices above are world positions until a test
        // moves it.
        var m = new SceneObject("Quad").AddComponent<MeshCollider>();
        m.SetMesh(QuadPositions, QuadTriangles);
        return m;
    }

    public enum Target { Box, Quad }
    /// <summary>
    /// The one change made to the collider, or to its object, between its creation and the cast.
    /// </summary>
    public enum Tweak { None, Trigger, Layer3, PlayerLayer, Disabled, Inactive, Destroyed, Moved, Rotated45, ScaledParent }

    /// <summary>
    /// Limits count as hits: a ray at x = 1 touches the box or quad, one at x = 1.01 misses. A ray
    /// that starts inside the box reports nothing. The box turned by 45° shows an edge whose
    /// distance from the centre is √2, so the hit comes at 5 − 1.414 = 3.586. The slanted ray
    /// drifts 0.5 in x over 5 in z and so travels √25.25 = 5.025, which is √1.01 × 5.
    /// </summary>
    public static TheoryData<string, Target, Tweak, Vector3, Vector3, int, float> Cases => new()
    {
        // name, target, tweak, origin, direction, mask, expected distance (−1: no hit)
        { "box hit", Target.Box, Tweak.None, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 4f },
        { "box miss beside", Target.Box, Tweak.None, new(1.01f, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "box grazing edge", Target.Box, Tweak.None, new(1, 2, 0), Vector3.UnitZ, Physics.DefaultMask, 4f },
        { "box from above", Target.Box, Tweak.None, new(0.5f, 10, 5), -Vector3.UnitY, Physics.DefaultMask, 8f },
        { "box behind the ray", Target.Box, Tweak.None, new(0, 1, 8), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "box starting inside", Target.Box, Tweak.None, new(0, 1, 5), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "box trigger ignored", Target.Box, Tweak.Trigger, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "box layer masked out", Target.Box, Tweak.Layer3, new(0, 1, 0), Vector3.UnitZ, ~(1 << 3), -1f },
        { "box other layer kept", Target.Box, Tweak.Layer3, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 4f },
        { "player layer left out", Target.Box, Tweak.PlayerLayer, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "player layer with all layers", Target.Box, Tweak.PlayerLayer, new(0, 1, 0), Vector3.UnitZ, Physics.AllLayers, 4f },
        { "disabled box ignored", Target.Box, Tweak.Disabled, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "inactive object ignored", Target.Box, Tweak.Inactive, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "destroyed box ignored at once", Target.Box, Tweak.Destroyed, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "moved box: old place empty", Target.Box, Tweak.Moved, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "moved box: new place hit", Target.Box, Tweak.Moved, new(10, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 4f },
        { "rotated box", Target.Box, Tweak.Rotated45, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 5f - MathF.Sqrt(2f) },
        { "box under a scaled parent", Target.Box, Tweak.ScaledParent, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 3f },
        { "quad front hit", Target.Quad, Tweak.None, new(0.5f, 0.2f, 0), Vector3.UnitZ, Physics.DefaultMask, 5f },
        { "quad shared diagonal", Target.Quad, Tweak.None, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 5f },
        { "quad outer edge", Target.Quad, Tweak.None, new(1, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 5f },
        { "quad corner", Target.Quad, Tweak.None, new(-1, 2, 0), Vector3.UnitZ, Physics.DefaultMask, 5f },
        { "quad miss beside", Target.Quad, Tweak.None, new(1.01f, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "quad back face", Target.Quad, Tweak.None, new(0.5f, 0.2f, 10), -Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "quad slanted ray", Target.Quad, Tweak.None, new(0, 1, 0), Vector3.Normalize(new Vector3(0.1f, 0, 1)), Physics.DefaultMask, MathF.Sqrt(1.01f) * 5f },
        { "quad trigger ignored", Target.Quad, Tweak.Trigger, new(0, 1, 0), Vector3.UnitZ, Physics.DefaultMask, -1f },
        { "quad layer masked out", Target.Quad, Tweak.Layer3, new(0, 1, 0), Vector3.UnitZ, ~(1 << 3), -1f },
        { "quad moved", Target.Quad, Tweak.Moved, new(10, 1, 0), Vector3.UnitZ, Physics.DefaultMask, 5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Raycast_table(string name, Target target, Tweak tweak, Vector3 origin, Vector3 dir, int mask, float expected)
    {
        // The host is not stepped anywhere in this test, so each change below has to reach the
        // cast at once.
        Collider c = target == Target.Box ? MakeBox() : MakeQuad();
        switch (tweak)
        {
            case Tweak.Trigger: c.IsTrigger = true; break;
            case Tweak.Layer3: c.Object.Layer = 3; break;
            case Tweak.PlayerLayer: c.Object.Layer = Physics.PlayerLayer; break;
            case Tweak.Disabled: c.Enabled = false; break;
            case Tweak.Inactive: c.Object.SetActive(false); break;
            // Destruction too must take effect for queries before the frame ends.
            case Tweak.Destroyed: Component.Destroy(c.Object); break;
            // Added to the old position, because the box sits at (0, 1, 5) and the quad at the
            // origin.
            case Tweak.Moved: c.Transform.Position += new Vector3(10, 0, 0); break;
            case Tweak.Rotated45: c.Transform.Rotation = Mathx.Euler(0, 45, 0); break;
            case Tweak.ScaledParent:
                // Parent stretched ×2 along Z: the 2 m box becomes 4 m deep, centred at z = 2.5 × 2 = 5 (z 3…7).
                var parent = new SceneObject("Parent");
                parent.Transform.LocalScale = new Vector3(1, 1, 2);
                // Keeps the local placement, so the parent's stretch acts on the box and on the
                // local position set next.
                c.Transform.SetParent(parent.Transform, keepWorld: false);
                c.Transform.LocalPosition = new Vector3(0, 1, 2.5f);
                break;
        }

        bool hit = Physics.Raycast(origin, dir, 100f, out RaycastHit h, mask);
        // The comparison binds tighter than the equality, so this reads as hit == (expected >= 0).
        Assert.True(hit == expected >= 0f, $"{name}: hit {hit}, expected {(expected >= 0f ? "a hit" : "no hit")}");
        // An expected miss ends here; the fields of h are checked for hits alone.
        if (!hit) return;
        Assert.Equal(expected, h.Distance, 3);
        Assert.Same(c, h.Collider);
        // The directions in the table have length one, so origin plus direction times distance
        // must land on the reported point.
        Assert.True(Vector3.Distance(origin + dir * h.Distance, h.Point) < 1e-4f, $"{name}: point {h.Point}");
        // A normal that pointed along the ray would mean the far side or a back face was reported.
        Assert.True(Vector3.Dot(h.Normal, dir) < 0f, $"{name}: normal {h.Normal} should face the ray");
        Assert.Equal(1f, h.Normal.Length(), 3);
    }

    [Fact]
    public void Linecast_stops_at_its_end_and_reports_the_nearest_collider()
    {
        var box = MakeBox();
        var quad = MakeQuad();
        quad.Transform.Position = new Vector3(0, 0, -2); // quad at z = 3, in front of the box

        // Ends 0.01 short of the quad at z = 3, so the length of the line has to limit the hit.
        Assert.False(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 2.99f)));
        // This line crosses the quad at z = 3 and enters the box at z = 4; the nearer one must win
        // although the box was made first.
        Assert.True(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4.5f), out var h));
        Assert.Same(quad, h.Collider);
        Assert.Equal(3f, h.Distance, 4);

        // With the quad out, the same line must reach the box behind it.
        quad.Enabled = false;
        Assert.True(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4.5f), out h));
        Assert.Same(box, h.Collider);
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);

        // A line of length zero or with a non-finite end hits nothing and does not throw.
        Assert.False(Physics.Linecast(new Vector3(0, 1, 4.5f), new Vector3(0, 1, 4.5f)));
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(float.NaN, 0, 0)));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, 10f));
    }

    [Fact]
    public void Re_enabled_destroyed_and_reset_colliders_join_and_leave_the_world()
    {
        var box = MakeBox();
        var ray = (o: new Vector3(0, 1, 0), d: Vector3.UnitZ);
        box.Enabled = false;
        box.Transform.Position = new Vector3(0, 1, 8); // moved while out of the world
        box.Enabled = true;
        Assert.True(Physics.Raycast(ray.o, ray.d, 100f, out var h));
        // The box is centred at z = 8 with a half depth of 1, so its front is at 7. A world that
        // kept the place from before the disabling would answer 4.
        Assert.Equal(7f, h.Distance, 4);

        box.Size = new Vector3(2, 2, 4); // a new size takes effect at once
        Assert.True(Physics.Raycast(ray.o, ray.d, 100f, out h));
        // A depth of 4 puts the front face at 8 − 2 = 6.
        Assert.Equal(6f, h.Distance, 4);

        Component.Destroy(box.Object);
        // The list of colliders is looked at after a step, when the destruction has been carried
        // through.
        _host.Step();
        Assert.False(Physics.Raycast(ray.o, ray.d, 100f));
        Assert.Empty(PhysicsWorld.Colliders);

        // Left alive on purpose, so that the next host's world is empty through the reset and not
        // because nothing was there.
        MakeBox();
        // The class's Dispose calls this again after the test, so a second call must do no harm.
        _host.Dispose();
        using var fresh = new HeadlessHost();
        Assert.False(Physics.Raycast(ray.o, ray.d, 100f)); // a reset leaves an empty world
    }

    [Fact]
    public void Mesh_collider_takes_chosen_submeshes_and_16_bit_indices()
    {
        // Splits the quad along its diagonal y = x + 1 into two submeshes, so a ray on either side
        // of that line tells which triangle is present: (0.5, 0.2) lies below it and (−0.5, 1.5)
        // above.
        var mesh = new Mesh { Name = "col" };
        mesh.Vertices = QuadPositions;
        mesh.SetTriangles(new[] { 0, 2, 1 }, 0);   // lower right triangle
        mesh.SetTriangles(new[] { 0, 3, 2 }, 1);   // upper left triangle
        var mc = new SceneObject("M").AddComponent<MeshCollider>();

        mc.SetMesh(mesh, new[] { 1 });
        Assert.Equal(1, mc.TriangleCount);
        Assert.False(Physics.Raycast(new Vector3(0.5f, 0.2f, 0), Vector3.UnitZ, 10f)); // lower right is not there
        Assert.True(Physics.Raycast(new Vector3(-0.5f, 1.5f, 0), Vector3.UnitZ, 10f));

        mc.Mesh = mesh; // every submesh
        Assert.Equal(2, mc.TriangleCount);
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0.2f, 0), Vector3.UnitZ, 10f));

        // Replaces the earlier triangles and does not add to them: the count goes from 2 to 1.
        mc.SetMesh(QuadPositions, new ushort[] { 0, 2, 1 });
        Assert.Equal(1, mc.TriangleCount);
        Assert.True(Physics.Raycast(new Vector3(0.5f, 0.2f, 0), Vector3.UnitZ, 10f));

        // Degenerate triangles are dropped; an index out of range leaves the collider empty with an error line.
        mc.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX }, new[] { 0, 1, 2 });
        // The three points lie on one line, so the triangle has no area and no usable normal.
        Assert.Equal(0, mc.TriangleCount);
        // Index 9 points past the four vertices.
        mc.SetMesh(QuadPositions, new[] { 0, 2, 9 });
        Assert.Equal(0, mc.TriangleCount);
    }

    [Fact]
    public void A_collider_with_a_non_finite_size_stays_out_with_an_error_line_and_casts_go_on()
    {
        var lines = new List<string>();
        void Grab(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        // Log.Lines is static and outlives the test, so the handler must come off again in the
        // finally block even when an assert throws.
        Log.Lines += Grab;
        try
        {
            var bad = MakeBox("Bad");
            // One NaN axis is enough to spoil the bounds of the whole box.
            bad.Size = new Vector3(float.NaN, 1, 1);
            var good = MakeQuad();
            // The ray passes through the place where the bad box stands, and must still find the
            // quad in the same spot.
            Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var h));
            Assert.Same(good, h.Collider);
            // The error line has to name the object, so that someone reading the log can find it.
            Assert.Contains(lines, l => l.Contains("'Bad'"));
        }
        finally { Log.Lines -= Grab; }
    }
}
