using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls;

public static partial class PropFactory
{
    /// <summary>A new object <paramref name="name"/> under <paramref name="parent"/>, at its origin, drawing the shared mesh with the shared material.</summary>
    public static SceneObject MeshObject(string name, Mesh mesh, Material mat, Transform parent)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return o;
    }

    /// <summary>
    /// A soft additive glow quad of edge <paramref name="size"/> under <paramref name="parent"/> that always
    /// faces the camera. Its material is cached by <paramref name="key"/> alone: the first colour for a key stays.
    /// </summary>
    public static Transform Halo(Transform parent, Color color, float size, string key)
    {
        Material m = GameAssets.Additive(key, null, color, 1f);
        m.SetTexture("_MainTex", GameAssets.GlowTex);
        var o = MeshObject("Halo", GameAssets.Quad, m, parent);
        o.Transform.LocalScale = new Vector3(size, size, size);
        o.AddComponent<Billboard>();
        return o.Transform;
    }
}

/// <summary>Turns its object toward the main camera after all per-frame work (its +Z away from the camera).</summary>
public sealed class Billboard : Component
{
    protected override void LateUpdate()
    {
        Camera? cam = Camera.Main;
        if (cam == null) return;
        Vector3 d = Transform.Position - cam.Transform.Position;
        if (d.X * d.X + d.Y * d.Y + d.Z * d.Z > 0.0001f) Transform.Rotation = Mathx.LookRotation(d, Vector3.UnitY);
    }
}
