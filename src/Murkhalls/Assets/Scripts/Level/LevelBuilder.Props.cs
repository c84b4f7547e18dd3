using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

// Furnishing while the builder walks the cells: props, lamp fixtures and the lamp glow.
public static partial class LevelBuilder
{
    private static readonly Color32 HousingGrey = new(150, 150, 150, 255);
    private static readonly Color32 ShelfGrey = new(200, 200, 200, 255);

    private static Color32 Cardboard(SeededRandom rng)
    {
        int r = 150 - rng.Next(30);
        int g = 110 - rng.Next(25);
        int b = 70 - rng.Next(20);
        return new Color32((byte)r, (byte)g, (byte)b, 255);
    }

    /// <summary>
    /// Fills a prop cell with a pile of two to four boxes or a shelf of four boards with goods. All prop
    /// cells of a level draw from the one source, in the builder's cell order.
    /// </summary>
    public static void BuildProp(MeshBuilder mb, LevelGrid g, Theme t, Vector3 c, SeededRandom rng)
    {
        float cx = c.X, cy = c.Y, cz = c.Z;
        int a = rng.Next(2);
        double r = rng.NextDouble();
        if (r >= 0.6)
        {
            int k = rng.Next(2, 5);
            for (int i = 0; i < k; i++)
            {
                float s = 0.9f + 0.4f * (float)rng.NextDouble();
                float ox = ((float)rng.NextDouble() - 0.5f) * 1.2f;
                float oz = ((float)rng.NextDouble() - 0.5f) * 1.2f;
                Color32 col = Cardboard(rng);
                float y0 = i < 2 ? cy : cy + s;
                float h = s * 0.5f;
                mb.Box(SubWall, new(cx + ox - h, y0, cz + oz - h), new(cx + ox + h, y0 + s, cz + oz + h), 1f, 63, col);
            }
            return;
        }

        float hx = a == 1 ? 0.4f : 1.2f, hz = a == 1 ? 1.2f : 0.4f;
        for (int i = 0; i < 4; i++)
        {
            float px = cx + (i % 2 == 0 ? -1f : 1f) * (hx - 0.04f);
            float pz = cz + (i < 2 ? -1f : 1f) * (hz - 0.04f);
            mb.Box(SubExtra, new(px - 0.04f, cy, pz - 0.04f), new(px + 0.04f, cy + 2.4f, pz + 0.04f), 1f, 51, ShelfGrey);
        }
        for (int k = 0; k < 4; k++)
        {
            float yb = cy + 0.15f + 0.72f * k;
            mb.Box(SubExtra, new(cx - hx, yb, cz - hz), new(cx + hx, yb + 0.04f, cz + hz), 1f, 63, ShelfGrey);
            int m = rng.Next(0, 4);
            for (int j = 0; j < m; j++)
            {
                float w = 0.35f + 0.25f * (float)rng.NextDouble();
                float h = 0.25f + 0.3f * (float)rng.NextDouble();
                float o = -0.9f + 0.7f * j + 0.1f * (float)rng.NextDouble();
                Color32 col = Cardboard(rng);
                float gx = a == 0 ? cx + o : cx, gz = a == 0 ? cz : cz + o;
                mb.Box(SubWall, new(gx - w / 2f, yb + 0.04f, gz - w / 2.5f), new(gx + w / 2f, yb + 0.04f + h, gz + w / 2.5f), 0.8f, 63, col);
            }
        }
    }

    /// <summary>The orientation bit of an office or corridor lamp panel, from the cell centre.</summary>
    internal static int PanelBit(float cx, float cz) => (int)(7f * cx + 13f * cz) % 2;

    private static int PanelSub(byte state) =>
        state == LevelGrid.LampOn ? SubLamp : state == LevelGrid.LampFlicker ? SubLampF : SubLampOff;

    /// <summary>
    /// Hangs the fixture of the level kind's style under the ceiling <paramref name="ceil"/> of the cell
    /// centred at <paramref name="c"/>; its light panel goes into the submesh of the lamp's state.
    /// </summary>
    public static void BuildLamp(MeshBuilder mb, LevelGrid g, Vector3 c, byte state, SeededRandom? rng, float ceil)
    {
        float cx = c.X, cz = c.Z, C = ceil;
        int panel = PanelSub(state);
        var white = MeshBuilder.White;
        switch (g.Kind)
        {
            case LevelKind.Tidevault:
                mb.Box(panel, new(cx - 0.9f, C - 0.02f, cz - 0.9f), new(cx + 0.9f, C, cz + 0.9f), 1f, 8, white);
                break;
            case LevelKind.Pipes:
                mb.Box(SubExtra, new(cx - 0.14f, C - 0.12f, cz - 0.14f), new(cx + 0.14f, C, cz + 0.14f), 1f, 59, HousingGrey);
                mb.Box(panel, new(cx - 0.09f, C - 0.3f, cz - 0.09f), new(cx + 0.09f, C - 0.12f, cz + 0.09f), 1f, 63, white);
                break;
            case LevelKind.Habitable:
                mb.Cylinder(SubExtra, new(cx, C - 0.9f, cz), new(cx, C, cz), 0.02f, 5, 1f, HousingGrey, caps: false);
                mb.Box(SubExtra, new(cx - 0.75f, C - 1.0f, cz - 0.18f), new(cx + 0.75f, C - 0.9f, cz + 0.18f), 1f, 55, HousingGrey);
                mb.Box(panel, new(cx - 0.7f, C - 1.01f, cz - 0.13f), new(cx + 0.7f, C - 1.0f, cz + 0.13f), 1f, 8, white);
                break;
            default:
            {
                int b = PanelBit(cx, cz);
                float hx = b == 0 ? 0.6f : 0.3f, hz = b == 0 ? 0.3f : 0.6f;
                mb.Box(SubExtra, new(cx - hx - 0.03f, C - 0.035f, cz - hz - 0.03f), new(cx + hx + 0.03f, C, cz + hz + 0.03f), 1f, 59, HousingGrey);
                mb.Box(panel, new(cx - hx, C - 0.04f, cz - hz), new(cx + hx, C - 0.035f, cz + hz), 1f, 8, white);
                break;
            }
        }
    }

    /// <summary>
    /// One soft light patch just under each working lamp, drawn additively in its own object "LampGlow"
    /// (submesh 0 steady lamps, 1 flickering ones); dead lamps get none, and a level without working lamps
    /// gets no glow object.
    /// </summary>
    public static void BuildLampGlow(LevelInstance inst)
    {
        LevelGrid g = inst.Grid;
        var mb = new MeshBuilder(2);
        for (int x = 0; x < g.W; x++)
        {
            for (int y = 0; y < g.H; y++)
            {
                byte lamp = g.Lamps[x, y];
                if (lamp != LevelGrid.LampOn && lamp != LevelGrid.LampFlicker) continue;
                Vector3 p = g.CellCenter(x, y);
                float dy, hx, hz;
                switch (g.Kind)
                {
                    case LevelKind.Habitable: dy = -1.02f; hx = 1.5f; hz = 0.75f; break;
                    case LevelKind.Pipes: dy = -0.31f; hx = 0.75f; hz = 0.75f; break;
                    case LevelKind.Tidevault: dy = -0.03f; hx = 1.9f; hz = 1.9f; break;
                    default:
                        dy = -0.045f;
                        bool b0 = PanelBit(p.X, p.Z) == 0;
                        hx = b0 ? 1.35f : 0.95f;
                        hz = b0 ? 0.95f : 1.35f;
                        break;
                }
                float y0 = g.CeilAt(x, y) + dy;
                mb.Quad(lamp == LevelGrid.LampFlicker ? 1 : 0,
                    new(p.X - hx, y0, p.Z - hz), new(p.X + hx, y0, p.Z - hz), new(p.X + hx, y0, p.Z + hz), new(p.X - hx, y0, p.Z + hz),
                    -Vector3.UnitY, new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f), MeshBuilder.White);
            }
        }
        if (mb.Empty) return;

        float intensity = g.Kind switch
        {
            LevelKind.Habitable => 0.32f,
            LevelKind.Pipes => 0.38f,
            LevelKind.Tidevault => 0.10f,
            _ => 0.16f,
        };
        Color col = GlowColor(inst.Theme.LampColor);
        string kind = g.Kind.ToString();
        Material steady = GameAssets.Additive("lampglow_" + kind, null, col, intensity);
        steady.SetTexture("_MainTex", GameAssets.GlowTex);
        Material flick = GameAssets.Additive("lampglowf_" + kind, null, col, intensity);
        flick.SetTexture("_MainTex", GameAssets.GlowTex);
        flick.SetFloat("_FlickerAmount", 1f);

        var o = new SceneObject("LampGlow", inst.Root) { Layer = LevelLayer };
        var owned = inst.Root.GetComponent<LevelResources>();
        Mesh mesh = mb.ToMesh("lampglow");
        owned?.Own(mesh);
        Show(o, mesh, new[] { steady, flick });
    }

    /// <summary>The lamp colour scaled so its brightest channel is 1 (alpha scaled alike); left alone when nearly black.</summary>
    internal static Color GlowColor(Color c)
    {
        float m = MathF.Max(c.R, MathF.Max(c.G, c.B));
        return m > 0.001f ? new Color(c.R / m, c.G / m, c.B / m, c.A / m) : c;
    }
}
