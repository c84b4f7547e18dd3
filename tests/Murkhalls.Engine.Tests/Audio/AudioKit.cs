using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Audio;

/// <summary>
/// A headless engine whose mix only moves when the test renders it: make sources, <see cref="Publish"/>
/// (one frame, which hands the snapshot to the mixer) and <see cref="Render"/> seconds of capture.
/// </summary>
internal sealed class AudioKit : IDisposable
{
    public const int Rate = AudioEngine.SampleRate;
    public readonly HeadlessHost Host = new();
    public readonly SceneObject ListenerObject;
    public readonly AudioListener Listener;

    public AudioKit()
    {
        AudioEngine.AdvanceWithClock = false;
        ListenerObject = new SceneObject("Ears");
        Listener = ListenerObject.AddComponent<AudioListener>();
    }

    public AudioSource Source(AudioClip? clip, bool loop = false, float blend = 0f, string name = "Src")
    {
        var o = new SceneObject(name);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = blend;
        return s;
    }

    /// <summary>Runs one frame: the frame's snapshot reaches the mixer.</summary>
    public void Publish() => Host.Step(1f / 60f);

    public float[] Render(double seconds) => AudioEngine.RenderCapture((int)(seconds * Rate));

    public float[] PublishAndRender(double seconds) { Publish(); return Render(seconds); }

    public void Dispose() => Host.Dispose();

    public static AudioClip Sine(float hz, double seconds, int rate = Rate, float amp = 0.5f, string name = "sine")
    {
        int n = (int)(seconds * rate);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples(name, d, 1, rate);
    }

    /// <summary>A whole number of cycles, so it loops without a seam.</summary>
    public static AudioClip LoopSine(float hz, float amp = 0.5f)
    {
        int cycles = (int)hz;
        return Sine(hz, cycles / hz, Rate, amp, "loop");
    }

    public static AudioClip Constant(float value, int frames, int rate = Rate)
    {
        var d = new float[frames];
        Array.Fill(d, value);
        return AudioClip.FromSamples("dc", d, 1, rate);
    }

    /// <summary>RMS of one channel (0 left, 1 right) over frames [from, to).</summary>
    public static double Rms(float[] stereo, int channel, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) { double v = stereo[2 * i + channel]; s += v * v; }
        return Math.Sqrt(s / Math.Max(1, to - from));
    }

    public static double Rms(float[] stereo, int channel) => Rms(stereo, channel, 0, stereo.Length / 2);

    public static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>Amplitude of the <paramref name="hz"/> component in one channel (Goertzel over the range).</summary>
    public static double Tone(float[] stereo, int channel, float hz, int from, int to)
    {
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < to; i++)
        {
            double s0 = stereo[2 * i + channel] + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(0, power)) / (to - from);
    }

    /// <summary>Index of the last frame whose left sample is not zero, or -1.</summary>
    public static int LastSound(float[] stereo)
    {
        for (int i = stereo.Length / 2 - 1; i >= 0; i--) if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f) return i;
        return -1;
    }
}
