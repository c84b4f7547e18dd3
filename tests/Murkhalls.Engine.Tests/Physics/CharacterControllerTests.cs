/*
 * Checks the CharacterController's Move against floors, walls, ledges, stairs and slopes, with
 * many cases run on both box colliders and closed meshes of the same shape. Helpers build the
 * blocks and a player-sized capsule; Walk then plays the part of the game's player code, stepping
 * the host, adding gravity and calling Move once per frame. The tests compare the resting place
 * with numbers worked out from the radius, the skin and the step offset. Depth measures overlap
 * separately, so that a good position and a clean capsule are checked on their own.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Collision;

/// <summary>The player-sized capsule walking, climbing, standing on slopes and staying out of geometry.</summary>
public sealed class CharacterControllerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The capsule's axis comes to rest Radius + Skin = 0.35 from a wall, so a wall at x = 3 stops
    /// it at 2.65. On a floor at y = 0 the feet rest at Skin.
    /// </summary>
    private const float Radius = 0.32f, Skin = 0.03f;
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object's position is that of the feet: the centre at 0.875 is half of the 1.75 height,
    /// so the capsule's bottom sits at the object's origin.
    /// </summary>
    private static CharacterController MakePlayer(Vector3 feet, float step = 0.35f)
    {
        var o = new SceneObject("Player") { Layer = Physics.PlayerLayer };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 1.75f;
        cc.Radius = Radius;
        cc.Center = new Vector3(0, 0.875f, 0);
        cc.StepOffset = step;
        cc.SlopeLimit = 50f;
        cc.SkinWidth = Skin;
        return cc;
    }

    public enum Geometry { Box, Mesh }

    /// <summary>
    /// The cast holds because Geometry.Box takes the branch in Shape that returns a BoxCollider.
    /// </summary>
    private static BoxCollider Box(Vector3 min, Vector3 max, string name = "Box") => (BoxCollider)Solid(Geometry.Box, min, max, name);

    /// <summary>An axis-aligned block as a box collider or as a closed, outward-facing triangle mesh (as the level builds walls).</summary>
    private static Collider Solid(Geometry kind, Vector3 min, Vector3 max, string name = "Solid")
    {
        var o = new SceneObject(name);
        // Both kinds of shape are built around the object's origin, so the object goes to the
        // middle of the block. Corners (3, 0, −5) and (4, 3, 5) give the centre (3.5, 1.5, 0) and
        // the size (1, 3, 10).
        o.Transform.Position = (min + max) * 0.5f;
        return Shape(o, kind, max - min);
    }

    private static Collider Shape(SceneObject o, Geometry kind, Vector3 size)
    {
        if (kind == Geometry.Box)
        {
            var b = o.AddComponent<BoxCollider>();
            b.Size = size;
            return b;
        }
        Vector3 h = size * 0.5f;
        var pos = new Vector3[8];
        // The bits of i choose the corner: bit 0 for X, bit 1 for Y, bit 2 for Z. So i = 5 gives
        // (+X, −Y, +Z).
        for (int i = 0; i < 8; i++) pos[i] = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // Faces in the order −X, +X, −Y, +Y, −Z, +Z, each wound to look outward. For 0, 4, 6 the
        // edges run along +Z and then +Y+Z, and their cross product points to −X. Mesh triangles
        // are one-sided, so a face wound the other way would let the capsule in.
        int[][] faces = { new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 }, new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 } };
        var tris = new List<int>();
        // Cuts each four-cornered face a, b, c, d into a, b, c and a, c, d, which keeps the
        // winding.
        foreach (var f in faces) tris.AddRange(new[] { f[0], f[1], f[2], f[0], f[2], f[3] });
        var m = o.AddComponent<MeshCollider>();
        m.SetMesh(pos, tris.ToArray());
        return m;
    }

    /// <summary>The ground: a 40 m slab whose top is y = 0.</summary>
    private static BoxCollider Floor() => Box(new Vector3(-20, -1, -20), new Vector3(20, 0, 20), "Floor");

    /// <summary>Walks like the player: constant horizontal velocity, gravity, vertical speed −2 while grounded.</summary>
    private void Walk(CharacterController cc, Vector3 velocity, float seconds, Action? perFrame = null)
    {
        float vy = 0f;
        // Rounds because seconds / Dt may fall just under a whole number; cutting it off could
        // turn 120 frames into 119.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            // The step sets the frame time that the controller's Velocity is worked out from, so
            // it comes before Move. The callback sits between the two, so a step offset it changes
            // applies to this frame's move.
            _host.Step(Dt);
            perFrame?.Invoke();
            // IsGrounded comes from the Move of the frame before. Holding the speed at −2 keeps
            // the capsule pressed to the ground without letting the fall speed build up frame
            // after frame.
            if (cc.IsGrounded && vy < 0f) vy = -2f;
            vy += Dt * Physics.Gravity.Y;
            cc.Move(Dt * (velocity + vy * Vector3.UnitY));
        }
    }

    private static float Depth(CharacterController cc)
    {
        Vector3 c = cc.Transform.Position + cc.Center;
        // The capsule is given as its centre, radius and half the length between its two sphere
        // centres: 0.875 − 0.32 = 0.555. No overlap counts as depth 0.
        return Physics.CapsulePenetration(c, cc.Radius, cc.Height * 0.5f - cc.Radius, Physics.AllLayers, cc.Object, out _, out float d) ? d : 0f;
    }

    [Theory]
    [InlineData(Geometry.Box)]
    [InlineData(Geometry.Mesh)]
    public void Walking_into_a_wall_stops_at_the_skin_and_stands_on_the_floor(Geometry kind)
    {
        Solid(kind, new Vector3(-20, -1, -20), new Vector3(20, 0, 20), "Floor");
        Solid(kind, new Vector3(3, 0, -5), new Vector3(4, 3, 5), "Wall");
        var cc = MakePlayer(Vector3.Zero); // feet touching the floor: pushed out to the skin
        // Two seconds at 3.1 m/s ask for 6.2 m, well beyond the wall at x = 3.
        Walk(cc, new Vector3(3.1f, 0, 0), 2f);

        Vector3 p = cc.Transform.Position;
        Assert.Equal(3f - Radius - Skin, p.X, 2);
        // Narrower than the line above and uneven: 2.646 to 2.652, so stopping short is given more
        // room than eating into the skin.
        Assert.InRange(p.X, 3f - Radius - Skin - 0.004f, 3f - Radius - Skin + 0.002f);
        Assert.InRange(p.Y, Skin - 0.004f, Skin + 0.004f);
        Assert.Equal(0f, p.Z, 4);
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        // The velocity reflects the distance really covered, so it drops to almost nothing
        // although 3.1 m/s is still asked for.
        Assert.True(cc.Velocity.X < 0.05f, $"pressed against the wall, velocity {cc.Velocity}");
    }

    [Theory]
    [InlineData(Geometry.Box)]
    [InlineData(Geometry.Mesh)]
    public void Walking_at_45_degrees_into_a_wall_slides_along_it(Geometry kind)
    {
        Solid(kind, new Vector3(-20, -1, -20), new Vector3(20, 0, 20), "Floor");
        Solid(kind, new Vector3(3, 0, -20), new Vector3(4, 3, 20), "Wall");
        var cc = MakePlayer(new Vector3(2, 0, 0));
        // Shares the walking speed between both axes, about 2.19 m/s each, so the total stays 3.1
        // m/s.
        float s = 3.1f / MathF.Sqrt(2f);
        Walk(cc, new Vector3(s, 0, s), 2f);

        Vector3 p = cc.Transform.Position;
        Assert.InRange(p.X, 3f - Radius - Skin - 0.004f, 3f - Radius - Skin + 0.002f);
        // The part of the walk along the wall is kept: 2 s × 2.19 m/s.
        Assert.InRange(p.Z, 2f * s - 0.05f, 2f * s + 0.01f);
    }

    /// <summary>
    /// Runs each ledge with both kinds of geometry, which makes 12 rows from 6 cases. The outcome
    /// turns on height against step: 0.34 under a step of 0.35 is climbed and 0.42 is not, while
    /// the same 0.55 edge changes its result when the step grows to 0.66.
    /// </summary>
    public static TheoryData<string, float, float, bool, Geometry> Ledges()
    {
        var data = new TheoryData<string, float, float, bool, Geometry>();
        var cases = new (string Name, float Height, float Step, bool Climbs)[]
        {
            ("stair riser", 0.17f, 0.35f, true),
            ("just below the step", 0.34f, 0.35f, true),
            ("ledge above the step", 0.42f, 0.35f, false),
            ("pool edge on land", 0.55f, 0.35f, false),
            ("pool edge in water", 0.55f, 0.66f, true),
            ("no step at all", 0.17f, 0f, false),
        };
        foreach (var kind in new[] { Geometry.Box, Geometry.Mesh })
            foreach (var c in cases) data.Add(c.Name, c.Height, c.Step, c.Climbs, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Ledges))]
    public void Climbs_ledges_up_to_the_step_offset(string name, float height, float step, bool climbs, Geometry kind)
    {
        Solid(kind, new Vector3(-20, -1, -20), new Vector3(20, 0, 20), "Floor");
        Solid(kind, new Vector3(1.5f, 0, -5), new Vector3(8, height, 5), "Ledge");
        var cc = MakePlayer(Vector3.Zero, step);
        Walk(cc, new Vector3(3.1f, 0, 0), 2f);

        Vector3 p = cc.Transform.Position;
        if (climbs)
        {
            // The walk asks for 6.2 m and the ledge runs from x = 1.5 to 8, so passing 4 means the
            // capsule is well up on it and not balanced on the rim.
            Assert.True(p.X > 4f, $"{name}: stopped at x {p.X}");
            Assert.InRange(p.Y, height + Skin - 0.005f, height + Skin + 0.005f);
        }
        else
        {
            // Held off the ledge's face, or off its rim when the rim is below the foot sphere's centre.
            float rimBelowCentre = MathF.Max(0f, Skin + Radius - height);
            // The foot sphere's centre stands at Skin + Radius = 0.35. A 0.42 ledge meets it with
            // its upright face, so the stop is 1.5 − 0.35 = 1.15. The rim of a 0.17 ledge is 0.18
            // below the centre, so the sphere reaches further over it: 1.5 − √(0.1225 − 0.0324) ≈
            // 1.20.
            float stop = 1.5f - MathF.Sqrt((Radius + Skin) * (Radius + Skin) - rimBelowCentre * rimBelowCentre);
            Assert.InRange(p.X, stop - 0.004f, stop + 0.002f);
            Assert.InRange(p.Y, Skin - 0.005f, Skin + 0.005f);
        }
        Assert.True(cc.IsGrounded, name);
    }

    [Fact]
    public void Climbs_a_flight_of_stairs_with_a_step_offset_that_changes_every_frame()
    {
        Floor();
        // Each stair is a block from its riser to x = 15, so the blocks overlap and leave no gaps.
        // Risers are 0.17 high and 0.3 apart; the top one starts at x = 2.5 with its surface at
        // 1.02.
        for (int i = 0; i < 6; i++) Box(new Vector3(1 + 0.3f * i, 0, -2), new Vector3(15, 0.17f * (i + 1), 2), "Stair" + i);
        var cc = MakePlayer(Vector3.Zero);
        int frame = 0;
        // Switches between two offsets on alternate frames. Both exceed the 0.17 riser, so the
        // change itself must not upset the climb.
        Walk(cc, new Vector3(3.1f, 0, 0), 2.5f, () => cc.StepOffset = (frame++ % 2 == 0) ? 0.35f : 0.66f);
        Vector3 p = cc.Transform.Position;
        Assert.True(p.X > 4f, $"stopped at {p}");
        Assert.InRange(p.Y, 6 * 0.17f + Skin - 0.005f, 6 * 0.17f + Skin + 0.005f);
    }

    [Theory]
    [InlineData(40f, false, Geometry.Box)]
    [InlineData(60f, true, Geometry.Box)]
    [InlineData(40f, false, Geometry.Mesh)]
    [InlineData(60f, true, Geometry.Mesh)]
    public void Stands_on_slopes_up_to_the_limit_and_slides_down_steeper_ones(float degrees, bool slides, Geometry kind)
    {
        // A long box tilted about Z so its top face, through the origin, rises toward +X.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // The ramp's upward normal, needed to place the slab by its top face.
        Vector3 n = Vector3.Transform(Vector3.UnitY, q);
        var ramp = new SceneObject("Ramp");
        // Half the slab's 0.5 thickness is 0.25, so moving the centre that far down the normal
        // puts the top face through the origin.
        ramp.Transform.SetPositionAndRotation(-0.25f * n, q);
        Shape(ramp, kind, new Vector3(30, 0.5f, 6));

        // High enough to start clear of either slope: at 60° the foot sphere's centre, 0.92 above
        // the origin, is 0.92 × cos 60° = 0.46 from the face, more than the 0.35 of radius and
        // skin.
        var cc = MakePlayer(new Vector3(0, 0.6f, 0));
        Walk(cc, Vector3.Zero, 0.5f); // land
        // Distances are measured from here, so the fall onto the ramp does not count as sliding.
        Vector3 landed = cc.Transform.Position;
        Walk(cc, Vector3.Zero, 2f);
        Vector3 p = cc.Transform.Position;

        if (slides)
        {
            // The ramp rises toward +X, so sliding down makes x smaller.
            Assert.True(landed.X - p.X > 1f, $"slid only from {landed} to {p}");
            Assert.True(p.Y < landed.Y - 1f);
            // 60° is over the 50° slope limit, so touching the ramp must not count as standing.
            Assert.False(cc.IsGrounded);
        }
        else
        {
            Assert.True(Vector3.Distance(landed, p) < 0.01f, $"drifted from {landed} to {p}");
            Assert.True(cc.IsGrounded);
        }
        Assert.True(Depth(cc) < 1e-3f);
    }

    [Fact]
    public void Walks_up_a_walkable_ramp_but_not_up_a_steep_one()
    {
        Floor();
        // Two lanes, at z = −3 and z = 3, with ramps 2 m wide, so neither player meets the other's
        // ramp.
        foreach (var (deg, z) in new[] { (30f, -3f), (60f, 3f) })
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
            var ramp = new SceneObject("Ramp" + deg);
            // Tilted slab whose lower edge sits on the floor at x = 2.
            float half = 4f;
            // The middle of the 8 m face lies 4 m up the slope from its lower edge: at 30° that is
            // x = 2 + 3.46 and y = 2. Stepping back 0.25 along the normal then turns this point on
            // the face into the slab's centre.
            ramp.Transform.SetPositionAndRotation(new Vector3(2 + half * MathF.Cos(q.Z == 0 ? 0 : deg * MathF.PI / 180f), half * MathF.Sin(deg * MathF.PI / 180f), z) - 0.25f * Vector3.Transform(Vector3.UnitY, q), q);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(2 * half, 0.5f, 2);
        }
        var gentle = MakePlayer(new Vector3(0, 0, -3));
        var steep = MakePlayer(new Vector3(0, 0, 3));
        Walk(gentle, new Vector3(3.1f, 0, 0), 2f);
        Walk(steep, new Vector3(3.1f, 0, 0), 2f);
        // Walking in x alone must gain height here, while the 60° ramp has to hold the other
        // player near the floor.
        Assert.True(gentle.Transform.Position.Y > 1.5f, $"gentle ramp: {gentle.Transform.Position}");
        Assert.True(steep.Transform.Position.Y < 0.5f, $"steep ramp: {steep.Transform.Position}");
    }

    [Fact]
    public void Velocity_is_zero_on_a_frame_without_time_and_the_displacement_rate_otherwise()
    {
        Floor();
        // Starts at skin height, so no push away from the floor mixes into the measured
        // displacement.
        var cc = MakePlayer(new Vector3(0, Skin, 0));
        _host.Step(Dt);
        cc.Move(new Vector3(0.05f, 0, 0));
        // 0.05 m in a sixtieth of a second is 3 m/s.
        Assert.Equal(0.05f / Dt, cc.Velocity.X, 2);

        // Dividing by this frame's time would give infinity or NaN, so the velocity has to be zero
        // even though the move itself is asked for.
        _host.Step(0f); // paused: dt is 0
        cc.Move(new Vector3(0.05f, -0.01f, 0));
        Assert.Equal(Vector3.Zero, cc.Velocity);
        cc.Move(Vector3.Zero);
        Assert.Equal(Vector3.Zero, cc.Velocity);
        // A NaN displacement must not reach the position, since it would spread to each later
        // move.
        cc.Move(new Vector3(float.NaN, 0, 0));
        Assert.False(float.IsNaN(cc.Transform.Position.X));
    }

    [Fact]
    public void Disabled_controller_is_placed_freely_ignores_its_own_colliders_and_triggers()
    {
        Floor();
        var wall = Box(new Vector3(1, 0, -5), new Vector3(2, 3, 5), "Wall");
        var cc = MakePlayer(new Vector3(0, Skin, 0));
        // Centred on the feet and wider than the capsule, so it overlaps the player from the start
        // and would block each move if it were not ignored.
        cc.Object.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1); // the player's own box

        cc.Enabled = false;
        cc.Transform.Position = new Vector3(1.5f, Skin, 0); // inside the wall: placing is not swept
        // A disabled controller must report no contact and leave the position alone, even when it
        // stands inside a wall.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(1.5f, Skin, 0), cc.Transform.Position);
        cc.Transform.Position = new Vector3(0, Skin, 0);
        cc.Enabled = true;

        _host.Step(Dt);
        // The wall's face is at x = 1, so the capsule is free up to 0.65 and this 0.3 m passes in
        // full.
        cc.Move(new Vector3(0.3f, 0, 0)); // own box does not block; the wall does
        Assert.InRange(cc.Transform.Position.X, 0.3f - 0.001f, 0.3f + 0.001f);
        // Asks for x = 1.3 but has to stop at 0.65.
        cc.Move(new Vector3(1f, 0, 0));
        Assert.InRange(cc.Transform.Position.X, 1f - Radius - Skin - 0.004f, 1f - Radius - Skin + 0.002f);

        wall.IsTrigger = true; // triggers never block
        // From 0.65 the whole 3 m is covered, straight through the wall between x = 1 and 2, which
        // gives 3.65.
        cc.Move(new Vector3(3f, 0, 0));
        Assert.InRange(cc.Transform.Position.X, 3.65f - 0.003f, 3.65f + 0.001f);
    }

    [Theory]
    [InlineData(Geometry.Box)]
    [InlineData(Geometry.Mesh)]
    public void Never_ends_inside_geometry_after_10000_random_moves_in_a_walled_room(Geometry kind)
    {
        // Room 10 × 10 m: floor, four walls, a pillar, a turned crate, a low ledge and a one-sided mesh ramp.
        Solid(kind, new Vector3(-20, -1, -20), new Vector3(20, 0, 20), "Floor");
        Solid(kind, new Vector3(-5.5f, 0, -5.5f), new Vector3(-5, 3, 5.5f));
        Solid(kind, new Vector3(5, 0, -5.5f), new Vector3(5.5f, 3, 5.5f));
        Solid(kind, new Vector3(-5.5f, 0, -5.5f), new Vector3(5.5f, 3, -5));
        Solid(kind, new Vector3(-5.5f, 0, 5), new Vector3(5.5f, 3, 5.5f));
        Solid(kind, new Vector3(1, 0, 1), new Vector3(1.6f, 3, 1.6f), "Pillar");
        // The crate is turned after it is built. Its object sits at the middle of the block, so it
        // spins about its own centre at (−2.5, 0.4, 2.5).
        var crate = Solid(kind, new Vector3(-3, 0, 2), new Vector3(-2, 0.8f, 3), "Crate");
        crate.Transform.Rotation = Mathx.Euler(0, 30, 0);
        Solid(kind, new Vector3(-4, 0, -4), new Vector3(-1, 0.3f, -1), "Ledge");
        var ramp = new SceneObject("Ramp").AddComponent<MeshCollider>();
        // Rises 1.2 over 2.9, about 22°, which is under the slope limit. The winding makes the
        // face look upward, so the capsule can stand on it.
        ramp.SetMesh(new[] { new Vector3(2, 0, -4), new Vector3(4.9f, 1.2f, -4), new Vector3(4.9f, 1.2f, -1), new Vector3(2, 0, -1) }, new[] { 0, 2, 1, 0, 3, 2 });

        var cc = MakePlayer(Vector3.Zero);
        // A fixed seed repeats the same moves on each run, so the move number in a failure message
        // can be reached again.
        var rng = new Random(20261227);
        float[] steps = { 0f, 0.35f, 0.66f };
        int sides = 0, high = 0;
        for (int i = 0; i < 10000; i++)
        {
            // Fifty moves share one frame, so staying out of geometry must not depend on a step
            // between moves.
            if (i % 50 == 0) _host.Step(Dt);
            cc.StepOffset = steps[rng.Next(3)];
            // X and Z lie between −1 and 1, but Y between −0.6 and 0.4. The downward lean keeps
            // bringing the capsule back to the ground and the raised floors.
            var m = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 1.0 - 0.6), (float)(rng.NextDouble() * 2 - 1));
            // Scales the move by 0 to 0.8, mixing tiny moves with ones longer than the capsule's
            // radius.
            m *= (float)rng.NextDouble() * 0.8f;
            var fl = cc.Move(m);
            Vector3 p = cc.Transform.Position;
            if ((fl & CollisionFlags.Sides) != 0) sides++;
            // Standing on the plain floor gives about 0.03 and on the ledge about 0.33, so 0.2
            // tells the two apart.
            if (p.Y > 0.2f) high++;
            float depth = Depth(cc);
            // Checked after each move and not just at the end, since a later move could push the
            // capsule out again and hide the overlap.
            Assert.True(depth < 2e-3f, $"move {i} ({m}) ended {depth} m inside at {p}");
            // Catches a capsule that went right through a wall and so overlaps nothing. The walls'
            // inner faces are at ±5 and their tops at 3.
            Assert.True(MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 5f && p.Y > -0.01f && p.Y < 3f, $"move {i} ({m}) left the room: {p}");
        }
        // The walk really met the walls and the raised floors, not only open ground.
        Assert.True(sides > 500 && high > 500, $"walls touched {sides} times, raised floors {high} times");
    }
}
