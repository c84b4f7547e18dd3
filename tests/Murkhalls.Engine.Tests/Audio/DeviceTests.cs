using System.Runtime.InteropServices;
using Murkhalls.Engine;
using Murkhalls.Testing;
using static Murkhalls.Engine.Tests.Audio.AudioKit;

namespace Murkhalls.Engine.Tests.Audio;

/// <summary>
/// The real device path. A machine without a sound card (CI under Xvfb) still gets a device from ALSA when
/// ALSA_CONFIG_PATH names a configuration of its own: the file plugin records what the device was sent.
/// The variable goes into the native environment, where the sound library reads it when the device opens.
/// </summary>
public class DeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private static T WithAlsaConfig<T>(string config, Func<T> body)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the ALSA set-up is for Linux");
        string conf = Path.Combine(Path.GetTempPath(), $"murkhalls-alsa-{Guid.NewGuid():N}.conf");
        File.WriteAllText(conf, config);
        string? old = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        SetEnv("ALSA_CONFIG_PATH", conf, 1);
        try { return body(); }
        finally
        {
            if (old != null) SetEnv("ALSA_CONFIG_PATH", old, 1); else UnsetEnv("ALSA_CONFIG_PATH");
            File.Delete(conf);
        }
    }

    [SkippableFact]
    public void WindowHostPlaysThroughTheDevice()
    {
        Display.Require();
        string raw = Path.Combine(Path.GetTempPath(), $"murkhalls-alsa-{Guid.NewGuid():N}.raw");
        try
        {
            WithAlsaConfig(
                $"pcm.!default {{ type file slave.pcm {{ type null }} file \"{raw}\" format \"raw\" }}\n", () =>
            {
                using var host = new WindowHost(320, 240, "Murkhalls audio", hidden: true);
                Assert.True(AudioEngine.DeviceOpen, "the sound device did not open");

                var src = new SceneObject("Tone").AddComponent<AudioSource>();
                src.Clip = Constant(0.25f, AudioEngine.SampleRate);
                src.Loop = true;
                src.Play();
                host.RunOneFrame();
                long published = AudioEngine.PublishedSnapshot;

                // The device thread asks for audio on its own clock and renders from the snapshots it is handed.
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(5) && (AudioEngine.ConsumedSnapshot < published || src.Time <= 0.3f))
                {
                    host.RunOneFrame();
                    Thread.Sleep(5);
                }
                Assert.True(AudioEngine.ConsumedSnapshot >= published, $"consumed {AudioEngine.ConsumedSnapshot} of {published}");
                Assert.True(src.IsPlaying);
                Assert.True(src.Time > 0.3f, $"the voice did not move on the device thread ({src.Time})");
                Assert.Throws<InvalidOperationException>(() => AudioEngine.RenderCapture(16));

                // A stalled main thread does not starve the device: it goes on from the last snapshot.
                long before = AudioEngine.DeviceFrames;
                Thread.Sleep(400);
                long during = AudioEngine.DeviceFrames - before;
                Assert.True(during > AudioEngine.SampleRate / 10, $"{during} frames while the main thread slept");
                // A device without a clock of its own is held to real time (at most a second ahead).
                Assert.True(during < 2 * AudioEngine.SampleRate, $"{during} frames in 0.4 s");
                return 0;
            });

            // What the device was sent: the 0.25 level on both sides, as the mixer rendered it.
            byte[] bytes = File.ReadAllBytes(raw);
            Assert.True(bytes.Length > 0, "nothing reached the device");
            // The device's own format: 32-bit float here, 16-bit integer on some set-ups.
            int end = bytes.Length & ~7;
            while (end >= 8 && BitConverter.ToInt64(bytes, end - 8) == 0) end -= 8; // the close leaves silence
            Assert.True(end >= 8, "only silence reached the device");
            float last = BitConverter.ToSingle(bytes, end - 8);
            bool isFloat = float.IsFinite(last) && MathF.Abs(last) <= 1f && MathF.Abs(last) > 1e-6f;
            int bytesPerFrame = isFloat ? 8 : 4;
            var levels = new List<float>();
            for (int i = end / bytesPerFrame - 1; i >= 0 && levels.Count < 4000; i--)
            {
                int at = i * bytesPerFrame;
                float l = isFloat ? BitConverter.ToSingle(bytes, at) : BitConverter.ToInt16(bytes, at) / 32768f;
                float r = isFloat ? BitConverter.ToSingle(bytes, at + 4) : BitConverter.ToInt16(bytes, at + 2) / 32768f;
                if (l != 0f || r != 0f) { levels.Add(l); levels.Add(r); }
            }
            Assert.NotEmpty(levels);
            Assert.All(levels, v => Assert.Equal(0.25f, v, 2));
        }
        finally { File.Delete(raw); }
    }

    [SkippableFact]
    public void WithoutADeviceTheGameRunsSilent()
    {
        Display.Require();
        var lines = new List<string>();
        void OnLine(LogLevel l, string s) { if (s.StartsWith("Audio:")) lock (lines) lines.Add(s); }
        Log.Lines += OnLine;
        try
        {
            WithAlsaConfig("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n", () =>
            {
                using var host = new WindowHost(320, 240, "Murkhalls audio", hidden: true);
                Assert.False(AudioEngine.DeviceOpen);
                var src = new SceneObject("Tone").AddComponent<AudioSource>();
                src.Clip = Constant(0.25f, AudioEngine.SampleRate / 10);
                src.Play();
                for (int i = 0; i < 30 && src.IsPlaying; i++) { host.RunOneFrame(); Thread.Sleep(10); }
                Assert.False(src.IsPlaying); // voices still move on with the clock
                return 0;
            });
            Assert.Single(lines);
            Assert.Contains("no sound device", lines[0]);
        }
        finally { Log.Lines -= OnLine; }
    }
}
