/*
 * Tests the mixer by what it puts out: filtering, placement in space, and playback over time.
 * Nearly all tests follow one path: an AudioKit makes the sources, PublishAndRender runs a frame
 * that hands their state to the mixer and captures some seconds, and Rms, Tone or LastSound
 * measures the result. A change to a source is heard only after the next publish, so every change
 * is followed by another one. Captured buffers are interleaved stereo, which is why frame counts
 * are half the buffer length. Many measurements leave out the first part of a buffer, so that the
 * change itself does not weigh on the level.
 */
using System.Numerics;
using Murkhalls.Engine;
using static Murkhalls.Engine.Tests.Audio.AudioKit;

namespace Murkhalls.Engine.Tests.Audio;

/// <summary>
/// Checks the low-pass filter of a source at fixed cutoffs, fully open, and while the cutoff
/// changes.
/// </summary>
public class LowPassTests
{
    [Theory]
    [InlineData(1000f, 1200f, -3.0, 3.0)]    // in the pass band: loses less than 3 dB
    [InlineData(5000f, 1200f, -200.0, -12.0)] // two octaves above: loses more than 12 dB
    [InlineData(1000f, 22000f, -0.01, 0.01)]  // at or above 0.45 × the output rate: open
    [InlineData(10000f, 21600f, -0.01, 0.01)]
    public void SineThroughLowPass(float hz, float cutoff, double minDb, double maxDb)
    {
        using var kit = new AudioKit();
        var src = kit.Source(LoopSine(hz), loop: true);
        src.AddComponent<AudioLowPassFilter>().CutoffFrequency = cutoff;
        src.Play();
        var buf = kit.PublishAndRender(0.5);
        // The first tenth of a second is left out to let the filter settle. A sine of amplitude
        // 0.5 has an RMS of 0.5/√2, about 0.354, so 0 dB means the filter took nothing away.
        double gain = Db(Rms(buf, 0, Rate / 10, buf.Length / 2) / (0.5 / Math.Sqrt(2)));
        Assert.InRange(gain, minDb, maxDb);
    }

    [Fact]
    public void OpenFilterIsBitExact()
    {
        using var kit = new AudioKit();
        var clip = Sine(3000f, 0.1);
        var src = kit.Source(clip);
        src.AddComponent<AudioLowPassFilter>().CutoffFrequency = 22000f;
        src.Play();
        var buf = kit.PublishAndRender(0.1);
        var data = clip.GetSamples();
        // Compared without a tolerance: the clip is already at the output rate and the source at
        // default settings, so an open filter has to be bypassed rather than merely set very high.
        for (int i = 0; i < data.Length; i++) Assert.Equal(data[i], buf[2 * i]);
    }

    [Fact]
    public void CutoffFollowsEveryFrameWithoutJumps()
    {
        using var kit = new AudioKit();
        var src = kit.Source(LoopSine(5000f), loop: true);
        var lp = src.AddComponent<AudioLowPassFilter>();
        lp.CutoffFrequency = 22000f;
        src.Play();
        var open = kit.PublishAndRender(0.1);
        lp.CutoffFrequency = 1200f;
        // 5000 Hz is well above the 1200 Hz cutoff, so closing the filter nearly silences the tone
        // and makes both switches easy to measure.
        var muffled = kit.PublishAndRender(0.2);
        lp.CutoffFrequency = 22000f;
        var reopened = kit.PublishAndRender(0.1);

        double o = Rms(open, 0), m = Rms(muffled, 0, Rate / 20, muffled.Length / 2), r = Rms(reopened, 0, Mixer.Block, reopened.Length / 2);
        Assert.True(Db(m / o) < -12, $"muffled {Db(m / o):F1} dB");
        Assert.InRange(Db(r / o), -0.1, 0.1);
        // The switch cross-fades: no sample jumps further than the sine itself can move in one step.
        double maxStep = 0.5 * 2 * Math.PI * 5000 / Rate * 1.05;
        // Every buffer holds an even number of floats, so the even positions stay left samples
        // after joining. Joining all three also checks the seams between the renders, where the
        // cutoff changes. The limit is amplitude × 2π × frequency / rate, the steepest step of the
        // sine, plus five percent.
        var all = open.Concat(muffled).Concat(reopened).Where((_, i) => i % 2 == 0).ToArray();
        for (int i = 1; i < all.Length; i++) Assert.True(Math.Abs(all[i] - all[i - 1]) <= maxStep, $"jump at {i}");
    }
}

/// <summary>
/// Checks the gain of each ear for distance, direction, pan and spread, and that a voice moves with
/// its object.
/// </summary>
public class SpatialTests
{
    /// <summary>
    /// Linear rolloff is 1 − (d − min) / (max − min): at 5.5 m with 1 and 10 that is 1 − 4.5/9 =
    /// 0.5. Logarithmic rolloff is min / d, so 1.5/6 gives 0.25 and 1.5/20 gives 0.075. Closer than
    /// the minimum distance both stay at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 10f, 0.5f, 1.0)]
    [InlineData(false, 1f, 10f, 1f, 1.0)]
    [InlineData(false, 1f, 10f, 5.5f, 0.5)]
    [InlineData(false, 1f, 10f, 7.75f, 0.25)]
    [InlineData(false, 1f, 10f, 10f, 0.0)]
    [InlineData(false, 1f, 10f, 14f, 0.0)]
    [InlineData(true, 1.5f, 20f, 1f, 1.0)]
    [InlineData(true, 1.5f, 20f, 3f, 0.5)]
    [InlineData(true, 1.5f, 20f, 6f, 0.25)]
    [InlineData(true, 1.5f, 20f, 20f, 0.075)]
    [InlineData(true, 1.5f, 20f, 40f, 0.075)] // held at min/max beyond the maximum distance
    public void RolloffTable(bool log, float min, float max, float distance, double expected)
    {
        using var kit = new AudioKit();
        var src = kit.Source(LoopSine(500f), loop: true, blend: 1f);
        src.RolloffMode = log ? AudioRolloffMode.Logarithmic : AudioRolloffMode.Linear;
        src.MinDistance = min;
        src.MaxDistance = max;
        src.Transform.Position = new Vector3(0, 0, distance); // straight ahead: both ears alike
        src.Play();
        var buf = kit.PublishAndRender(0.2);
        double full = 0.5 / Math.Sqrt(2);
        Assert.Equal(expected, Rms(buf, 0, Mixer.Block, buf.Length / 2) / full, 3);
        Assert.Equal(expected, Rms(buf, 1, Mixer.Block, buf.Length / 2) / full, 3);
    }

    [Theory]
    [InlineData(0f, 3f, 0f, 1)]     // facing +Z, a source at +X is on the right
    [InlineData(0f, -3f, 0f, 0)]
    [InlineData(180f, 3f, 0f, 0)]   // turned round, the same source is on the left
    [InlineData(90f, 0f, 3f, 0)]    // facing +X, a source at +Z is on the left
    [InlineData(90f, 0f, -3f, 1)]
    public void SourceBesideTheListenerIsLouderOnItsSide(float listenerYaw, float x, float z, int louder)
    {
        using var kit = new AudioKit();
        // Away from the origin, a mixer that used world positions instead of positions relative to
        // the listener would fail.
        kit.ListenerObject.Transform.Position = new Vector3(10, 1, 10);
        kit.ListenerObject.Transform.Rotation = Mathx.Euler(0f, listenerYaw, 0f);
        var src = kit.Source(LoopSine(300f), loop: true, blend: 1f);
        // The source is 3 m away, within the minimum distance, so no rolloff lowers the near side;
        // it should be near 0.354 and clear the 0.3 limit.
        src.MinDistance = 5f;
        src.Transform.Position = new Vector3(10 + x, 1, 10 + z);
        src.Play();
        var buf = kit.PublishAndRender(0.1);
        double l = Rms(buf, 0), r = Rms(buf, 1);
        double near = louder == 1 ? r : l, far = louder == 1 ? l : r;
        Assert.True(near > 0.3, $"near side {near}");
        Assert.True(far < near * 0.05, $"left {l} right {r}");
    }

    /// <summary>
    /// The last row follows an equal-power pan scaled by √2 and capped at 1. A pan of −0.12 lies
    /// 0.44 of the way from left to right, so the right gain is √2 · sin(0.44 · 90°) = 0.9015,
    /// while the left would be 1.09 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0, 1.0)]
    [InlineData(1f, 0.0, 1.0)]
    [InlineData(-1f, 1.0, 0.0)]
    [InlineData(-0.12f, 1.0, 0.9015)] // a footstep's pan: the far side falls on a quarter sine
    public void StereoPanOf2DSources(float pan, double left, double right)
    {
        using var kit = new AudioKit();
        var src = kit.Source(Constant(0.5f, Rate));
        src.PanStereo = pan;
        src.Play();
        var buf = kit.PublishAndRender(0.05);
        // Index 200 is the left sample of frame 100 and 201 the right. The clip is constant, so a
        // single frame is enough to read the gains.
        Assert.Equal(0.5 * left, buf[200], 3);
        Assert.Equal(0.5 * right, buf[201], 3);
    }

    [Fact]
    public void SpreadPullsA3DVoiceTowardsTheCentre()
    {
        using var kit = new AudioKit();
        var src = kit.Source(LoopSine(300f), loop: true, blend: 1f);
        src.MinDistance = 5f;
        src.Transform.Position = new Vector3(3, 0, 0);
        src.Play();
        var point = kit.PublishAndRender(0.05);
        // The spread changes while the voice is playing, so this also shows that it is taken up at
        // the next publish. At 360 degrees the side no longer matters and both ears must agree to
        // four decimals.
        src.Spread = 360f;
        var wide = kit.PublishAndRender(0.1);
        Assert.True(Rms(point, 0) < 0.01);
        Assert.Equal(Rms(wide, 0, Mixer.Block, wide.Length / 2), Rms(wide, 1, Mixer.Block, wide.Length / 2), 4);
    }

    [Fact]
    public void SourceFollowsItsObjectAndStopsWithIt()
    {
        using var kit = new AudioKit();
        var parent = new SceneObject("Creature");
        var src = new SceneObject("Voice", parent).AddComponent<AudioSource>();
        src.Clip = LoopSine(300f);
        src.Loop = true;
        src.SpatialBlend = 1f;
        src.MinDistance = 5f;
        // The child's height of 1.6 and the parent's −1.6 cancel out, leaving the voice level with
        // the listener. The mixer has to use the combined position of both objects to get this
        // right.
        src.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        parent.Transform.Position = new Vector3(-3, -1.6f, 0);
        src.Play();
        var left = kit.PublishAndRender(0.05);
        parent.Transform.Position = new Vector3(3, -1.6f, 0);
        var right = kit.PublishAndRender(0.1);
        Assert.True(Rms(left, 0) > 0.3 && Rms(left, 1) < 0.01);
        Assert.True(Rms(right, 1, Mixer.Block, right.Length / 2) > 0.3 && Rms(right, 0, Mixer.Block, right.Length / 2) < 0.01);

        // Destroying the parent has to take the child and its source with it. LastSound gives −1
        // only if every sample of both channels is exactly 0, so no tail may follow the publish.
        Component.Destroy(parent);
        var after = kit.PublishAndRender(0.05);
        Assert.Equal(-1, LastSound(after));
        Assert.Equal(0, AudioEngine.SourceCount);
    }
}

/// <summary>
/// Checks voices over time: pitch, resampling, pausing, one-shots, seeking, stopping, the master
/// level and running without captures.
/// </summary>
public class PlaybackTests
{
    /// <summary>
    /// The clip lasts 11025 / 22050 = 0.5 s, and pitch divides that: 0.5 / 2 = 0.25 s. A constant
    /// clip is used because it is non-zero up to its last sample, so LastSound + 1 is its length in
    /// output frames, give or take two.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5)]
    [InlineData(2f, 0.25)]
    [InlineData(0.5f, 1.0)]
    public void PitchScalesTheDuration(float pitch, double seconds)
    {
        using var kit = new AudioKit();
        var src = kit.Source(Constant(0.25f, 11025, rate: 22050)); // half a second at the synthesiser's rate
        src.Pitch = pitch;
        src.Play();
        var buf = kit.PublishAndRender(1.5);
        Assert.Equal(seconds * Rate, LastSound(buf) + 1, 2.0);
        Assert.False(src.IsPlaying);
        // A voice that has run out reports time 0, not the end of the clip.
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void ResamplingKeepsItsImagesDown()
    {
        // A 5 kHz tone at the synthesiser's 22050 Hz mirrors to 17050 Hz when brought to the output rate
        // (about -21 dB with straight-line interpolation, -26.5 dB with the cubic).
        using var kit = new AudioKit();
        var src = kit.Source(Sine(5000f, 1.0, rate: 22050), loop: true);
        src.Play();
        var buf = kit.PublishAndRender(0.3);
        double tone = Tone(buf, 0, 5000f, 0, buf.Length / 2), image = Tone(buf, 0, 17050f, 0, buf.Length / 2);
        Assert.InRange(Db(tone / 0.5), -1.5, 0.5);
        // The limit of −25 dB lies between the two figures above, so falling back to straight-line
        // interpolation would fail here.
        Assert.True(Db(image / tone) < -25, $"image at {Db(image / tone):F1} dB");
    }

    [Fact]
    public void PitchTwoPlaysAnOctaveHigher()
    {
        using var kit = new AudioKit();
        var src = kit.Source(Sine(440f, 1.0, rate: 22050), loop: true);
        src.Pitch = 2f;
        src.Play();
        var buf = kit.PublishAndRender(0.3);
        // The amplitude is 0.5, so nearly the whole tone must have moved up to 880 Hz, with next
        // to nothing left at 440 Hz.
        Assert.True(Tone(buf, 0, 880f, 0, buf.Length / 2) > 0.45);
        Assert.True(Tone(buf, 0, 440f, 0, buf.Length / 2) < 0.02);
    }

    [Fact]
    public void ListenerPauseFreezesAndResumeContinues()
    {
        using var kit = new AudioKit();
        // A ramp: each output sample tells where in the clip the voice is.
        var ramp = new float[Rate];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)Rate;
        var src = kit.Source(AudioClip.FromSamples("ramp", ramp, 1, Rate));
        var click = kit.Source(LoopSine(2000f), loop: true, name: "Click");
        click.IgnoreListenerPause = true;
        src.Play();
        var before = kit.PublishAndRender(0.1);
        // The last two floats are the final frame, left then right, so this is its left sample.
        float last = before[^2];
        Assert.Equal(0.1f, src.Time, 3);

        AudioListener.Pause = true;
        // Starting the click after the pause is set shows that such a source can also begin while
        // the rest is frozen.
        click.Play();
        var paused = kit.PublishAndRender(0.2);
        Assert.Equal(0.1f, src.Time, 3);
        Assert.True(src.IsPlaying);
        // Only the click sounds; the ramp holds where it was.
        Assert.True(Tone(paused, 0, 2000f, 0, paused.Length / 2) > 0.45);

        AudioListener.Pause = false;
        // The click must be gone before the next capture, or it would add to the ramp value read
        // from the first sample.
        click.Stop();
        var after = kit.PublishAndRender(0.1);
        // The first sample after the pause is exactly one ramp step on, so none was skipped or
        // repeated. The 0.2 s spent paused do not count in Time either: 0.1 + 0.1 = 0.2.
        Assert.Equal(last + 1f / Rate, after[0], 5);
        Assert.Equal(0.2f, src.Time, 3);
    }

    [Fact]
    public void OneShotOverlaysTheLoopingVoice()
    {
        using var kit = new AudioKit();
        var src = kit.Source(LoopSine(440f, 0.3f), loop: true);
        src.Play();
        kit.PublishAndRender(0.05);
        // Each shot has amplitude 0.3 at volume 0.5, so 0.15. Both start in the same frame and are
        // in phase, which makes 0.3 together.
        src.PlayOneShot(Sine(1000f, 0.2, amp: 0.3f), 0.5f);
        src.PlayOneShot(Sine(1000f, 0.2, amp: 0.3f), 0.5f); // two of them add up
        var during = kit.PublishAndRender(0.15);
        // The shots last 0.2 s and 0.15 s are already rendered, so they end 0.05 s into this
        // buffer. The checks below use its second half, from 0.1 s on, where only the loop may be
        // left. No publish is needed for voices to end.
        var later = kit.Render(0.2);
        Assert.Equal(0.3, Tone(during, 0, 440f, 0, during.Length / 2), 2);
        Assert.Equal(0.3, Tone(during, 0, 1000f, 0, during.Length / 2), 2);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.3, Tone(later, 0, 440f, later.Length / 4, later.Length / 2), 2);
        Assert.True(Tone(later, 0, 1000f, later.Length / 4, later.Length / 2) < 0.005);
    }

    [Fact]
    public void OneShotsFollowTheSourceAndStopWithIt()
    {
        using var kit = new AudioKit();
        // The source has no clip of its own; one-shots bring theirs but take position, distance
        // and filter from the source.
        var src = kit.Source(null, blend: 1f);
        src.MinDistance = 5f;
        src.Transform.Position = new Vector3(3, 0, 0);
        src.PlayOneShot(Sine(500f, 1.0), 1f);
        var right = kit.PublishAndRender(0.1);
        Assert.True(Rms(right, 1) > 0.3 && Rms(right, 0) < 0.01);
        // The shot is 1 s long and only 0.1 s has been played, so the silence comes from Stop and
        // not from the clip running out.
        src.Stop();
        Assert.Equal(-1, LastSound(kit.PublishAndRender(0.1)));
    }

    [Theory]
    [InlineData(500f, -3.0, 3.0)]
    [InlineData(5000f, -200.0, -12.0)]
    public void OneShotsGoThroughTheSourcesFilter(float hz, double minDb, double maxDb)
    {
        using var kit = new AudioKit();
        var src = kit.Source(null);
        src.AddComponent<AudioLowPassFilter>().CutoffFrequency = 1200f; // a sound heard through a wall
        src.PlayOneShot(Sine(hz, 0.5), 0.7f);
        var buf = kit.PublishAndRender(0.4);
        // The unfiltered amplitude would be 0.5 × 0.7 = 0.35, which is the 0 dB level here.
        Assert.InRange(Db(Rms(buf, 0, Rate / 10, buf.Length / 2) / (0.35 / Math.Sqrt(2))), minDb, maxDb);
    }

    [Fact]
    public void TimeSeeksAndSetsTheStartOfTheNextPlay()
    {
        using var kit = new AudioKit();
        var ramp = new float[Rate];
        // Each sample holds its own position in seconds, so the first captured value can be
        // compared directly with the time that was set.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)Rate;
        var src = kit.Source(AudioClip.FromSamples("ramp", ramp, 1, Rate));
        src.Time = 0.5f;            // set while stopped: the next Play starts there
        Assert.Equal(0.5f, src.Time, 4);
        src.Play();
        var a = kit.PublishAndRender(0.01);
        Assert.Equal(0.5f, a[0], 4);
        src.Time = 0.25f;           // while playing: seeks
        var b = kit.PublishAndRender(0.01);
        Assert.Equal(0.25f, b[0], 4);
        src.Clip = AudioClip.FromSamples("other", ramp, 1, Rate); // another clip stops the voice
        // The voice counts as stopped at once, before a frame has been published; the silence in
        // the output is checked after one.
        Assert.False(src.IsPlaying);
        Assert.Equal(-1, LastSound(kit.PublishAndRender(0.01)));
    }

    [Fact]
    public void DestroyedClipAndDisabledSourceGoSilent()
    {
        using var kit = new AudioKit();
        var clip = LoopSine(300f);
        var src = kit.Source(clip, loop: true);
        src.Play();
        Assert.True(Rms(kit.PublishAndRender(0.05), 0) > 0.3);
        clip.Destroy();
        Assert.Equal(-1, LastSound(kit.PublishAndRender(0.05)));
        Assert.False(src.IsPlaying);

        // The same source gets a new clip after losing its first, so this also checks that a
        // destroyed clip does not leave it unusable.
        src.Clip = LoopSine(300f);
        src.Play();
        Assert.True(Rms(kit.PublishAndRender(0.05), 0) > 0.3);
        src.Object.SetActive(false);
        Assert.Equal(-1, LastSound(kit.PublishAndRender(0.05)));
        src.Object.SetActive(true);
        Assert.False(src.IsPlaying); // disabling stopped it
        src.Object.SetActive(false);
        src.Play();                  // a disabled source does not start, not even once it is shown again
        src.Object.SetActive(true);
        Assert.False(src.IsPlaying);
        Assert.Equal(-1, LastSound(kit.PublishAndRender(0.05)));
    }

    [Fact]
    public void MasterVolumeAndLimiter()
    {
        using var kit = new AudioKit();
        var a = kit.Source(Constant(0.4f, Rate));
        a.Play();
        // A static setting of the listener, not of one source: 0.4 × 0.5 = 0.2. It has to be back
        // at 1 before the limiter is tested.
        AudioListener.Volume = 0.5f;
        var half = kit.PublishAndRender(0.05);
        Assert.Equal(0.2f, half[1000], 4);

        // Ten loud voices: the limiter keeps the sum inside ±1 without hard clipping.
        AudioListener.Volume = 1f;
        // The voices are equal and in phase, so their peaks add up to 10 × 0.9 = 9, far beyond
        // full scale. The second half must still reach 0.9, so a limiter that turns everything
        // down too far fails as well.
        for (int i = 0; i < 10; i++) kit.Source(LoopSine(200f, 0.9f), loop: true, name: "Loud" + i).Play();
        var loud = kit.PublishAndRender(0.3);
        Assert.True(loud.All(v => v is >= -1f and <= 1f));
        Assert.True(loud.Skip(loud.Length / 2).Max() > 0.9f);
    }

    [Fact]
    public void RenderingAllocatesNothing()
    {
        using var kit = new AudioKit();
        var zone = new SceneObject("Reverb").AddComponent<AudioReverbZone>();
        zone.Preset = ReverbPreset.SewerPipe;
        var shot = Sine(700f, 0.3, rate: 22050);
        var sources = new List<AudioSource>();
        // The sources alternate between 2D and 3D, and all are resampled and filtered under a
        // reverb zone, so the measurement covers these paths together.
        for (int i = 0; i < 8; i++)
        {
            var s = kit.Source(Sine(200f + 50 * i, 1.0, rate: 22050), loop: true, blend: i % 2, name: "V" + i);
            s.AddComponent<AudioLowPassFilter>().CutoffFrequency = 800f + 500f * i;
            s.Transform.Position = new Vector3(i - 4, 0, 3);
            s.Play();
            sources.Add(s);
        }
        var buf = new float[2 * 800];
        // Thirty frames of warm-up let one-time allocations happen before the count starts.
        for (int f = 0; f < 30; f++) { kit.Publish(); AudioEngine.RenderCapture(buf); }
        foreach (var s in sources) s.PlayOneShot(shot, 0.5f);
        // The shots are published before the count is taken, because only rendering is measured.
        // The capture goes into the caller's buffer, as a newly returned array would count, and
        // the counter covers this thread alone.
        kit.Publish();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 60; f++) AudioEngine.RenderCapture(buf);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the mixer was really producing sound, so the zero above does not come from
        // idle rendering.
        Assert.True(Rms(buf, 0) > 0.01);
    }

    [Fact]
    public void MixKeepsPlayingWhenTheMainThreadStalls()
    {
        using var kit = new AudioKit();
        var src = kit.Source(LoopSine(440f), loop: true);
        src.Play();
        kit.Publish();
        // No frame runs for two seconds (a level build): the mixer goes on with the last snapshot.
        var buf = kit.Render(2.0);
        // The last tenth of a second is measured, the point furthest from the only publish, and
        // must still have the full level.
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(buf, 0, buf.Length / 2 - Rate / 10, buf.Length / 2), 3);
    }

    [Fact]
    public void WithoutCaptureVoicesAdvanceWithTheClock()
    {
        // Uses the host without an AudioKit, which would turn off AdvanceWithClock, the very
        // behaviour tested here. After 0.25 s the voice is about halfway through; 0.3 s more makes
        // 0.55 s, past the end of the half-second clip.
        using var host = new HeadlessHost();
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.Clip = Constant(0.1f, Rate / 2); // half a second
        src.Play();
        host.Run(0.25f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.2f, 0.27f);
        host.Run(0.3f);
        Assert.False(src.IsPlaying);
    }
}
