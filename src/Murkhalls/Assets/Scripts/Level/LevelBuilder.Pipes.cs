/*
 * Generates the pipe decoration of a level as triangles. BuildPipeNetwork works in three phases
 * that draw from one seeded random stream: ceiling runs, wall pipes, then corner risers. Each
 * phase fills the shared point list and hands it to Tube, which rounds the corners, cuts the path
 * into pieces and skins them, while small local helpers add the fittings. Wall pipes record the
 * faces they use, and the risers read that record, so the wall phase must come first. Tube keeps
 * its working data in static buffers, so two calls must not overlap.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

// The pipe maze's decoration: bundles of ceiling runs that cross the whole level through its walls, pipes
// along wall faces that dive into the ceiling or the floor at their open ends, and risers in the corners of
// open cells, with flanges, clamps, couplings, hangers and brackets. Pure geometry in the chunk builders'
// pipe submesh, which has no collider; the same seed gives the same pipes.
public static partial class LevelBuilder
{
    private const float Pi = 3.1415927f;

    /// <summary>
    /// Entry k of tubeQ, tubeT and tubeF describes the same ring of the tube being built: its
    /// centre, its tangent and its normal.
    /// </summary>
    private static readonly List<Vector3> tubeQ = new(64);
    private static readonly List<Vector3> tubeT = new(64);
    private static Vector3[] tubeF = new Vector3[64];

    /// <summary>
    /// The last three entries are equal, so an even draw over the six gives that pale tint half the
    /// time.
    /// </summary>
    private static readonly Color32[] PipeTints =
    {
        new(150, 142, 134, 255), new(186, 202, 180, 255), new(226, 166, 138, 255),
        new(255, 244, 232, 255), new(255, 244, 232, 255), new(255, 244, 232, 255),
    };

    internal static Color32 Darker(Color32 c) =>
        new((byte)(int)(c.R * 0.72f), (byte)(int)(c.G * 0.72f), (byte)(int)(c.B * 0.72f), 255);

    /// <summary>The key of one wall face in the set of faces that carry a wall pipe.</summary>
    internal static int FaceKey(bool lineX, int line, int along, int s) =>
        (((lineX ? 512 : 0) + line) * 512 + along) * 2 + (s > 0 ? 1 : 0);

    /// <summary>Adds the whole pipe decoration of one level into the chunk builders that <paramref name="at"/> gives.</summary>
    public static void BuildPipeNetwork(Func<Vector3, MeshBuilder> at, LevelGrid g, Theme t)
    {
        // The order and number of draws are part of the result: one more or one fewer draw
        // anywhere changes every pipe after it. The seed arithmetic may overflow and simply wraps.
        var rng = new SeededRandom(unchecked(g.Seed * 17 + 3));
        float C = g.Cell, H = g.Height, half = t.WallThick * 0.5f, ts = t.ExtraTex;
        Int2 ex = g.Exit;
        var piped = new HashSet<int>();
        // Scratch path, cleared and refilled before each Tube call.
        var pts = new List<Vector3>(4);

        // Out of bounds counts as not walkable, so callers may ask about cell -1 or the cell past
        // the end.
        bool Walk(int x, int y) => g.InBounds(x, y) && g.Cells[x, y] != LevelGrid.Solid;
        Color32 Tint() => PipeTints[rng.Next(0, 6)];

        // The disc starts 0.006 behind the face, so its back is buried in the wall, floor or
        // ceiling; outward must point into the open space.
        void Flange(Vector3 face, Vector3 outward, float r, Color32 c) =>
            at(face).Cylinder(SubPipe, face - outward * 0.006f, face + outward * 0.026f, 1.4f * r, 6, ts, Darker(c), true, 2);

        void Ring(Vector3 p, Vector3 dir, float r, float len, Color32 c, bool rims) =>
            at(p).Cylinder(SubPipe, p - dir * (len / 2f), p + dir * (len / 2f), r, 6, ts, c, rims, 3);

        void Rod(Vector3 from, float top, Color32 c) =>
            at(from).Box(SubPipe, new(from.X - 0.013f, from.Y, from.Z - 0.013f), new(from.X + 0.013f, top, from.Z + 0.013f), 1f, 51, Darker(c));

        // Phase 1: ceiling runs, first along +X (one candidate per row), then along +Z (one per column).
        for (int pass = 0; pass < 2; pass++)
        {
            int lines = pass == 0 ? g.H : g.W;
            int N = pass == 0 ? g.W : g.H;
            Vector3 dir = pass == 0 ? Vector3.UnitX : Vector3.UnitZ;
            int last = -9;
            for (int j = 0; j < lines; j++)
            {
                // Leaves at least one line free between two bundles. A line skipped here uses no
                // random number.
                if (j - last < 2) continue;
                if (rng.NextDouble() > 0.42) continue;
                // A run along X in the exit's row would pass through the exit face when the exit
                // lies on an x-line; the next test does the same for runs along Z.
                if (pass == 0 && (g.ExitDir == 0 || g.ExitDir == 1) && j == ex.Y) continue;
                if (pass == 1 && (g.ExitDir == 2 || g.ExitDir == 3) && j == ex.X) continue;
                int side = rng.Next(2);
                // The second draw happens only if the first fails: 40% one pipe, 42% two (0.6 ×
                // 0.7), 18% three.
                int count = rng.NextDouble() < 0.4 ? 1 : rng.NextDouble() < 0.7 ? 2 : 3;
                float centre = (j + 0.5f) * C;
                // Distance from the line's centre to the near edge of the next pipe in the bundle.
                float J = 0.24f;
                for (int k = 0; k < count; k++)
                {
                    float M = 0.05f + 0.045f * (float)rng.NextDouble();
                    // Keeps the bundle within 0.86 of the centre. Three pipes of the largest
                    // radius, 0.095, do not fit: the third would span 0.72 to 0.91, so only two
                    // are built.
                    if (J + 2f * M > 0.86f) break;
                    float O = side == 0 ? centre - (J + M) : centre + (J + M);
                    // The two directions hang at different depths so that they can cross. The
                    // thickest X run reaches down to H - 0.225, and Z runs have their top at H -
                    // 0.26.
                    float y = pass == 0 ? H - 0.035f - M : H - 0.26f - M;
                    Color32 col = Tint();
                    Vector3 P(float along) => pass == 0 ? new Vector3(along, y, O) : new Vector3(O, y, along);

                    pts.Clear();
                    pts.Add(P(0f));
                    pts.Add(P(C * N));
                    Tube(at, SubPipe, pts, M, 0f, ts, col, C);
                    // N cells have N + 1 wall lines, so the last step handles only the outer wall;
                    // its after is false because that cell is out of bounds.
                    for (int l = 0; l <= N; l++)
                    {
                        byte wall = pass == 0 ? g.WallX[l, j] : g.WallZ[j, l];
                        bool before = pass == 0 ? Walk(l - 1, j) : Walk(j, l - 1);
                        bool after = pass == 0 ? Walk(l, j) : Walk(j, l);
                        if (wall != LevelGrid.NoWall)
                        {
                            // A wall gets a flange only on a side that can be walked; half moves
                            // it from the wall's centre line to its surface.
                            if (before) Flange(P(C * l - half), -dir, M, col);
                            if (after) Flange(P(C * l + half), dir, M, col);
                        }
                        // Each walkable cell gets a clamp at its middle with a rod up into the
                        // ceiling, and odd cells also get a coupling.
                        if (l < N && after)
                        {
                            Vector3 clamp = P((l + 0.5f) * C);
                            Ring(clamp, dir, 1.16f * M, 0.05f, Darker(col), false);
                            Rod(clamp + new Vector3(0f, M, 0f), H + 0.01f, col);
                            if (l % 2 == 1) Ring(P((l + 0.82f) * C), dir, 1.1f * M, 0.07f, col, true);
                        }
                    }
                    J += 2f * M + 0.05f;
                }
                last = j;
            }
        }

        // Phase 2: pipes along wall faces, on x-lines and then z-lines.
        bool IsExitFace(bool lineX, int line, int along, int s) => g.ExitDir switch
        {
            0 => lineX && line == ex.X + 1 && along == ex.Y && s < 0,
            1 => lineX && line == ex.X && along == ex.Y && s > 0,
            2 => !lineX && line == ex.Y + 1 && along == ex.X && s < 0,
            3 => !lineX && line == ex.Y && along == ex.X && s > 0,
            _ => false,
        };

        // Tells whether a pipe may pass this stretch of wall face. The side s picks the cell the
        // face looks into: line - 1 for negative s, line for positive. Low pipes stop at doorways,
        // while high ones carry on across them.
        bool RunEdge(bool lineX, int line, int along, int s, bool low)
        {
            byte wall = lineX ? g.WallX[line, along] : g.WallZ[along, line];
            if (wall == LevelGrid.NoWall || (low && wall == LevelGrid.Doorway)) return false;
            int across = s <= 0 ? line - 1 : line;
            if (!(lineX ? Walk(across, along) : Walk(along, across))) return false;
            return !IsExitFace(lineX, line, along, s);
        }

        // Builds one pipe along the cells j0 to j1 of a face. Where a wall crosses the run's end
        // the pipe goes straight into it; at an open end it turns into the ceiling, or into the
        // floor when low.
        void WallPipe(bool lineX, int line, int s, int j0, int j1, float y, bool low)
        {
            float d = (float)rng.NextDouble();
            float r = low ? 0.045f + 0.02f * d : 0.035f + 0.025f * d;
            // Leaves a gap of 0.035 between the wall surface and the pipe's skin, whatever the
            // radius.
            float a = C * line + (half + 0.035f + r) * s;
            Vector3 dir = lineX ? Vector3.UnitZ : Vector3.UnitX;
            int c = s <= 0 ? line - 1 : line;
            Color32 col = Tint();
            // Past the floor or ceiling surface, so the cut end of a diving pipe stays hidden.
            float yEnd = low ? -0.15f : H + 0.08f;
            float y0 = low ? 0f : H;
            Vector3 anchor = low ? Vector3.UnitY : -Vector3.UnitY;
            Vector3 P(float along, float height) => lineX ? new Vector3(a, height, along) : new Vector3(along, height, a);
            // Tells whether a wall meets this face at line v, looking at the cell row c that the
            // pipe runs through.
            bool Cross(int v) => (lineX ? g.WallZ[c, v] : g.WallX[v, c]) != LevelGrid.NoWall;

            bool startWall = Cross(j0), endWall = Cross(j1 + 1);
            float b0 = C * j0, b1 = C * (j1 + 1);
            pts.Clear();
            // The path has two points when both ends meet walls and four when both are open.
            if (!startWall) pts.Add(P(b0, yEnd));
            pts.Add(P(b0, y));
            pts.Add(P(b1, y));
            if (!endWall) pts.Add(P(b1, yEnd));
            Tube(at, SubPipe, pts, r, 0.09f, ts, col, C);

            if (startWall) Flange(P(b0 + half, y), dir, r, col);
            else Flange(P(b0, y0), anchor, r, col);
            if (endWall) Flange(P(b1 - half, y), -dir, r, col);
            else Flange(P(b1, y0), anchor, r, col);
            // Walls inside the run are pierced, with a flange on both sides; the two end lines
            // were handled above.
            for (int v = j0 + 1; v <= j1; v++)
            {
                if (!Cross(v)) continue;
                Flange(P(C * v - half, y), -dir, r, col);
                Flange(P(C * v + half, y), dir, r, col);
            }

            // The bracket reaches from the wall surface to the pipe's axis. For a negative s the
            // axis has the smaller coordinate, so the two are sorted to give the box a proper
            // minimum and maximum.
            float m = C * line + half * s;
            float lo = MathF.Min(m, a), hi = MathF.Max(m, a);
            Color32 dark = Darker(col);
            for (int p = j0; p <= j1; p++)
            {
                // Every cell of the run is marked, also those without a bracket, because a riser
                // there would collide with the pipe.
                piped.Add(FaceKey(lineX, line, p, s));
                // Fittings go on every second cell from the start: a run over cells 2 to 6 gets
                // them at 2, 4 and 6.
                if ((p - j0) % 2 != 0) continue;
                float al = (p + 0.5f) * C;
                Vector3 centre = P(al, y);
                Ring(centre, dir, 1.18f * r, 0.045f, dark, false);
                Vector3 bmin = lineX ? new Vector3(lo, y - r / 2f, al - 0.022f) : new Vector3(al - 0.022f, y - r / 2f, lo);
                Vector3 bmax = lineX ? new Vector3(hi, y + r / 2f, al + 0.022f) : new Vector3(al + 0.022f, y + r / 2f, hi);
                at((bmin + bmax) / 2f).Box(SubPipe, bmin, bmax, 1f, 63, dark);
            }
        }

        for (int o = 0; o < 2; o++)
        {
            bool lineX = o == 0;
            int lineCount = lineX ? g.W : g.H;
            int positions = lineX ? g.H : g.W;
            // Pipes on x-lines and z-lines use different heights so that they clear each other
            // where walls meet. The closest high levels are 0.17 apart with radii up to 0.06; the
            // low ones are 0.17 apart with radii up to 0.065.
            float highA = lineX ? H - 0.73f : H - 0.56f;
            float highB = lineX ? H - 0.38f : H - 0.12f;
            float lowY = lineX ? 0.14f : 0.31f;
            for (int line = 0; line <= lineCount; line++)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    for (int cls = 0; cls < 2; cls++)
                    {
                        bool low = cls == 1;
                        int p = 0;
                        while (p < positions)
                        {
                            // Collects the longest unbroken stretch. If positions 0, 1, 3 and 4
                            // qualify and 2 does not, the runs are 0 to 1 and 3 to 4.
                            if (!RunEdge(lineX, line, p, s, low)) { p++; continue; }
                            int j0 = p;
                            while (p + 1 < positions && RunEdge(lineX, line, p + 1, s, low)) p++;
                            int j1 = p;
                            p++;
                            if (!low)
                            {
                                // The two heights are drawn separately, so a stretch can carry
                                // both pipes, one or none.
                                if (rng.NextDouble() < 0.4) WallPipe(lineX, line, s, j0, j1, highA, false);
                                if (rng.NextDouble() < 0.4) WallPipe(lineX, line, s, j0, j1, highB, false);
                            }
                            else if (rng.NextDouble() < 0.16) WallPipe(lineX, line, s, j0, j1, lowY, true);
                        }
                    }
                }
            }
        }

        // Phase 3: risers in the corners of open cells (never in the exit cell).
        for (int x = 0; x < g.W; x++)
        {
            for (int y = 0; y < g.H; y++)
            {
                if (g.Cells[x, y] != LevelGrid.Open || (x == ex.X && y == ex.Y)) continue;
                for (int l = 0; l < 4; l++)
                {
                    // Bit 0 of l picks the side in x and bit 1 the side in z: l = 3 is the corner
                    // at lines x + 1 and y + 1.
                    int sx = (l & 1) != 0 ? 1 : -1;
                    int sz = (l & 2) != 0 ? 1 : -1;
                    int wx = x + (l & 1), wz = y + ((l >> 1) & 1);
                    if (g.WallX[wx, y] == LevelGrid.NoWall || g.WallZ[x, wz] == LevelGrid.NoWall) continue;
                    // The side is negated because a face looks from its wall back into this cell;
                    // this gives the same keys that WallPipe stored.
                    int faceX = FaceKey(true, wx, y, -sx), faceZ = FaceKey(false, wz, x, -sz);
                    if (piped.Contains(faceX) || piped.Contains(faceZ)) continue;
                    if (rng.NextDouble() > 0.22) continue;
                    float r = 0.05f + 0.035f * (float)rng.NextDouble();
                    Color32 col = Tint();
                    float offset = half + 0.035f + r;
                    float px = C * wx - offset * sx, pz = C * wz - offset * sz;
                    pts.Clear();
                    pts.Add(new Vector3(px, -0.05f, pz));
                    pts.Add(new Vector3(px, H + 0.05f, pz));
                    Tube(at, SubPipe, pts, r, 0f, ts, col, C);
                    Flange(new Vector3(px, 0f, pz), Vector3.UnitY, r, col);
                    Flange(new Vector3(px, H, pz), -Vector3.UnitY, r, col);
                    Color32 dark = Darker(col);
                    Ring(new Vector3(px, 1.05f, pz), Vector3.UnitY, 1.18f * r, 0.05f, dark, false);
                    Ring(new Vector3(px, 2.15f, pz), Vector3.UnitY, 1.18f * r, 0.05f, dark, false);
                    // Marking both faces also blocks the two neighbouring corners of this cell, so
                    // a cell has at most two risers, in opposite corners.
                    piped.Add(faceX);
                    piped.Add(faceZ);
                }
            }
        }
    }

    /// <summary>
    /// A tube of radius <paramref name="r"/> through <paramref name="pts"/>: right-angle corners curve with a
    /// radius of at most <paramref name="bend"/>, straight parts are cut into pieces no longer than
    /// <paramref name="maxPiece"/>, and each piece goes whole into the builder of its midpoint. The frame is
    /// carried along the path without twist, and the texture length runs on along the whole tube.
    /// </summary>
    public static void Tube(Func<Vector3, MeshBuilder> at, int sub, IReadOnlyList<Vector3> pts, float r, float bend,
        float texScale, Color32 col, float maxPiece)
    {
        int n = pts.Count;
        if (n < 2) return;
        // Thicker pipes get more sides: radius 0.04 gives six, 0.06 seven and 0.08 eight.
        int sides = r < 0.05f ? 6 : r < 0.075f ? 7 : 8;

        // Scratch lists shared by every tube (the build runs on the main thread only).
        var Q = tubeQ;
        var T = tubeT;
        Q.Clear();
        T.Clear();
        Q.Add(pts[0]);
        T.Add(MeshBuilder.SafeNormalize(pts[1] - pts[0]));
        Vector3 s = pts[0];
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 d = MeshBuilder.SafeNormalize(pts[i + 1] - pts[i]);
            Vector3 e = d;
            float a = 0f;
            // Only inner points that turn by about a right angle are rounded; other turns stay
            // sharp. The half-length limits keep the bends at both ends of a short segment from
            // overlapping.
            if (i + 2 < n)
            {
                e = MeshBuilder.SafeNormalize(pts[i + 2] - pts[i + 1]);
                if (MathF.Abs(Vector3.Dot(d, e)) < 0.1f)
                    a = MathF.Min(bend, MathF.Min(Vector3.Distance(pts[i], pts[i + 1]) / 2f, Vector3.Distance(pts[i + 1], pts[i + 2]) / 2f));
            }
            Vector3 q = pts[i + 1] - d * a;
            // maxPiece must be above zero. A stretch of 5 with maxPiece 2 becomes three equal
            // pieces; a stretch of length zero still adds one repeated point, which the skinning
            // loop skips.
            int k = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(q, s) / maxPiece));
            for (int j = 1; j <= k; j++)
            {
                Q.Add(s + (q - s) * MathF.Min((float)j / k, 1f));
                T.Add(d);
            }
            if (a > 0f)
            {
                for (int j = 1; j <= 4; j++)
                {
                    // Four steps of 22.5° trace a quarter circle that leaves along d and arrives
                    // along e. The last lands on pts[i + 1] + e * a, where the next straight part
                    // begins.
                    float th = j * 0.25f * Pi * 0.5f;
                    Q.Add(q + d * a * MathF.Sin(th) + e * a * (1f - MathF.Cos(th)));
                    T.Add(MeshBuilder.SafeNormalize(d * MathF.Cos(th) + e * MathF.Sin(th)));
                }
                s = pts[i + 1] + e * a;
            }
            else s = q;
        }

        // A repeated point leaves a zero tangent; it takes the next real one (or the last), so the skin keeps its radius.
        for (int k = T.Count - 2; k >= 0; k--) if (T[k] == Vector3.Zero) T[k] = T[k + 1];
        for (int k = 1; k < T.Count; k++) if (T[k] == Vector3.Zero) T[k] = T[k - 1];

        // Frames carried along the path: each normal turned by the shortest rotation between tangents.
        if (tubeF.Length < Q.Count) tubeF = new Vector3[Math.Max(Q.Count, 2 * tubeF.Length)];
        // Taken after the possible growth above, which replaces the array.
        var F = tubeF;
        // The cross product needs a helper axis well away from the tangent, so a nearly vertical
        // start uses X instead of Y.
        Vector3 w = MathF.Abs(T[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        F[0] = MeshBuilder.SafeNormalize(Vector3.Cross(T[0], w));
        for (int k = 0; k + 1 < Q.Count; k++)
            F[k + 1] = MeshBuilder.SafeNormalize(RotateBetween(F[k], T[k], T[k + 1]));

        float dist = 0f;
        float inv = 1f / texScale;
        for (int k = 0; k + 1 < Q.Count; k++)
        {
            float L = Vector3.Distance(Q[k], Q[k + 1]);
            // Too short to have a useful skin; dist stays as it was, so the texture does not jump.
            if (L < 0.00001f) continue;
            // Each piece writes its own vertices at both ends, because its neighbour may go to
            // another builder and cannot share them.
            MeshBuilder mb = at((Q[k] + Q[k + 1]) / 2f);
            int b = mb.V.Count;
            // One column more than there are sides: the first and last coincide in space but need
            // different texture coordinates at the seam.
            for (int u = 0; u <= sides; u++)
            {
                float f = (float)u / sides;
                float th = f * Pi * 2f;
                float cs = MathF.Cos(th), sn = MathF.Sin(th);
                float uu = f * 2f * Pi * r * inv;
                for (int end = 0; end < 2; end++)
                {
                    int idx = k + end;
                    Vector3 radial = F[idx] * cs + Vector3.Cross(T[idx], F[idx]) * sn;
                    mb.Vert(Q[idx] + radial * r, radial, new Vector2(uu, (end == 0 ? dist : dist + L) * inv), col);
                }
            }
            var tris = mb.Tris[sub];
            // Column u owns vertices v (start) and v + 1 (end), and the next column v + 2 and v +
            // 3. A six-sided piece has 14 vertices and 12 triangles. The index order sets which
            // way the skin faces.
            for (int u = 0; u < sides; u++)
            {
                int v = b + 2 * u;
                tris.Add(v); tris.Add(v + 2); tris.Add(v + 1);
                tris.Add(v + 1); tris.Add(v + 2); tris.Add(v + 3);
            }
            dist += L;
        }
    }

    /// <summary><paramref name="v"/> turned by the shortest rotation that takes direction a to direction b.</summary>
    private static Vector3 RotateBetween(Vector3 v, Vector3 a, Vector3 b)
    {
        // Both directions must have unit length, or neither the dot product tests nor the
        // quaternion below hold.
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return v;
        Vector3 axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: half a turn about any axis perpendicular to a.
            axis = MeshBuilder.SafeNormalize(Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            return Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, MathF.PI));
        }
        // Normalising (axis, 1 + dot) gives the half-angle form without trigonometry: for a right
        // angle the axis has length 1 and w is 1, which is a half angle of 45°.
        var q = Quaternion.Normalize(new Quaternion(axis, 1f + dot));
        return Vector3.Transform(v, q);
    }
}
