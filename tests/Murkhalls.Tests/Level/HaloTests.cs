/*
 * Checks how PropFactory hangs meshes and glowing halos under a parent, and how a halo's Billboard
 * turns it with the main camera. The first two tests only look at transforms and at which meshes
 * and materials are shared. The last one drives frames through the headless host, because the turn
 * happens during Step.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class HaloTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Camera MainCamera(Vector3 at)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // Billboards look for the main camera, so a camera without this flag would leave them
        // unturned.
        cam.IsMain = true;
        cam.Transform.Position = at;
        return cam;
    }

    [Fact]
    public void A_mesh_object_shows_the_shared_mesh_and_material_at_its_parents_origin()
    {
        var parent = new SceneObject("Parent");
        // The parent is moved and turned so that a child keeping its world pose would show
        // non-zero local values.
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        var mat = GameAssets.World("t_item", null, Color.White);
        var o = PropFactory.MeshObject("Bottle", PropFactory.Bottle(), mat, parent.Transform);
        Assert.Equal("Bottle", o.Name);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.Same(PropFactory.Bottle(), r.Mesh);
        Assert.Same(mat, r.Material);
    }

    [Fact]
    public void Halos_share_the_material_of_their_key_and_start_at_their_size()
    {
        var parent = new SceneObject("Pickup");
        Transform a = PropFactory.Halo(parent.Transform, new Color(1f, 0.8f, 0.2f, 1f), 0.6f, "halo_test");
        // The second request asks for blue but gets the first halo's yellow material, because
        // colour belongs to the key; only the size is set per halo. Halos of different colours
        // need different keys.
        Transform b = PropFactory.Halo(parent.Transform, new Color(0f, 0f, 1f, 1f), 0.3f, "halo_test");
        Assert.Equal("Halo", a.Object.Name);
        Assert.Equal(new Vector3(0.6f), a.LocalScale);
        Assert.Equal(new Vector3(0.3f), b.LocalScale);
        var ma = a.Object.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(ma, b.Object.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(new Color(1f, 0.8f, 0.2f, 1f), ma.GetColor("_Color"));
        Assert.Same(GameAssets.GlowTex, ma.GetTexture("_MainTex"));
        Assert.Same(GameAssets.Quad, a.Object.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotNull(a.Object.GetComponent<Billboard>());
    }

    [Fact]
    public void Billboards_turn_their_back_to_the_camera_after_the_frame_unless_too_close_or_without_a_camera()
    {
        var halo = PropFactory.Halo(new SceneObject("Lamp").Transform, Color.White, 1f, "halo_turn");
        halo.Position = new Vector3(0f, 0f, 5f);
        // A starting turn of 45° differs from both the identity and the later facing, so a reset
        // would be noticed as well as a wrong turn.
        halo.Rotation = Mathx.Euler(0f, 45f, 0f);
        Quaternion start = halo.Rotation;

        _host.Step();
        Assert.Equal(start, halo.Rotation); // no main camera

        // From (3, 0, 5) to the halo at (0, 0, 5) the direction is −X, which is the forward axis
        // expected below.
        var cam = MainCamera(new Vector3(3f, 0f, 5f));
        _host.Step();
        // +Z points from the camera through the halo, so the quad's face (−Z) looks at the camera.
        Assert.True(Vector3.Distance(-Vector3.UnitX, halo.Forward) < 1e-4f, $"forward {halo.Forward}");

        Quaternion turned = halo.Rotation;
        // The camera is now about 0.007 m away on a diagonal. Turning toward it would change the
        // rotation visibly, so an equal rotation shows that the billboard skipped the frame.
        cam.Transform.Position = halo.Position + new Vector3(0.005f, 0.005f, 0f);
        _host.Step();
        Assert.Equal(turned, halo.Rotation);
    }
}
