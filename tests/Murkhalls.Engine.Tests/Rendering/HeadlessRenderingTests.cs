/*
 * Exercises the engine on a HeadlessHost, where scenes run with no graphics device. The tests
 * build objects through the ordinary engine API, advance time with Run or Step, and then read
 * state back from the objects and from static classes such as PostStack and RenderSettings. xUnit
 * creates a new instance of the class for each test, so each one has its own host, closed by
 * Dispose.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class HeadlessRenderingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void ScenesRunWithoutAGpuAndKeepTheirDataOnTheProcessor()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        var tex = new Texture2D(8, 8, mipmaps: true);
        var shader = Shader.FromSource("t", RenderKit.UnlitVs, RenderKit.UnlitFs);
        var mat = new Material(shader);
        mat.SetTexture("_MainTex", tex);
        var r = new SceneObject("ball").AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Sphere();
        r.Material = mat;
        r.SetOverrideColor("_Color", Color.Red);
        ShaderGlobals.SetCubemap("_MHEnv", new Cubemap(4));
        RenderSettings.RenderScale = 0.5f;
        PostStack.Vignette.Active = true;
        // Requested before the run, so that frames are stepped with the request pending; the check
        // further down shows that none of them wrote the file.
        Screenshot.Request(Path.Combine(Path.GetTempPath(), "never-written.png"));

        _host.Run(0.5f);

        Assert.False(EngineLoop.HasGraphics);
        Assert.True(tex.HasPixels);
        Assert.Null(r.Mesh.Gpu);
        Assert.Null(shader.Gpu);
        Assert.False(shader.CompileFailed);
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "never-written.png")));
        r.Mesh.Destroy();
        tex.Destroy();
        Assert.True(r.Mesh.IsDestroyed);
    }

    [Fact]
    public void OwnedResourcesAreFreedWithTheirObject()
    {
        var root = new SceneObject("Level_Lobby");
        var owned = OwnedResources.Of(root);
        // A second call must find the existing owner, or resources added through different calls
        // would end up in separate lists.
        Assert.Same(owned, OwnedResources.Of(root));
        var mesh = owned.Add(Primitives.Capsule());
        var tex = owned.Add(new Texture2D(2, 2));
        // The cast picks the constructor: a bare null would fit both the Shader and the Material
        // overload.
        var mat = owned.Add(new Material((Shader?)null));
        var cube = owned.Add(new Cubemap(2));
        // Read after the capsule exists, so the capsule alone accounts for the drop to live - 1.
        int live = Mesh.LiveCount;
        _host.Step();
        Assert.False(mesh.IsDestroyed);

        SceneObject.Destroy(root);
        _host.Step();
        Assert.True(mesh.IsDestroyed && tex.IsDestroyed && mat.IsDestroyed && cube.IsDestroyed);
        Assert.Equal(live - 1, Mesh.LiveCount);
    }

    [Fact]
    public void EngineResetForgetsRenderersCamerasAndPostSettings()
    {
        var cam = new SceneObject("c").AddComponent<Camera>();
        cam.IsMain = true;
        PostStack.Bloom.Active = true;
        PostStack.Bloom.Intensity = 0.55f;
        RenderSettings.RenderScale = 0.62f;
        EngineLoop.Reset();
        Assert.Null(Camera.Main);
        Assert.False(PostStack.AnyActive);
        Assert.Equal(0f, PostStack.Bloom.Intensity);
        Assert.Equal(1f, RenderSettings.RenderScale);
    }
}
