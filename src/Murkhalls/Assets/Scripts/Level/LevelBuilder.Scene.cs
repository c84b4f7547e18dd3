using Murkhalls.Engine;

namespace Murkhalls;

// How the builder puts its meshes into the scene.
public static partial class LevelBuilder
{
    /// <summary>Makes <paramref name="o"/> draw <paramref name="mesh"/> with one material per submesh, without shadows.</summary>
    private static void Show(SceneObject o, Mesh mesh, Material[] materials)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
    }

    /// <summary>Gives <paramref name="o"/> a static collider made of <paramref name="mesh"/>.</summary>
    private static void Collide(SceneObject o, Mesh mesh)
    {
        o.AddComponent<MeshCollider>().Mesh = mesh;
    }
}
