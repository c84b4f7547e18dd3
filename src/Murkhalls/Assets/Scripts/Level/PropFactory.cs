using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// The small things the player picks up or works: the almond water bottle, the battery, the power cell, the
/// valve pipe and its wheel, the key and the lore note, each built once from the mesh builder's primitives
/// and shared for the life of the process (never released). Also the two helpers with which interactables
/// and creatures show a mesh: <see cref="MeshObject"/> and the camera-facing glow <see cref="Halo"/>.
/// </summary>
public static partial class PropFactory
{
    private const float Pi = 3.1415927f;

    private static Mesh? bottle;
    private static Mesh? battery;
    private static Mesh? valveWheel;
    private static Mesh? valvePipe;
    private static Mesh? note;
    private static Mesh? key;
    private static Mesh? powerCell;

    /// <summary>An opaque colour from three floats; each channel · 255 is truncated and kept to its low 8 bits.</summary>
    public static Color32 C(float r, float g, float b) =>
        new((byte)((int)(r * 255f) & 0xFF), (byte)((int)(g * 255f) & 0xFF), (byte)((int)(b * 255f) & 0xFF), 255);

    private static bool Alive(Mesh? m) => m != null && !m.IsDestroyed;

    private static Color32 Rgb(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>The almond water bottle: pale body, yellow label band, narrowing neck, blue cap.</summary>
    public static Mesh Bottle()
    {
        if (Alive(bottle)) return bottle!;
        var pale = Rgb(237, 239, 244);
        var label = Rgb(224, 193, 107);
        var cap = Rgb(63, 114, 242);
        Vector2[] profile =
        {
            new(0.001f, 0f), new(0.035f, 0f), new(0.04f, 0.012f), new(0.04f, 0.06f), new(0.04f, 0.15f), new(0.04f, 0.17f),
            new(0.028f, 0.205f), new(0.016f, 0.222f), new(0.017f, 0.225f), new(0.017f, 0.252f), new(0.001f, 0.254f),
        };
        Color32[] colors = { pale, pale, pale, label, label, pale, pale, pale, cap, cap, cap };
        var mb = new MeshBuilder(1);
        mb.Lathe(0, Vector3.Zero, profile, 14, colors);
        return bottle = mb.ToMesh("bottle");
    }

    public static Mesh Battery()
    {
        if (Alive(battery)) return battery!;
        var mb = new MeshBuilder(1);
        mb.Cylinder(0, Vector3.Zero, new(0f, 0.09f, 0f), 0.03f, 12, 1f, Rgb(30, 30, 30));
        mb.Cylinder(0, new(0f, 0.09f, 0f), new(0f, 0.105f, 0f), 0.03f, 12, 1f, Rgb(216, 140, 51));
        mb.Cylinder(0, new(0f, 0.105f, 0f), new(0f, 0.115f, 0f), 0.011f, 8, 1f, Rgb(204, 204, 204));
        return battery = mb.ToMesh("battery");
    }

    public static Mesh PowerCell()
    {
        if (Alive(powerCell)) return powerCell!;
        var mb = new MeshBuilder(1);
        mb.Box(0, new(-0.17f, 0f, -0.11f), new(0.17f, 0.26f, 0.11f), 1f, 63, Rgb(45, 51, 56));
        mb.Box(0, new(-0.172f, 0.16f, -0.112f), new(0.172f, 0.2f, 0.112f), 1f, 51, Rgb(242, 158, 38));
        mb.Box(0, new(-0.12f, 0.26f, -0.03f), new(-0.07f, 0.29f, 0.03f), 1f, 63, Rgb(204, 38, 25));
        mb.Box(0, new(0.07f, 0.26f, -0.03f), new(0.12f, 0.29f, 0.03f), 1f, 63, Rgb(38, 38, 38));
        var handle = Rgb(127, 127, 127);
        mb.Cylinder(0, new(-0.08f, 0.26f, 0f), new(-0.06f, 0.36f, 0f), 0.012f, 6, 1f, handle);
        mb.Cylinder(0, new(-0.06f, 0.36f, 0f), new(0.06f, 0.36f, 0f), 0.012f, 6, 1f, handle);
        mb.Cylinder(0, new(0.06f, 0.36f, 0f), new(0.08f, 0.26f, 0f), 0.012f, 6, 1f, handle);
        return powerCell = mb.ToMesh("powercell");
    }

    /// <summary>The valve's riser pipe; <paramref name="height"/> counts only at the first call, which makes it.</summary>
    public static Mesh ValvePipe(float height)
    {
        if (Alive(valvePipe)) return valvePipe!;
        var c = Rgb(140, 127, 114);
        var mb = new MeshBuilder(1);
        mb.Cylinder(0, Vector3.Zero, new(0f, height, 0f), 0.07f, 10, 1f, c);
        mb.Cylinder(0, new(0f, 1.1f, 0f), new(0f, 1.1f, 0.22f), 0.045f, 8, 1f, c);
        mb.Cylinder(0, new(0f, 0.02f, 0f), new(0f, 0.08f, 0f), 0.11f, 10, 1f, c);
        return valvePipe = mb.ToMesh("valvepipe");
    }

    /// <summary>The red hand wheel in the XY plane: a rim of 14 pieces, four spokes and a hub.</summary>
    public static Mesh ValveWheel()
    {
        if (Alive(valveWheel)) return valveWheel!;
        var c = Rgb(183, 22, 17);
        var mb = new MeshBuilder(1);
        for (int i = 0; i < 14; i++)
        {
            float a0 = i / 14f * Pi * 2f, a1 = (i + 1) / 14f * Pi * 2f;
            mb.Cylinder(0, new(0.2f * MathF.Cos(a0), 0.2f * MathF.Sin(a0), 0f), new(0.2f * MathF.Cos(a1), 0.2f * MathF.Sin(a1), 0f), 0.022f, 6, 1f, c, caps: false);
        }
        for (int i = 0; i < 4; i++)
        {
            float p = i * Pi * 0.5f;
            mb.Cylinder(0, Vector3.Zero, new(0.2f * MathF.Cos(p), 0.2f * MathF.Sin(p), 0f), 0.015f, 6, 1f, c, caps: false);
        }
        mb.Cylinder(0, new(0f, 0f, -0.03f), new(0f, 0f, 0.03f), 0.04f, 8, 1f, c);
        return valveWheel = mb.ToMesh("valvewheel");
    }

    /// <summary>A brass key along +X: a ring bow, shaft, collar and two bits.</summary>
    public static Mesh Key()
    {
        if (Alive(key)) return key!;
        var c = Rgb(255, 173, 30);
        var mb = new MeshBuilder(1);
        for (int i = 0; i < 14; i++)
        {
            float a0 = i / 14f * Pi * 2f, a1 = (i + 1) / 14f * Pi * 2f;
            mb.Cylinder(0, new(0.03f * MathF.Cos(a0) - 0.055f, 0f, 0.03f * MathF.Sin(a0)),
                new(0.03f * MathF.Cos(a1) - 0.055f, 0f, 0.03f * MathF.Sin(a1)), 0.008f, 6, 1f, c, caps: false);
        }
        mb.Cylinder(0, new(-0.025f, 0f, 0f), new(0.095f, 0f, 0f), 0.0075f, 8, 1f, c);
        mb.Cylinder(0, new(-0.029f, 0f, 0f), new(-0.013f, 0f, 0f), 0.011f, 8, 1f, c);
        mb.Box(0, new(0.058f, -0.005f, 0.005f), new(0.07f, 0.005f, 0.028f), 1f, 63, c);
        mb.Box(0, new(0.078f, -0.005f, 0.005f), new(0.09f, 0.005f, 0.02f), 1f, 63, c);
        return key = mb.ToMesh("key");
    }

    /// <summary>A sheet of paper lying flat that shows its texture once, edge to edge.</summary>
    public static Mesh Note()
    {
        if (Alive(note)) return note!;
        var mb = new MeshBuilder(1);
        mb.Box(0, new(-0.105f, 0f, -0.14f), new(0.105f, 0.003f, 0.14f), 0.28f, 4, MeshBuilder.White);
        for (int i = 0; i < mb.V.Count; i++)
        {
            Vector3 v = mb.V[i];
            mb.UV[i] = new Vector2((v.X + 0.105f) / 0.21f, (v.Z + 0.14f) / 0.28f);
        }
        return note = mb.ToMesh("note");
    }
}
