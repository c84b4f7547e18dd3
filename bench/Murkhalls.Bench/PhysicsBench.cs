using System.Numerics;
using BenchmarkDotNet.Attributes;
using Murkhalls.Engine;

namespace Murkhalls.Bench;

/// <summary>
/// A level-sized static mesh of 50,000 triangles (a 120 × 120 m floor of 2 m tiles and 2,500 closed wall boxes
/// on a 2 m grid, like a generated maze). Budgets: one line cast ≤ 2 µs median; one controller move ≤ 50 µs.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    public const int Casts = 1024;
    public const int Moves = 256;
    private HeadlessHost _host = null!;
    private (Vector3 From, Vector3 To)[] _segments = null!;
    private CharacterController _cc = null!;
    private Vector3[] _walk = null!;
    private int _walkIndex;
    private Vector3[] _positions = null!;
    private int[] _triangles = null!;
    private float _vy;

    internal static void BuildLevel(out Vector3[] positions, out int[] triangles)
    {
        var pos = new List<Vector3>();
        var tris = new List<int>();
        const int tiles = 60; const float cell = 2f;
        // Floor: 60 × 60 tiles of two triangles (7,200), facing up.
        for (int x = 0; x < tiles; x++)
            for (int z = 0; z < tiles; z++)
            {
                int b = pos.Count;
                pos.Add(new Vector3(x * cell, 0, z * cell)); pos.Add(new Vector3((x + 1) * cell, 0, z * cell));
                pos.Add(new Vector3((x + 1) * cell, 0, (z + 1) * cell)); pos.Add(new Vector3(x * cell, 0, (z + 1) * cell));
                tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
            }
        // Walls: closed boxes 2 m long, 0.2 m thick, 3 m high, on grid edges (12 triangles each).
        var rng = new Random(7);
        while (tris.Count / 3 < 50000)
        {
            int gx = rng.Next(tiles), gz = rng.Next(tiles);
            bool alongX = rng.Next(2) == 0;
            Vector3 min = alongX ? new Vector3(gx * cell, 0, gz * cell - 0.1f) : new Vector3(gx * cell - 0.1f, 0, gz * cell);
            Vector3 max = alongX ? new Vector3((gx + 1) * cell, 3, gz * cell + 0.1f) : new Vector3(gx * cell + 0.1f, 3, (gz + 1) * cell);
            AddBox(pos, tris, min, max);
        }
        positions = pos.ToArray();
        triangles = tris.ToArray();
    }

    private static void AddBox(List<Vector3> pos, List<int> tris, Vector3 a, Vector3 b)
    {
        int o = pos.Count;
        for (int i = 0; i < 8; i++) pos.Add(new Vector3((i & 1) != 0 ? b.X : a.X, (i & 2) != 0 ? b.Y : a.Y, (i & 4) != 0 ? b.Z : a.Z));
        // Outward-facing quads as (b − a) × (c − a): −X, +X, −Y, +Y, −Z, +Z.
        int[][] faces = { new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 }, new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 } };
        foreach (var f in faces) tris.AddRange(new[] { o + f[0], o + f[1], o + f[2], o + f[0], o + f[2], o + f[3] });
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        BuildLevel(out _positions, out _triangles);
        new SceneObject("Level").AddComponent<MeshCollider>().SetMesh(_positions, _triangles);

        var rng = new Random(11);
        _segments = new (Vector3, Vector3)[Casts];
        for (int i = 0; i < Casts; i++)
        {
            // Sight lines of up to 35 m at head height, as creatures and sounds cast them.
            var from = new Vector3((float)rng.NextDouble() * 120f, 0.5f + (float)rng.NextDouble() * 1.5f, (float)rng.NextDouble() * 120f);
            float a = (float)(rng.NextDouble() * Math.PI * 2), len = 1f + (float)rng.NextDouble() * 34f;
            _segments[i] = (from, from + new Vector3(MathF.Cos(a) * len, (float)rng.NextDouble() - 0.5f, MathF.Sin(a) * len));
        }

        var player = new SceneObject("Player") { Layer = Physics.PlayerLayer };
        player.Transform.Position = new Vector3(61, 0.05f, 61);
        _cc = player.AddComponent<CharacterController>();
        _cc.Height = 1.75f; _cc.Radius = 0.32f; _cc.Center = new Vector3(0, 0.875f, 0);
        _cc.StepOffset = 0.35f; _cc.SlopeLimit = 50f; _cc.SkinWidth = 0.03f;
        _walk = new Vector3[64];
        for (int i = 0; i < _walk.Length; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            _walk[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3.1f;
        }
        _host.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Casts)]
    public int LineCastAcrossLevel()
    {
        int hits = 0;
        var segs = _segments;
        for (int i = 0; i < segs.Length; i++)
            if (Physics.Linecast(segs[i].From, segs[i].To)) hits++;
        return hits;
    }

    /// <summary>The player's walk: a heading held for half a second, gravity, −2 m/s while grounded.</summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public Vector3 ControllerMove()
    {
        const float dt = 1f / 60f;
        for (int i = 0; i < Moves; i++)
        {
            Vector3 v = _walk[(_walkIndex++ / 30) & 63];
            if (_cc.IsGrounded && _vy < 0f) _vy = -2f;
            _vy += dt * -9.81f;
            _cc.Move(dt * (v + _vy * Vector3.UnitY));
            if (_cc.Transform.Position.X is < 2f or > 118f || _cc.Transform.Position.Z is < 2f or > 118f)
                _cc.Transform.Position = new Vector3(61, 0.05f, 61);
        }
        return _cc.Transform.Position;
    }

    /// <summary>Entering and leaving the world with the whole 50,000-triangle collider (part of a level build).</summary>
    [Benchmark]
    public int AddAndRemoveLevelCollider()
    {
        var o = new SceneObject("Extra");
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(_positions, _triangles);
        int n = mc.TriangleCount;
        mc.Enabled = false;
        Scene.Destroy(o);
        return n;
    }

    /// <summary>The triangle hierarchy of the whole 50,000-triangle collider, built alone.</summary>
    [Benchmark]
    public int BuildTriangleHierarchy()
    {
        var bvh = new TriangleBvh();
        bvh.Build(_positions, _triangles);
        return bvh.TriangleCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
