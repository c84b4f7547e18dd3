/*
 * Renders short noise bursts through an audio kit and measures the reverb tail that a zone adds to
 * them. Room builds the kit, source and zone for the tests, and Burst supplies the sound. A test
 * renders 50 ms with its zone in place, then plays the source and looks at windows after the burst
 * has ended, so that only the tail counts. Rendered buffers hold interleaved stereo, so a frame
 * index is half a sample index.
 */
using Murkhalls.Engine;
using static Murkhalls.Engine.Tests.Audio.AudioKit;

namespace Murkhalls.Engine.Tests.Audio;

public class ReverbTests
{
    /// <summary>A 40 ms burst of low-passed noise (the decay times hold at low and middle frequencies).</summary>
    private static AudioClip Burst()
    {
        // The fixed seed gives the same noise on each run, so the measured levels and decay times
        // repeat.
        var rng = new Random(7);
        // Multiplying before dividing matters: 40 / 1000 alone is zero in integer arithmetic.
        int n = Rate * 40 / 1000;
        var d = new float[n];
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            y += 0.06f * ((float)(rng.NextDouble() * 2 - 1) - y); // one-pole at about 460 Hz
            d[i] = y * 4f;
        }
        return AudioClip.FromSamples("burst", d, 1, Rate);
    }

    /// <summary>Seconds from <paramref name="start"/> until the backward-integrated energy of the tail has fallen by 60 dB.</summary>
    private static double DecayTime(float[] stereo, int start)
    {
        // Summing backwards makes edc[k] the energy from frame start + k to the end, a curve that
        // never rises, so the first crossing is the only one. The buffer must reach beyond start,
        // or there is no edc[0] to read.
        int frames = stereo.Length / 2;
        var edc = new double[frames - start];
        double acc = 0;
        for (int i = frames - 1; i >= start; i--)
        {
            double l = stereo[2 * i], r = stereo[2 * i + 1];
            acc += l * l + r * r;
            edc[i - start] = acc;
        }
        // A fall of 60 dB in energy is a factor of 10^-6. A silent tail gives 0 here and a decay
        // time of 0.
        double limit = edc[0] * 1e-6;
        for (int i = 0; i < edc.Length; i++) if (edc[i] <= limit) return i / (double)Rate;
        // Reached when even the last frame holds more than the limit; the infinity then fails a
        // range check.
        return double.PositiveInfinity;
    }

    /// <summary>
    /// The caller owns the returned kit and disposes it. The wide distances keep the listener well
    /// inside the zone unless a test narrows them.
    /// </summary>
    private static (AudioKit kit, AudioSource src, AudioReverbZone zone) Room(ReverbPreset preset)
    {
        var kit = new AudioKit();
        var zone = new SceneObject("Reverb").AddComponent<AudioReverbZone>();
        zone.Preset = preset;
        zone.MinDistance = 500f;
        zone.MaxDistance = 1000f;
        return (kit, kit.Source(Burst()), zone);
    }

    [Theory]
    [InlineData(ReverbPreset.Room)]
    [InlineData(ReverbPreset.Hangar)]
    [InlineData(ReverbPreset.SewerPipe)]
    [InlineData(ReverbPreset.Bathroom)]
    [InlineData(ReverbPreset.Hallway)]
    public void TailFallsSixtyDecibelsInThePresetsDecayTime(ReverbPreset preset)
    {
        var (kit, src, _) = Room(preset);
        using (kit)
        {
            float decay = ReverbSettings.For(preset).DecayTime;
            kit.PublishAndRender(0.05); // the room is set up before the sound starts
            src.Play();
            // The render outlasts the longest accepted decay: for 0.4 s it runs 0.94 s, while the
            // accepted range ends at 0.52 s.
            var buf = kit.PublishAndRender(decay * 1.6 + 0.3);
            double t60 = DecayTime(buf, Rate * 40 / 1000);
            Console.WriteLine($"T60 {preset}: {t60:F3} s (preset {decay} s)");
            Assert.InRange(t60, decay * 0.7, decay * 1.3);
        }
    }

    [Fact]
    public void BypassingSourcesAndThePauseSendNothing()
    {
        var (kit, src, _) = Room(ReverbPreset.Hallway);
        using (kit)
        {
            src.BypassReverbZones = true;
            kit.PublishAndRender(0.05);
            src.Play();
            var buf = kit.PublishAndRender(0.5);
            // Nothing may sound after the burst's own 40 ms; any later frame would be reverb.
            Assert.True(LastSound(buf) < Rate * 40 / 1000, "a bypassing source has no tail");

            src.BypassReverbZones = false;
            src.Play();
            var wet = kit.PublishAndRender(0.2);
            // The window from 0.1 to 0.2 s begins after the burst is over, so its level is that of
            // the tail alone.
            double tail = Rms(wet, 0, Rate / 10, Rate / 5);
            Assert.True(tail > 1e-3, $"tail {tail}");
            // Paused, the room holds its tail; resumed, it rings on from there.
            AudioListener.Pause = true;
            Assert.Equal(-1, LastSound(kit.PublishAndRender(0.5)));
            AudioListener.Pause = false;
            var resumed = kit.PublishAndRender(0.1);
            // Had the tail kept decaying through the half second of pause, these first 20 ms would
            // be far weaker.
            Assert.InRange(Rms(resumed, 0, 0, Rate / 50), tail * 0.3, tail * 3);
        }
    }

    [Fact]
    public void PresetSwitchesAtRunTime()
    {
        var (kit, src, zone) = Room(ReverbPreset.Hangar);
        using (kit)
        {
            kit.PublishAndRender(0.05);
            src.Play();
            var hangar = kit.PublishAndRender(1.0);
            Assert.True(Rms(hangar, 0, Rate * 9 / 10, Rate) > 1e-3, "the hangar still rings after a second");
            zone.Preset = ReverbPreset.Room;
            var cut = kit.PublishAndRender(0.05);
            // The first mixer block is left out because the fade happens there.
            Assert.True(Rms(cut, 0, Mixer.Block, cut.Length / 2) < 1e-6, "the old tail is faded out at the switch");
            src.Play();
            var room = kit.PublishAndRender(1.0);
            double t60 = DecayTime(room, Rate * 40 / 1000);
            // The bounds are 0.28 and 0.52 s, 30 percent either side of 0.4 s; a leftover hangar
            // tail would push the result past them.
            Assert.InRange(t60, 0.4 * 0.7, 0.4 * 1.3);
        }
    }

    [Fact]
    public void ZoneFadesWithTheListenersDistance()
    {
        // Builds a fresh kit per distance, so no tail carries over from one measurement to the
        // next.
        static double Tail(float x)
        {
            var (kit, src, zone) = Room(ReverbPreset.Bathroom);
            using (kit)
            {
                zone.MinDistance = 2f;
                zone.MaxDistance = 6f;
                kit.ListenerObject.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
                kit.PublishAndRender(0.05);
                src.Play();
                var buf = kit.PublishAndRender(0.6);
                return Rms(buf, 0, Rate / 10, Rate / 2);
            }
        }
        double inside = Tail(1f), half = Tail(4f), outside = Tail(7f);
        Assert.True(inside > 1e-3);
        // At distance 4 between the limits 2 and 6, the weight is (6 - 4) / (6 - 2) = 0.5.
        Assert.Equal(0.5, half / inside, 2);
        Assert.Equal(0.0, outside);
    }

    [Fact]
    public void LeavingTheZoneLetsTheTailRingOut()
    {
        var (kit, src, zone) = Room(ReverbPreset.Hallway);
        using (kit)
        {
            zone.MinDistance = 2f;
            zone.MaxDistance = 6f;
            kit.PublishAndRender(0.05);
            src.Play();
            var inside = kit.PublishAndRender(0.2);
            kit.ListenerObject.Transform.Position = new System.Numerics.Vector3(50, 0, 0);
            var outside = kit.PublishAndRender(0.2);
            // Compares the last 100 ms inside with the first 50 ms after the move, so a cut at the
            // border would bring the ratio near zero.
            double before = Rms(inside, 0, Rate / 10, Rate / 5), after = Rms(outside, 0, 0, Rate / 20);
            Assert.InRange(after / before, 0.3, 1.5); // still ringing, not cut
        }
    }
}
