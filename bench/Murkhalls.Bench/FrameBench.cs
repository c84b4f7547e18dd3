/*
 * Measures the cost of one headless step over 1,000 spinners under one root; Setup builds the
 * scene and steps it ten times before timing.
 */
using BenchmarkDotNet.Attributes;
using Murkhalls.Engine;

namespace Murkhalls.Bench;

/// <summary>One headless frame with 1,000 components that each do a little work. Budget: no allocation per frame.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += Time.DeltaTime * 30f;
            Transform.LocalRotation = Mathx.Euler(0f, _angle, 0f);
        }
        /// <summary>
        /// With a delta of 1/60 s, Update adds 0.5 and this takes off 0.01 %, so the angle levels
        /// off near 5,000.
        /// </summary>
        protected override void LateUpdate() { _angle *= 0.9999f; }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("Root");
        for (int i = 0; i < 1000; i++) new SceneObject("S" + i, root).AddComponent<Spinner>();
        for (int i = 0; i < 10; i++) _host.Step();
    }

    [Benchmark]
    public void EmptyFrameWith1000Components() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
