using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up and +X to the right of the picture (the
/// world frame). The renderer draws the main camera (<see cref="Main"/>) each frame.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Live = new();

    static Camera() { EngineLoop.OnReset.Set("cameras", () => Live.Clear()); }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Solid colour the picture is cleared to.</summary>
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>Marks the scene's main camera.</summary>
    public bool IsMain { get; set; }
    /// <summary>Whether the post stack runs on this camera's picture.</summary>
    public bool PostProcessing { get; set; } = true;
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// The first enabled camera marked <see cref="IsMain"/>, or null. The renderer falls back to the first
    /// enabled camera when none is marked.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Live) if (c.IsMain && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    internal static Camera? ForRendering
    {
        get
        {
            var m = Main;
            if (m != null) return m;
            foreach (var c in Live) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Width over height of the picture (the window's).</summary>
    public float Aspect => App.ScreenHeight > 0 ? (float)App.ScreenWidth / App.ScreenHeight : 16f / 9f;

    protected override void OnEnable() { if (!Live.Contains(this)) Live.Add(this); }
    protected override void OnDisable() { Live.Remove(this); }
    protected override void OnDestroy() { Live.Remove(this); }

    /// <summary>World to the camera's own frame (x right, y up, z forward), without scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// World to OpenGL eye space: the camera frame mirrored in z (OpenGL looks along −z). The mirror is why
    /// the renderer culls with the opposite winding.
    /// </summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective projection (depth −1..1) for <paramref name="aspect"/>.</summary>
    public Matrix4x4 ProjectionFor(float aspect) => Perspective(FieldOfView, aspect, NearClip, FarClip);

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>Row-vector OpenGL perspective: clip = (x, y, z, 1) · M for an eye point looking along −z.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-5f);
        if (far <= near) far = near + 1e-3f;
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 0.01f, 179.9f) * Mathx.Deg2Rad * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / MathF.Max(aspect, 1e-6f),
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>
    /// The viewport point of a world position: x and y from 0 to 1 across the picture with the origin at the
    /// bottom left, z the distance in front of the camera along its forward direction (negative behind).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world, WorldToCameraMatrix);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = z < 0 ? -1e-6f : 1e-6f;
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float x = local.X / (z * t * Aspect);
        float y = local.Y / (z * t);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    /// <summary>As <see cref="WorldToViewportPoint"/>, with x and y in pixels of the window.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * App.ScreenWidth, v.Y * App.ScreenHeight, v.Z);
    }

    /// <summary>A ray from the camera through a viewport point (0..1, bottom-left origin).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        Vector3 local = new((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        Vector3 dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }

    /// <summary>The six planes of the view volume in world space, normals pointing inside.</summary>
    public Frustum GetFrustum(float aspect) => Frustum.FromViewProjection(ViewMatrix * ProjectionFor(aspect));
}

/// <summary>Six inward-facing planes (n · p + d ≥ 0 inside).</summary>
public readonly struct Frustum
{
    private readonly Plane _l, _r, _b, _t, _n, _f;

    private Frustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f) { _l = l; _r = r; _b = b; _t = t; _n = n; _f = f; }

    /// <summary>Planes from a row-vector view-projection matrix with OpenGL clip space.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41);
        Vector4 c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43);
        Vector4 c4 = new(m.M14, m.M24, m.M34, m.M44);
        static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
        return new Frustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c4 + c3), P(c4 - c3));
    }

    /// <summary>False when the box lies wholly outside one plane.</summary>
    public bool Intersects(Bounds b)
    {
        return Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);
    }

    private static bool Inside(Plane p, Bounds b)
    {
        Vector3 n = p.Normal;
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.D >= -r;
    }
}
