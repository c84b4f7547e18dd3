using Murkhalls.Engine;

namespace Murkhalls;

// How the builder puts its meshes into the scene.
public static partial class LevelBuilder
{
    /// <summary>Makes <paramref name="o"/> draw <paramref name="mesh"/> with one material per submesh, without shadows.</summary>
    private static void Show(SceneObject o, Mesh mesh, Material[] materials)
    {
        _ = o; _ = mesh; _ = materials; // drawn once the renderer's mesh renderer is in
    }

    /// <summary>Gives <paramref name="o"/> a static collider made of <paramref name="mesh"/>.</summary>
    private static void Collide(SceneObject o, Mesh mesh)
    {
        o.AddComponent<MeshCollider>().Mesh = mesh;
    }
}
