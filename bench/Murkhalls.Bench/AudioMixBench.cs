using System.Numerics;
using BenchmarkDotNet.Attributes;
using Murkhalls.Engine;

namespace Murkhalls.Bench;

/// <summary>
/// One second of the mix: 48 looping 3D voices at the synthesiser's 22050 Hz, each with its own pitch and a
/// low-pass filter (a third of them gliding every frame), four overlaid one-shots, and the hangar reverb.
/// Budget: 5 % of one core, so one second of audio renders in at most 50 ms; no allocation.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private const int Voices = 48;
    private HeadlessHost _host = null!;
    private readonly float[] _frame = new float[AudioEngine.SampleRate / 60 * 2];
    private readonly List<AudioLowPassFilter> _gliding = new();
    private AudioSource[] _sources = null!;
    private AudioClip _shot = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AudioEngine.AdvanceWithClock = false;
        new SceneObject("Ears").AddComponent<AudioListener>();
        var zone = new SceneObject("Reverb").AddComponent<AudioReverbZone>();
        zone.Preset = ReverbPreset.Hangar;
        zone.MinDistance = 500f;
        zone.MaxDistance = 1000f;
        var rng = new Random(5);
        var clip = Noise(rng, 4f);
        _shot = Noise(rng, 0.5f);
        _sources = new AudioSource[Voices];
        for (int i = 0; i < Voices; i++)
        {
            var o = new SceneObject("V" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 30 - 15, 1, rng.NextSingle() * 30 - 15);
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.RolloffMode = i % 2 == 0 ? AudioRolloffMode.Linear : AudioRolloffMode.Logarithmic;
            s.MinDistance = 1.5f;
            s.MaxDistance = 40f;
            s.Spread = 60f;
            s.Pitch = 0.9f + 0.2f * rng.NextSingle();
            s.Volume = 0.3f;
            var lp = o.AddComponent<AudioLowPassFilter>();
            lp.CutoffFrequency = 1000f + 400f * i;
            if (i % 3 == 0) _gliding.Add(lp);
            s.Time = rng.NextSingle() * 3f;
            s.Play();
            _sources[i] = s;
        }
        _host.Step();
    }

    private static AudioClip Noise(Random rng, float seconds)
    {
        var d = new float[(int)(22050 * seconds)];
        for (int i = 0; i < d.Length; i++) d[i] = rng.NextSingle() * 2 - 1;
        return AudioClip.FromSamples("noise", d, 1, 22050);
    }

    /// <summary>60 frames of 800 samples: each publishes a snapshot (cut-offs moving) and renders its share.</summary>
    [Benchmark]
    public void MixOneSecond48Voices()
    {
        for (int f = 0; f < 60; f++)
        {
            _tick++;
            float glide = 1100f + 900f * MathF.Sin(_tick * 0.05f);
            foreach (var lp in _gliding) lp.CutoffFrequency = glide;
            if (f % 15 == 0) _sources[_tick % Voices].PlayOneShot(_shot, 0.5f);
            _host.Step(1f / 60f);
            AudioEngine.RenderCapture(_frame);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
