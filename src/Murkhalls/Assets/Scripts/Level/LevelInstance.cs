using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// One built level, as <see cref="LevelBuilder.Build"/> returns it and the game manager keeps it until the
/// next level replaces it. Destroying <see cref="Root"/> destroys everything built for the level, and with it
/// the level's own meshes and light-map texture (see <see cref="LevelResources"/>).
/// </summary>
public sealed class LevelInstance
{
    public LevelGrid Grid = null!;
    public Theme Theme = null!;
    public LightBaker Light = null!;
    /// <summary>"Level_" + the kind's name; everything built for the level hangs under it.</summary>
    public SceneObject Root = null!;
    /// <summary>The exit door (made through <see cref="LevelBuilder.Interactables"/>).</summary>
    public Component? Exit;
    /// <summary>The wall task, only where the grid has one.</summary>
    public Component? Task;
    /// <summary>The corridor's run gate, only where the grid has one.</summary>
    public Component? Gate;
    /// <summary>One pickup per item spawn of the grid, in the grid's item order.</summary>
    public readonly List<Component> Pickups = new();
}

/// <summary>
/// Owns the GPU-backed objects that were made for one level (chunk meshes, collision meshes, the water and
/// glow meshes, the light map, per-level material copies) and frees them when the level root that carries
/// it is destroyed. Shared caches (<see cref="GameAssets"/>, <see cref="PropFactory"/>) are never put here.
/// </summary>
public sealed class LevelResources : Component
{
    private readonly List<Mesh> meshes = new();
    private readonly List<Texture2D> textures = new();
    private readonly List<Material> materials = new();

    public IReadOnlyList<Mesh> Meshes => meshes;
    public IReadOnlyList<Texture2D> Textures => textures;
    public IReadOnlyList<Material> Materials => materials;

    public T Own<T>(T resource) where T : class
    {
        switch (resource)
        {
            case Mesh m: meshes.Add(m); break;
            case Texture2D t: textures.Add(t); break;
            case Material mat: materials.Add(mat); break;
            default: throw new ArgumentException($"A level cannot own a {typeof(T).Name}.");
        }
        return resource;
    }

    protected override void OnDestroy()
    {
        foreach (var m in meshes) m.Destroy();
        foreach (var t in textures) t.Destroy();
        foreach (var m in materials) m.Destroy();
        meshes.Clear();
        textures.Clear();
        materials.Clear();
    }
}
