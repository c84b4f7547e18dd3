using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>Which sides of the capsule touched something during the last <see cref="CharacterController.Move"/>.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> collides and slides against mesh and box colliders
/// (never triggers, never the colliders of its own object), climbs steps up to <see cref="StepOffset"/>,
/// stands on slopes up to <see cref="SlopeLimit"/> and slides down steeper ones. It keeps
/// <see cref="SkinWidth"/> of air between itself and what it touches. The object's origin is the reference:
/// the capsule's middle is at origin + <see cref="Center"/>. Placing the object (setting its position) is
/// never swept; while the component is disabled <see cref="Move"/> does nothing.
/// </summary>
public sealed class CharacterController : Component
{
    private const int MaxSlides = 4;
    /// <summary>Extra air kept beyond the skin so sweeps start clear of what the capsule rests against.</summary>
    private const float Margin = 1e-3f;
    private float _height = 2f, _radius = 0.5f, _stepOffset = 0.3f, _slopeLimit = 45f, _skinWidth = 0.08f;
    private bool _warnedDisabled;

    /// <summary>Full height of the capsule, end to end, in metres (at least twice the radius).</summary>
    public float Height { get => _height; set => _height = Sane(value, 0f, 2f); }
    /// <summary>Radius of the capsule in metres.</summary>
    public float Radius { get => _radius; set => _radius = Sane(value, 0.001f, 0.5f); }
    /// <summary>Middle of the capsule relative to the object's origin (not turned with the object).</summary>
    public Vector3 Center { get; set; } = new(0f, 1f, 0f);
    /// <summary>Highest step climbed without a jump, in metres; may change every frame.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = Sane(value, 0f, 0.3f); }
    /// <summary>Steepest slope, in degrees, the capsule stands on; steeper ground is slid down and blocks like a wall.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(Sane(value, 0f, 45f), 0f, 90f); }
    /// <summary>Gap kept between the capsule and what it touches, in metres.</summary>
    public float SkinWidth { get => _skinWidth; set => _skinWidth = Sane(value, 1e-4f, 0.08f); }
    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = Physics.AllLayers;

    /// <summary>True when the last move ended standing on ground no steeper than <see cref="SlopeLimit"/>.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Displacement of the last move over the frame time; zero on a frame of no time (a paused frame).</summary>
    public Vector3 Velocity { get; private set; }

    private float HalfSegment => MathF.Max(0f, _height * 0.5f - _radius);
    private float MinGroundY => MathF.Cos(_slopeLimit * (MathF.PI / 180f));

    private static float Sane(float v, float min, float fallback) => float.IsFinite(v) ? MathF.Max(min, v) : fallback;

    protected override void OnDisable()
    {
        IsGrounded = false;
        Velocity = Vector3.Zero;
        CollisionFlags = CollisionFlags.None;
    }

    /// <summary>Moves by <paramref name="motion"/> (world metres) with collisions; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled)
        {
            if (!_warnedDisabled) { _warnedDisabled = true; Log.Warn($"CharacterController.Move on '{Name}' while it is disabled: nothing moves."); }
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warn($"CharacterController.Move on '{Name}' with a non-finite motion {motion}: ignored.");
            Velocity = Vector3.Zero;
            return CollisionFlags.None;
        }
        float dt = Time.DeltaTime;
        if (motion == Vector3.Zero)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags;
        }

        Vector3 start = Transform.Position;
        Vector3 c = start + Center;
        bool wasGrounded = IsGrounded;
        bool canStep = wasGrounded && _stepOffset > 0f && motion.X * motion.X + motion.Z * motion.Z > 1e-12f;

        var flags = MoveCapsule(ref c, motion, canStep, out bool grounded, out float stepped);
        // A step that ends up on ground too steep to stand on is taken back: steep slopes are not climbed in steps.
        if (stepped > 0f && !grounded && c.Y > start.Y + Center.Y + 1e-4f)
        {
            c = start + Center;
            flags = MoveCapsule(ref c, motion, false, out grounded, out _);
        }

        Transform.Position = c - Center;
        IsGrounded = grounded;
        CollisionFlags = flags;
        Velocity = dt > 0f ? (c - Center - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Up pass (rising motion and the step), side pass (horizontal, sliding), down pass (falling motion and the step back down).</summary>
    private CollisionFlags MoveCapsule(ref Vector3 c, Vector3 motion, bool canStep, out bool grounded, out float stepped)
    {
        var flags = CollisionFlags.None;
        grounded = false;
        stepped = 0f;
        float rise = MathF.Max(motion.Y, 0f);
        float step = canStep ? MathF.Min(_stepOffset, _height) : 0f;
        float feetY = c.Y - HalfSegment - _radius;

        if (rise + step > 0f)
        {
            float moved = MoveStraight(ref c, Vector3.UnitY, rise + step, ref flags);
            stepped = MathF.Max(0f, moved - rise);
        }

        // Ground met on the walk counts as a slope to walk up only below the top of the step; higher edges are walls.
        float stepTop = feetY + stepped + _skinWidth + 1e-3f;
        var side = new Vector3(motion.X, 0f, motion.Z);
        if (side.LengthSquared() > 0f) Slide(ref c, side, stepTop, ref flags, ref grounded, down: false);

        float fall = MathF.Max(-motion.Y, 0f) + stepped;
        if (fall > 0f) Slide(ref c, new Vector3(0f, -fall, 0f), stepTop, ref flags, ref grounded, down: true);
        return flags;
    }

    /// <summary>Moves along a unit direction until blocked (keeping the skin); returns the distance moved.</summary>
    private float MoveStraight(ref Vector3 c, Vector3 dir, float dist, ref CollisionFlags flags)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (!Sweep(c, dir, dist, out RaycastHit hit)) { c += dir * dist; return dist; }
            if (IsOverlap(hit)) { Depenetrate(ref c); continue; }
            float travel = Travel(hit, dir, dist);
            c += dir * travel;
            flags |= Classify(hit, c);
            return travel;
        }
        return 0f;
    }

    /// <summary>
    /// Collide-and-slide along up to <see cref="MaxSlides"/> planes. On the walk, steep ground and anything
    /// touched above <paramref name="stepTop"/> block like walls; on the way <paramref name="down"/>, walkable
    /// ground ends the move (also the rim of a step, up to <paramref name="stepTop"/>) and steeper ground is slid down.
    /// </summary>
    private void Slide(ref Vector3 c, Vector3 move, float stepTop, ref CollisionFlags flags, ref bool grounded, bool down)
    {
        bool sidePass = !down;
        float minGroundY = MinGroundY;
        Vector3 remaining = move;
        Vector3 prevPlane = default;
        int planes = 0, overlaps = 0;
        for (int i = 0; i < MaxSlides + 2; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) return;
            Vector3 dir = remaining / dist;
            if (!Sweep(c, dir, dist, out RaycastHit hit)) { c += remaining; return; }
            if (IsOverlap(hit))
            {
                if (++overlaps > 2) return;
                Depenetrate(ref c);
                continue;
            }
            float travel = Travel(hit, dir, dist);
            c += dir * travel;
            var touched = Classify(hit, c);
            flags |= touched;
            Vector3 n = hit.Normal;
            bool walkable = n.Y >= minGroundY - 1e-4f && (!sidePass || hit.Point.Y <= stepTop);
            // On an edge or corner the contact normal is tilted; what counts is the surface under the contact.
            if (down && !walkable && touched == CollisionFlags.Below && hit.Point.Y <= stepTop)
                walkable = SurfaceBelowIsWalkable(hit.Point, c, minGroundY);
            if (touched == CollisionFlags.Below && walkable) grounded = true;
            if (planes >= MaxSlides) return;

            remaining = dir * (dist - travel);
            Vector3 plane = n;
            if (sidePass && !walkable)
            {
                // Walls and steep ground block the walk; the capsule is not pushed up them.
                plane = new Vector3(n.X, 0f, n.Z);
                float l = plane.Length();
                if (l < 1e-4f) return;
                plane /= l;
            }
            else if (!sidePass && walkable) return; // landed
            remaining -= Vector3.Dot(remaining, plane) * plane;
            if (planes > 0 && Vector3.Dot(remaining, prevPlane) < 0f)
            {
                // Caught between two planes: go along their crease, or stop.
                Vector3 crease = Vector3.Cross(prevPlane, plane);
                float cl = crease.Length();
                if (cl < 1e-4f) return;
                crease /= cl;
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            if (Vector3.Dot(remaining, move) <= 0f) return;
            prevPlane = plane;
            planes++;
        }
    }

    /// <summary>Probes the ground just under a contact point (nudged away from the capsule's axis) for a walkable surface.</summary>
    private bool SurfaceBelowIsWalkable(Vector3 point, Vector3 c, float minGroundY)
    {
        var away = new Vector3(point.X - c.X, 0f, point.Z - c.Z);
        float l = away.Length();
        Vector3 nudge = l > 1e-5f ? away * (0.002f / l) : Vector3.Zero;
        Vector3 origin = point + nudge + new Vector3(0f, 0.05f, 0f);
        return Physics.RaycastIgnoring(origin, -Vector3.UnitY, 0.1f, CollisionMask, Object, out RaycastHit ground)
            && ground.Normal.Y >= minGroundY - 1e-4f;
    }

    /// <summary>
    /// How far to go along <paramref name="dir"/> toward a hit of the skin-grown capsule: up to the hit, less a
    /// hair, so the gap stays a little over the skin width and the next sweep does not start touching.
    /// </summary>
    private static float Travel(in RaycastHit hit, Vector3 dir, float dist)
    {
        float cos = -Vector3.Dot(dir, hit.Normal);
        float back = Margin / MathF.Max(cos, 0.05f);
        return Math.Clamp(hit.Distance - back, 0f, dist);
    }

    private CollisionFlags Classify(in RaycastHit hit, Vector3 c)
    {
        float hs = HalfSegment;
        float y = hit.Point.Y;
        if (y < c.Y - hs - 1e-4f) return CollisionFlags.Below;
        if (y > c.Y + hs + 1e-4f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private static bool IsOverlap(in RaycastHit hit) => hit.Distance <= 0f && hit.Normal.LengthSquared() < 0.25f;

    /// <summary>Sweeps the capsule grown by the skin width: its hits are where the real capsule comes within the skin.</summary>
    private bool Sweep(Vector3 c, Vector3 dir, float dist, out RaycastHit hit)
        => Physics.SweepCapsule(c, _radius + _skinWidth, HalfSegment, dir, dist, CollisionMask, Object, out hit);

    /// <summary>Pushes the capsule out of whatever lies within the skin (and the margin) of it.</summary>
    private void Depenetrate(ref Vector3 c)
    {
        // The capsule grown by skin and margin overlaps exactly what is too close; its depth is the push.
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.CapsulePenetration(c, _radius + _skinWidth + Margin, HalfSegment, CollisionMask, Object, out Vector3 n, out float depth)) return;
            c += n * (depth + 1e-5f);
        }
    }
}
