using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Murkhalls.Engine;

/// <summary>
/// The 3D renderer (OpenGL 3.3 through raylib's rlgl). It runs in the window host's render phase at order 0:
/// the main camera's view into a target of <see cref="RenderSettings.RenderScale"/> times the window, the
/// post stack, and a bilinear scale-up into the window; it then leaves the window's framebuffer bound with
/// depth testing off and ordinary alpha blending for the interface drawn after it. Headless (no GL context)
/// it does nothing at all, and meshes, textures and materials stay on the processor.
///
/// <para><b>Writing a shader</b> (GLSL "#version 330", files X.vs and X.fs under Assets/Resources/Shaders).</para>
/// <para>Vertex attributes: <c>in vec3 vertexPosition;</c> (object space), <c>in vec3 vertexNormal;</c>,
/// <c>in vec2 vertexTexCoord;</c> (uv channel 0; v = 0 is the bottom row of a texture),
/// <c>in vec4 vertexColor;</c> (the mesh's Color32 as 0..1). Meshes without normals, uvs or colours give
/// (0, 1, 0), (0, 0) and white.</para>
/// <para>Built-in uniforms (declare the ones you use; all matrices are <c>mat4</c> and multiply column
/// vectors, <c>M * vec4(p, 1.0)</c>):
/// <c>mh_Model</c> object to world; <c>mh_View</c> world to OpenGL eye space (the world frame mirrored in z);
/// <c>mh_Projection</c>; <c>mh_ViewProjection</c>; <c>mh_MVP</c> = projection · view · model (use
/// <c>gl_Position = mh_MVP * vec4(vertexPosition, 1.0)</c>); <c>mh_Normal</c> the inverse transpose of the
/// model matrix (<c>normalize(mat3(mh_Normal) * vertexNormal)</c> is the world normal);
/// <c>vec3 mh_CameraPos</c> and <c>vec3 mh_CameraForward</c> in world space; <c>float mh_Time</c> game
/// seconds (stands still while paused) and <c>float mh_RealTime</c> real seconds;
/// <c>vec4 mh_ScreenSize</c> (width, height, 1/width, 1/height of the 3D picture in pixels);
/// <c>vec2 mh_ClipPlanes</c> (near, far).</para>
/// <para>Lighting and world positions are in the game's world frame (Y up, +Z forward, +X right); work
/// in world space and sample cube maps with world directions.</para>
/// <para>Material and global values: every other uniform is filled by name, from the renderer's override,
/// else the material's property of that name, else the global value of that name
/// (<see cref="ShaderGlobals"/>), else zero. So the material property "_BaseColor" reaches
/// <c>uniform vec4 _BaseColor;</c> and the global "_MHFog" reaches <c>uniform vec4 _MHFog;</c>. Colours
/// and vectors fill float, vec2, vec3 or vec4 uniforms; floats fill float, int or bool uniforms.
/// <c>sampler2D</c> uniforms take material/global textures (white when unset or null), <c>samplerCube</c>
/// uniforms global cube maps (black when unset); texture units are given to the samplers in order of
/// declaration.</para>
/// <para>Colour space: pictures and data textures are uploaded and sampled as stored (no sRGB decoding);
/// the whole frame is computed in display space, so a texture's <see cref="Texture2D.Linear"/> flag does not
/// change what a shader reads. The 3D picture keeps values above 1 (half floats) for the bloom.</para>
/// <para>Render state: <see cref="BlendMode.Opaque"/> writes depth, <see cref="BlendMode.Transparent"/>
/// blends by source alpha and <see cref="BlendMode.Additive"/> adds colour · alpha, both testing but not
/// writing depth. Opaque draws go first (by render queue, then nearer renderers first, each renderer's
/// submeshes together), then
/// transparent and additive ones by render queue and then in submission order.</para>
/// <para>Keywords: a material's enabled keywords that its shader tests with the preprocessor are defined in
/// the program it is drawn with (<see cref="Shader.Keywords"/>); each set of them is compiled once.</para>
/// <para>Speed under software GL (the CI machine): nearly all of a frame is the fragment stage, run on the
/// driver's raster threads, and it pays for every instruction at every pixel: both sides of every branch
/// run, uniform-only expressions are worked out again per pixel, and a texture read with mipmaps costs
/// about three without. So put optional parts behind keywords rather than <c>if</c>s on material values,
/// work out in the vertex stage whatever is linear across a face, and read mipmapped textures only where
/// they minify. The driver spends main-thread time per vertex, per triangle and per varying; a few vec4
/// outputs cost far less than the per-pixel work they save.
/// That driver also holds back all shading until a frame's triangles are binned, so the opaque list is
/// handed over every <see cref="RenderSettings.FlushIndexCount"/> indices: its raster threads shade the
/// nearer draws while the main thread submits the rest. Measured there, nearest-first beats grouping the
/// opaque draws by material: the shading saved behind near walls outweighs the state changes.</para>
/// </summary>
public static unsafe class Renderer
{
    public const string ModelMatrix = "mh_Model";
    public const string ViewMatrix = "mh_View";
    public const string ProjectionMatrix = "mh_Projection";
    public const string ViewProjectionMatrix = "mh_ViewProjection";
    public const string MvpMatrix = "mh_MVP";
    public const string NormalMatrix = "mh_Normal";
    public const string CameraPosition = "mh_CameraPos";
    public const string CameraForward = "mh_CameraForward";
    public const string TimeUniform = "mh_Time";
    public const string RealTimeUniform = "mh_RealTime";
    public const string ScreenSize = "mh_ScreenSize";
    public const string ClipPlanes = "mh_ClipPlanes";

    private static readonly HashSet<string> BuiltInNames = new(StringComparer.Ordinal)
    {
        ModelMatrix, ViewMatrix, ProjectionMatrix, ViewProjectionMatrix, MvpMatrix, NormalMatrix,
        CameraPosition, CameraForward, TimeUniform, RealTimeUniform, ScreenSize, ClipPlanes,
    };

    /// <summary>True for the uniform names the renderer fills itself.</summary>
    public static bool IsBuiltIn(string name) => BuiltInNames.Contains(name);

    // ---- counters (leak tests, diagnostics) ----
    public static int LiveGpuMeshes { get; private set; }
    public static int LiveGpuTextures => UploadedTextures.Count + UploadedCubes.Count;
    public static int LiveGpuShaders { get; private set; }
    public static int DrawCallsLastFrame { get; private set; }
    /// <summary>Triangles handed to the driver in the last frame (benchmarks).</summary>
    public static int TrianglesLastFrame { get; private set; }
    public static int RenderersDrawnLastFrame { get; private set; }
    public static int RenderersCulledLastFrame { get; private set; }
    /// <summary>How often the last frame's opaque draws were handed to the driver before the picture was done.</summary>
    public static int FlushesLastFrame { get; private set; }
    /// <summary>Processor time of the last frame's gathering and sorting, and of issuing its draws (seconds).</summary>
    public static float GatherSeconds { get; private set; }
    public static float DrawSeconds { get; private set; }
    /// <summary>Size of the 3D picture of the last frame.</summary>
    public static (int Width, int Height) LastTargetSize { get; private set; }

    private static bool _attached;
    private static int _context;   // bumped whenever a GL context ends; GPU slots of older contexts are dead

    private static readonly HashSet<Mesh> UploadedMeshes = new();
    private static readonly HashSet<Texture2D> UploadedTextures = new();
    private static readonly HashSet<Cubemap> UploadedCubes = new();
    private static readonly List<ShaderGpu> UploadedShaders = new();

    /// <summary>Hooks the renderer into the window host's render phase (called by the window host).</summary>
    public static void Attach()
    {
        _attached = true;
        EngineLoop.Render.Set("renderer-3d", RenderFrame, 0);
        EngineLoop.OnShutdown.Set("renderer-3d", Shutdown, 0);
        GpuRelease.Mesh = ReleaseMesh;
        TextureRegistry.OnRelease = ReleaseTexture;
        TextureRegistry.OnReleaseCube = ReleaseCube;
    }

    // ================= frame =================

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public MeshGpu Mesh;
        public Material Material;
        public ShaderGpu Shader;
        public int SubMesh;
        public int Queue;
        public int Order;
        public float Distance;
        public int MaterialKey;
    }

    private static readonly List<DrawItem> Opaque = new();
    private static readonly List<DrawItem> Blended = new();
    private static readonly Dictionary<Material, int> MaterialKeys = new(ReferenceEqualityComparer.Instance);
    private static int _frame;

    private static Matrix4x4 _view, _proj, _viewProj;
    private static Vector3 _camPos, _camFwd;
    private static float _near, _far;
    private static int _targetW, _targetH;

    private static void RenderFrame()
    {
        if (!EngineLoop.HasGraphics) return;
        int winW = App.ScreenWidth, winH = App.ScreenHeight;
        if (winW <= 0 || winH <= 0) return;
        Rlgl.DrawRenderBatchActive();
        // Whatever ran since the last frame (the interface) may have changed bindings.
        Array.Fill(BoundTextures, uint.MaxValue);
        _currentProgram = 0;
        _frame++;
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        RenderersDrawnLastFrame = 0;
        RenderersCulledLastFrame = 0;
        FlushesLastFrame = 0;

        var cam = Camera.ForRendering;
        if (cam == null)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, winW, winH);
            ClearTo(RenderSettings.NoCameraColor);
            RestoreState(winW, winH);
            return;
        }

        float scale = RenderSettings.RenderScale;
        int tw = Math.Max(1, (int)MathF.Round(winW * scale));
        int th = Math.Max(1, (int)MathF.Round(winH * scale));
        Post.EnsureScene(tw, th);
        _targetW = tw; _targetH = th;
        LastTargetSize = (tw, th);

        float aspect = (float)winW / winH;
        _view = cam.ViewMatrix;
        _proj = cam.ProjectionFor(aspect);
        _viewProj = _view * _proj;
        _camPos = cam.Transform.Position;
        _camFwd = cam.Transform.Forward;
        _near = cam.NearClip; _far = cam.FarClip;

        Rlgl.EnableFramebuffer(Post.SceneFbo);
        Rlgl.Viewport(0, 0, tw, th);
        Rlgl.EnableDepthMask();
        ClearTo(cam.ClearColor);
        Rlgl.EnableDepthTest();

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Gather(cam, Frustum.FromViewProjection(_viewProj));
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawLists();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        GatherSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        DrawSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalSeconds;

        Rlgl.DisableVertexArray();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();

        bool post = cam.PostProcessing && PostStack.AnyActive;
        Post.Present(winW, winH, post);
        RestoreState(winW, winH);
    }

    private static void ClearTo(Color c)
    {
        Color32 b = c.ToColor32();
        Rlgl.ClearColor(b.R, b.G, b.B, b.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>What the interface expects after this phase: window framebuffer, no depth test, alpha blending.</summary>
    private static void RestoreState(int winW, int winH)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        for (int i = 7; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTextureCubemap();
            Rlgl.DisableTexture();
        }
        Array.Fill(BoundTextures, uint.MaxValue);
        Rlgl.ActiveTextureSlot(0);
        _currentProgram = 0;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, winW, winH);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Gather(Camera cam, Frustum frustum)
    {
        Opaque.Clear();
        Blended.Clear();
        var all = RenderRegistry.All;
        if (RenderRegistry.Dirty) RenderRegistry.Dirty = false;
        int mask = cam.CullingMask;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0 || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.Object.Layer & 31))) == 0) continue;
            Bounds wb = r.WorldBounds;
            if (RenderSettings.Culling && !frustum.Intersects(wb)) { RenderersCulledLastFrame++; continue; }
            MeshGpu? mg = EnsureMesh(mesh);
            if (mg == null) continue;
            float dist = Vector3.DistanceSquared(wb.Center, _camPos);
            bool any = false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (!mg.HasTriangles(s)) continue;
                var mat = r.MaterialFor(s);
                if (mat == null || mat.IsDestroyed || mat.Shader == null) continue;
                var sg = EnsureShader(mat.Shader, mat.KeywordMask);
                if (sg == null) continue;
                if (!MaterialKeys.TryGetValue(mat, out int key)) { key = MaterialKeys.Count; MaterialKeys[mat] = key; }
                var item = new DrawItem
                {
                    Renderer = r, Mesh = mg, Material = mat, Shader = sg, SubMesh = s,
                    Queue = mat.RenderQueue, Order = r.Order, Distance = dist, MaterialKey = key,
                };
                if (mat.BlendMode == BlendMode.Opaque) Opaque.Add(item); else Blended.Add(item);
                any = true;
            }
            if (any) RenderersDrawnLastFrame++;
        }
        if (MaterialKeys.Count > 4096) MaterialKeys.Clear();
        // Opaque: nearest renderer first (less shading behind walls), each renderer's submeshes together:
        // switching vertex arrays costs software GL more than switching materials.
        Opaque.Sort(static (a, b) =>
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Distance.CompareTo(b.Distance);
            if (c != 0) return c;
            c = a.Shader.Program.CompareTo(b.Shader.Program);
            if (c != 0) return c;
            c = a.MaterialKey.CompareTo(b.MaterialKey);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
        });
        Blended.Sort(static (a, b) =>
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
        });
    }

    private static void DrawLists()
    {
        // The world frame is the mirror image of OpenGL's eye space, so our front faces arrive clockwise.
        Rlgl.EnableBackfaceCulling();
        CullMode cull = (CullMode)(-1);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        // Hand the driver the nearer draws while the farther ones are still being submitted (see GlFlush).
        int flushAt = RenderSettings.FlushIndexCount;
        _indicesSinceFlush = 0;
        foreach (var d in Opaque)
        {
            ApplyCull(d.Material.Cull, ref cull);
            Draw(d);
            if (flushAt > 0 && _indicesSinceFlush >= flushAt)
            {
                GlFlush.Flush();
                _indicesSinceFlush = 0;
                FlushesLastFrame++;
            }
        }

        if (Blended.Count == 0) return;
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        var blend = (BlendMode)(-1);
        foreach (var d in Blended)
        {
            if (d.Material.BlendMode != blend)
            {
                blend = d.Material.BlendMode;
                SetBlend(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            }
            ApplyCull(d.Material.Cull, ref cull);
            Draw(d);
        }
        Rlgl.EnableDepthMask();
        SetBlend(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>
    /// rlgl flushes its own batch when the blend mode changes, which unbinds the program; forget what we
    /// think is bound so the next draw binds it again.
    /// </summary>
    private static void SetBlend(Raylib_cs.BlendMode mode)
    {
        Rlgl.SetBlendMode(mode);
        _currentProgram = 0;
        Array.Fill(BoundTextures, uint.MaxValue);
    }

    private static void ApplyCull(CullMode want, ref CullMode current)
    {
        if (want == current) return;
        current = want;
        switch (want)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
        }
    }

    private static uint _currentProgram;
    private static int _indicesSinceFlush;
    private static readonly uint[] BoundTextures = new uint[16];
    private static readonly bool[] BoundIsCube = new bool[16];

    private static void Draw(in DrawItem d)
    {
        var sg = d.Shader;
        if (_currentProgram != sg.Program)
        {
            Rlgl.EnableShader(sg.Program);
            _currentProgram = sg.Program;
        }
        if (sg.Frame != _frame)
        {
            sg.Frame = _frame;
            SetMat(sg.LocView, _view);
            SetMat(sg.LocProj, _proj);
            SetMat(sg.LocViewProj, _viewProj);
            SetVec(sg.LocCamPos, UniformType.Vec3, new Vector4(_camPos, 0f));
            SetVec(sg.LocCamFwd, UniformType.Vec3, new Vector4(_camFwd, 0f));
            SetVec(sg.LocTime, sg.TimeType, new Vector4(Time.TimeSinceStart));
            SetVec(sg.LocRealTime, sg.RealTimeType, new Vector4(Time.UnscaledTime));
            SetVec(sg.LocScreen, UniformType.Vec4, new Vector4(_targetW, _targetH, 1f / _targetW, 1f / _targetH));
            SetVec(sg.LocClip, UniformType.Vec2, new Vector4(_near, _far, 0f, 0f));
        }
        ApplyMaterial(sg, d.Material, d.Renderer.Overrides);

        // A renderer's submeshes follow each other: the program still holds its matrices from the last one.
        var tr = d.Renderer.Transform;
        if (sg.ModelFrame != _frame || !ReferenceEquals(sg.ModelOwner, tr) || sg.ModelVersion != tr.Version)
        {
            sg.ModelFrame = _frame;
            sg.ModelOwner = tr;
            sg.ModelVersion = tr.Version;
            Matrix4x4 model = tr.LocalToWorld;
            if (sg.LocModel >= 0) SetMat(sg.LocModel, model);
            if (sg.LocMvp >= 0) SetMat(sg.LocMvp, model * _viewProj);
            if (sg.LocNormal >= 0)
            {
                Matrix4x4.Invert(model, out var inv);
                SetMat(sg.LocNormal, Matrix4x4.Transpose(inv));
            }
        }

        for (int i = 0; i < sg.Samplers.Length; i++)
        {
            ref var smp = ref sg.Samplers[i];
            uint id = smp.IsCube ? CubeId(smp.Cube) : TextureId(smp.Texture);
            int slot = smp.Slot;
            if (BoundTextures[slot] != id || BoundIsCube[slot] != smp.IsCube)
            {
                Rlgl.ActiveTextureSlot(slot);
                if (smp.IsCube) Rlgl.EnableTextureCubemap(id); else Rlgl.EnableTexture(id);
                BoundTextures[slot] = id;
                BoundIsCube[slot] = smp.IsCube;
            }
        }

        var mg = d.Mesh;
        for (int p = 0; p < mg.Pieces.Length; p++)
        {
            ref var piece = ref mg.Pieces[p];
            var (start, count) = piece.Ranges[d.SubMesh];
            if (count == 0) continue;
            Rlgl.EnableVertexArray(piece.Vao);
            Rlgl.DrawVertexArrayElements(start, count, null);
            _indicesSinceFlush += count;
            DrawCallsLastFrame++;
            TrianglesLastFrame += count / 3;
        }
    }

    private static void ApplyMaterial(ShaderGpu sg, Material mat, PropertyOverrides? ov)
    {
        int ovVersion = ov?.Version ?? -1;
        if (ReferenceEquals(sg.LastMaterial, mat) && sg.LastMaterialVersion == mat.Version &&
            ReferenceEquals(sg.LastOverrides, ov) && sg.LastOverridesVersion == ovVersion &&
            sg.LastGlobalsVersion == ShaderGlobals.Version)
            return;
        sg.LastMaterial = mat;
        sg.LastMaterialVersion = mat.Version;
        sg.LastOverrides = ov;
        sg.LastOverridesVersion = ovVersion;
        sg.LastGlobalsVersion = ShaderGlobals.Version;

        var decls = sg.Shader.Uniforms;
        int samplerIndex = 0;
        for (int i = 0; i < decls.Count; i++)
        {
            var u = decls[i];
            if (u.IsSampler)
            {
                ref var smp = ref sg.Samplers[samplerIndex++];
                var v = UniformBinder.Resolve(u, mat, ov);
                smp.Texture = v.Texture;
                smp.Cube = v.Cubemap;
                continue;
            }
            int loc = sg.Locations[i];
            if (loc < 0 || sg.IsBuiltIn[i]) continue;
            var val = UniformBinder.Resolve(u, mat, ov);
            // The program keeps its uniforms: skip values it already holds.
            if (sg.HasValue[i] && sg.Values[i] == val.Vector) continue;
            sg.HasValue[i] = true;
            sg.Values[i] = val.Vector;
            SetVec(loc, u.Type, val.Vector);
        }
    }

    private static void SetMat(int loc, Matrix4x4 m)
    {
        if (loc < 0) return;
        // rlgl hands raylib's column-vector matrices to GL; ours are row-vector, so pass the transpose.
        Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    private static void SetVec(int loc, UniformType type, Vector4 v)
    {
        if (loc < 0) return;
        switch (type)
        {
            case UniformType.Float: Rlgl.SetUniform(loc, &v.X, (int)ShaderUniformDataType.Float, 1); break;
            case UniformType.Vec2: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); break;
            case UniformType.Vec3: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); break;
            case UniformType.Vec4: Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); break;
            case UniformType.Int:
            case UniformType.Bool:
                int iv = (int)MathF.Round(v.X);
                Rlgl.SetUniform(loc, &iv, (int)ShaderUniformDataType.Int, 1);
                break;
        }
    }

    // ================= meshes =================

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public Color32 Color;
    }

    internal struct PieceGpu
    {
        public uint Vao, Vbo, Ebo;
        public (int Start, int Count)[] Ranges;
    }

    internal sealed class MeshGpu
    {
        public int Context;
        public int Version;
        public PieceGpu[] Pieces = Array.Empty<PieceGpu>();
        public bool[] SubHasTriangles = Array.Empty<bool>();
        public bool HasTriangles(int s) => s < SubHasTriangles.Length && SubHasTriangles[s];
    }

    internal static MeshGpu? EnsureMesh(Mesh mesh)
    {
        var g = mesh.Gpu as MeshGpu;
        if (g != null && g.Context == _context && g.Version == mesh.Version) return g;
        if (g != null && g.Context == _context) FreeMeshGpu(g);
        else if (g == null || g.Context != _context) { if (g != null) mesh.Gpu = null; }

        var pieces = MeshSplitter.Split(mesh);
        g = new MeshGpu { Context = _context, Version = mesh.Version, Pieces = new PieceGpu[pieces.Count] };
        g.SubHasTriangles = new bool[mesh.SubMeshCount];
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            var verts = new GpuVertex[piece.SourceVertices.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                int v = piece.SourceVertices[i];
                verts[i].Position = pos[v];
                verts[i].Normal = v < nrm.Length ? nrm[v] : Vector3.UnitY;
                verts[i].Uv = v < uv.Length ? uv[v] : Vector2.Zero;
                verts[i].Color = v < col.Length ? col[v] : new Color32(255, 255, 255, 255);
            }
            var pg = new PieceGpu { Ranges = piece.SubMeshRanges };
            pg.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(pg.Vao);
            fixed (GpuVertex* vp = verts)
                pg.Vbo = Rlgl.LoadVertexBuffer(vp, verts.Length * sizeof(GpuVertex), false);
            int stride = sizeof(GpuVertex);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, stride, 0);   // vertexPosition
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, stride, 24);  // vertexTexCoord
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, stride, 12);  // vertexNormal
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, stride, 32); // vertexColor
            Rlgl.EnableVertexAttribute(3);
            fixed (ushort* ip = piece.Indices)
                pg.Ebo = Rlgl.LoadVertexBufferElement(ip, piece.Indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            g.Pieces[p] = pg;
            for (int s = 0; s < piece.SubMeshRanges.Length; s++) if (piece.SubMeshRanges[s].Count > 0) g.SubHasTriangles[s] = true;
        }
        mesh.Gpu = g;
        UploadedMeshes.Add(mesh);
        LiveGpuMeshes = UploadedMeshes.Count;
        return g;
    }

    private static void FreeMeshGpu(MeshGpu g)
    {
        if (g.Context != _context || !EngineLoop.HasGraphics) return;
        foreach (var p in g.Pieces)
        {
            if (p.Ebo != 0) Rlgl.UnloadVertexBuffer(p.Ebo);
            if (p.Vbo != 0) Rlgl.UnloadVertexBuffer(p.Vbo);
            if (p.Vao != 0) Rlgl.UnloadVertexArray(p.Vao);
        }
        g.Pieces = Array.Empty<PieceGpu>();
    }

    private static void ReleaseMesh(Mesh mesh)
    {
        if (mesh.Gpu is MeshGpu g) FreeMeshGpu(g);
        mesh.Gpu = null;
        UploadedMeshes.Remove(mesh);
        LiveGpuMeshes = UploadedMeshes.Count;
    }

    // ================= textures =================

    internal sealed class TextureGpu
    {
        public int Context;
        public uint Id;
        public int Version;
        public TextureSampling Sampling;
    }

    private static uint TextureId(Texture2D? t)
    {
        if (t == null || t.IsDestroyed) t = Texture2D.White;
        return EnsureTexture(t) ?? EnsureTexture(Texture2D.White) ?? 0;
    }

    /// <summary>Uploads (or refreshes) a texture and returns its GL name; null when it has nothing to show.</summary>
    internal static uint? EnsureTexture(Texture2D t)
    {
        var g = t.Gpu as TextureGpu;
        bool live = g != null && g.Context == _context && g.Id != 0;
        var sampling = TextureSampling.For(t);
        if (live && g!.Version == t.Version)
        {
            if (g.Sampling != sampling) { ApplySampling(g.Id, sampling); g.Sampling = sampling; }
            return g.Id;
        }
        var pixels = t.PixelsForUpload;
        if (pixels == null) return live ? g!.Id : null;
        fixed (Color32* p = pixels)
        {
            if (live)
            {
                Rlgl.UpdateTexture(g!.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                g = new TextureGpu { Context = _context };
                g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (g.Id == 0) { Log.Warn($"Texture '{t.Name}' could not be uploaded"); return null; }
                t.Gpu = g;
                UploadedTextures.Add(t);
            }
        }
        if (sampling.BuildMipmaps)
        {
            int mips = 1;
            Rlgl.GenTextureMipmaps(g.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        }
        ApplySampling(g.Id, sampling);
        g.Sampling = sampling;
        g.Version = t.Version;
        t.ReleasePixelsAfterUpload();
        return g.Id;
    }

    private static void ApplySampling(uint id, TextureSampling s)
    {
        int wrap = s.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, GlFilter(s.Mag));
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, GlFilter(s.Min));
    }

    internal static int GlFilter(GpuFilter f) => f switch
    {
        GpuFilter.Nearest => Rlgl.TEXTURE_FILTER_NEAREST,
        GpuFilter.Linear => Rlgl.TEXTURE_FILTER_LINEAR,
        GpuFilter.NearestMipmapNearest => Rlgl.TEXTURE_FILTER_MIP_NEAREST,
        GpuFilter.LinearMipmapNearest => Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST,
        GpuFilter.NearestMipmapLinear => Rlgl.TEXTURE_FILTER_NEAREST_MIP_LINEAR,
        _ => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
    };

    private static void ReleaseTexture(Texture2D t)
    {
        FreeGpuTexture(t.Gpu);
        t.Gpu = null;
        UploadedTextures.Remove(t);
    }

    /// <summary>Unloads a texture or cube map's GPU copy when it belongs to the current window.</summary>
    private static void FreeGpuTexture(object? gpu)
    {
        if (gpu is TextureGpu g && g.Context == _context && g.Id != 0 && EngineLoop.HasGraphics)
        {
            ForgetBinding(g.Id);
            Rlgl.UnloadTexture(g.Id);
        }
    }

    private static void ForgetBinding(uint id)
    {
        for (int i = 0; i < BoundTextures.Length; i++) if (BoundTextures[i] == id) BoundTextures[i] = uint.MaxValue;
    }

    // ---- cube maps ----

    private static Cubemap? _blackCube;

    private static uint CubeId(Cubemap? c)
    {
        if (c == null || c.IsDestroyed)
        {
            if (_blackCube == null)
            {
                _blackCube = new Cubemap(1) { Name = "black" };
                for (int f = 0; f < 6; f++) _blackCube.SetPixel((CubeFace)f, 0, 0, new Color32(0, 0, 0, 255));
            }
            c = _blackCube;
        }
        return EnsureCube(c);
    }

    internal static uint EnsureCube(Cubemap c)
    {
        var g = c.Gpu as TextureGpu;
        bool live = g != null && g.Context == _context && g.Id != 0;
        if (live && g!.Version == c.Version) return g.Id;
        if (live) { ForgetBinding(g!.Id); Rlgl.UnloadTexture(g.Id); }
        int faceLen = c.Size * c.Size;
        var all = new Color32[faceLen * 6];
        for (int f = 0; f < 6; f++) c.Face(f).CopyTo(all, f * faceLen);
        g = new TextureGpu { Context = _context, Version = c.Version };
        fixed (Color32* p = all) g.Id = Rlgl.LoadTextureCubemap(p, c.Size, PixelFormat.UncompressedR8G8B8A8, 1);
        c.Gpu = g;
        UploadedCubes.Add(c);
        return g.Id;
    }

    private static void ReleaseCube(Cubemap c)
    {
        FreeGpuTexture(c.Gpu);
        c.Gpu = null;
        UploadedCubes.Remove(c);
    }

    // ================= shaders =================

    internal struct SamplerSlot
    {
        public int Slot;
        public bool IsCube;
        public Texture2D? Texture;
        public Cubemap? Cube;
    }

    internal sealed class ShaderGpu
    {
        public int Context;
        public uint Program;
        public Shader Shader = null!;
        public int[] Locations = Array.Empty<int>();
        public bool[] IsBuiltIn = Array.Empty<bool>();
        public Vector4[] Values = Array.Empty<Vector4>();
        public bool[] HasValue = Array.Empty<bool>();
        public SamplerSlot[] Samplers = Array.Empty<SamplerSlot>();
        public int LocModel = -1, LocView = -1, LocProj = -1, LocViewProj = -1, LocMvp = -1, LocNormal = -1;
        public int LocCamPos = -1, LocCamFwd = -1, LocTime = -1, LocRealTime = -1, LocScreen = -1, LocClip = -1;
        public UniformType TimeType = UniformType.Float, RealTimeType = UniformType.Float;
        public int Frame = -1;
        public int ModelFrame = -1;
        public Transform? ModelOwner;
        public int ModelVersion;
        public Material? LastMaterial;
        public int LastMaterialVersion;
        public PropertyOverrides? LastOverrides;
        public int LastOverridesVersion;
        public int LastGlobalsVersion = -1;
    }

    /// <summary>The compiled variants of one shader in the current context, by keyword mask.</summary>
    internal sealed class ShaderVariants
    {
        public int Context;
        public readonly Dictionary<int, ShaderGpu> ByMask = new();
    }

    /// <summary>
    /// The program of <paramref name="s"/> with the keywords of <paramref name="mask"/> defined, compiled on
    /// first use; null (and one log line) when it does not compile. A failed variant is not tried again, and
    /// marks the shader as failed so that the next <see cref="Shader.Find"/> reads its files anew.
    /// </summary>
    internal static ShaderGpu? EnsureShader(Shader s, int mask = 0)
    {
        if (s.Gpu is not ShaderVariants vs || vs.Context != _context)
        {
            vs = new ShaderVariants { Context = _context };
            s.Gpu = vs;
        }
        if (vs.ByMask.TryGetValue(mask, out var g)) return g.Program == 0 ? null : g;
        if (s.CompileFailed) return null;
        uint id = Compile(s.WithKeywords(s.VertexSource, mask), s.WithKeywords(s.FragmentSource, mask));
        if (id == 0)
        {
            s.CompileFailed = true;
            vs.ByMask[mask] = new ShaderGpu { Context = _context, Program = 0, Shader = s };
            Log.Error(mask == 0
                ? $"Shader {s.Path} did not compile; nothing is drawn with it"
                : $"Shader {s.Path} with keywords {s.KeywordNames(mask)} did not compile; nothing is drawn with it");
            return null;
        }
        g = new ShaderGpu { Context = _context, Program = id, Shader = s };
        var decls = s.Uniforms;
        g.Locations = new int[decls.Count];
        g.IsBuiltIn = new bool[decls.Count];
        g.Values = new Vector4[decls.Count];
        g.HasValue = new bool[decls.Count];
        var samplers = new List<SamplerSlot>();
        Rlgl.EnableShader(id);
        _currentProgram = id;
        for (int i = 0; i < decls.Count; i++)
        {
            var u = decls[i];
            int loc = Location(id, u.Name);
            g.Locations[i] = loc;
            g.IsBuiltIn[i] = IsBuiltIn(u.Name);
            if (u.IsSampler)
            {
                int slot = samplers.Count;
                samplers.Add(new SamplerSlot { Slot = slot, IsCube = u.Type == UniformType.SamplerCube });
                if (loc >= 0) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                continue;
            }
            switch (u.Name)
            {
                case ModelMatrix: g.LocModel = loc; break;
                case ViewMatrix: g.LocView = loc; break;
                case ProjectionMatrix: g.LocProj = loc; break;
                case ViewProjectionMatrix: g.LocViewProj = loc; break;
                case MvpMatrix: g.LocMvp = loc; break;
                case NormalMatrix: g.LocNormal = loc; break;
                case CameraPosition: g.LocCamPos = loc; break;
                case CameraForward: g.LocCamFwd = loc; break;
                case TimeUniform: g.LocTime = loc; g.TimeType = u.Type; break;
                case RealTimeUniform: g.LocRealTime = loc; g.RealTimeType = u.Type; break;
                case ScreenSize: g.LocScreen = loc; break;
                case ClipPlanes: g.LocClip = loc; break;
            }
        }
        g.Samplers = samplers.ToArray();
        vs.ByMask[mask] = g;
        UploadedShaders.Add(g);
        LiveGpuShaders = UploadedShaders.Count;
        return g;
    }

    /// <summary>
    /// Does now what the first frame would otherwise do for everything drawn under <paramref name="root"/>
    /// (inactive objects included): uploads the meshes and textures and compiles each material's program
    /// with its keywords, so a level's first frame does not stall while software GL compiles. Nothing happens
    /// without a GL context. Returns the number of programs that are ready.
    /// </summary>
    public static int Prepare(SceneObject root)
    {
        if (!EngineLoop.HasGraphics || !_attached) return 0;
        int ready = 0;
        var seen = new HashSet<(Shader, int)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh != null && !r.Mesh.IsDestroyed && r.Mesh.VertexCount > 0) EnsureMesh(r.Mesh);
            foreach (var m in r.Materials)
            {
                if (m == null || m.IsDestroyed || m.Shader == null) continue;
                if (seen.Add((m.Shader, m.KeywordMask)) && EnsureShader(m.Shader, m.KeywordMask) != null) ready++;
                foreach (var u in m.Shader.Uniforms)
                {
                    if (!u.IsSampler) continue;
                    var v = UniformBinder.Resolve(u, m, r.Overrides);
                    if (u.Type == UniformType.SamplerCube) CubeId(v.Cubemap); else TextureId(v.Texture);
                }
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _currentProgram = 0;
        return ready;
    }

    /// <summary>Compiles and links a program; 0 when either stage or the link fails.</summary>
    internal static uint Compile(string vs, string fs)
    {
        nint vsp = Marshal.StringToCoTaskMemUTF8(vs);
        nint fsp = Marshal.StringToCoTaskMemUTF8(fs);
        try
        {
            uint id = Rlgl.LoadShaderCode((sbyte*)vsp, (sbyte*)fsp);
            if (id == 0 || id == Rlgl.GetShaderIdDefault()) return 0;
            return id;
        }
        finally
        {
            Marshal.FreeCoTaskMem(vsp);
            Marshal.FreeCoTaskMem(fsp);
        }
    }

    internal static int Location(uint program, string name)
    {
        nint p = Marshal.StringToCoTaskMemUTF8(name);
        try { return Rlgl.GetLocationUniform(program, (sbyte*)p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }

    // ================= shutdown =================

    private static void Shutdown()
    {
        if (EngineLoop.HasGraphics)
        {
            foreach (var m in UploadedMeshes) if (m.Gpu is MeshGpu g) FreeMeshGpu(g);
            foreach (var t in UploadedTextures) if (t.Gpu is TextureGpu g && g.Context == _context) Rlgl.UnloadTexture(g.Id);
            foreach (var c in UploadedCubes) if (c.Gpu is TextureGpu g && g.Context == _context) Rlgl.UnloadTexture(g.Id);
            foreach (var s in UploadedShaders) if (s.Context == _context && s.Program != 0) Rlgl.UnloadShaderProgram(s.Program);
            Post.Release();
        }
        foreach (var m in UploadedMeshes) m.Gpu = null;
        foreach (var t in UploadedTextures) t.Gpu = null;
        foreach (var c in UploadedCubes) c.Gpu = null;
        foreach (var s in UploadedShaders) s.Shader.Gpu = null;
        UploadedMeshes.Clear();
        UploadedTextures.Clear();
        UploadedCubes.Clear();
        UploadedShaders.Clear();
        LiveGpuMeshes = LiveGpuShaders = 0;
        Array.Clear(BoundTextures);
        _currentProgram = 0;
        _context++;
        Post.Forget();
        Opaque.Clear();
        Blended.Clear();
        MaterialKeys.Clear();
    }

    internal static int Context => _context;
    internal static bool Attached => _attached;
}
