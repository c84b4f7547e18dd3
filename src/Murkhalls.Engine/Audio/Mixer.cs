using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// Renders the mix from a snapshot: every voice is resampled (pitch and clip rate, four-point cubic interpolation),
/// summed with its one-shots, low-passed, placed by roll-off and pan, and sent to the reverb; then the
/// master volume and a peak limiter. Runs on one thread at a time and allocates nothing.
/// </summary>
internal sealed class Mixer
{
    public const int Block = 256;
    private const float Rate = AudioEngine.SampleRate;
    private const float BypassCutoff = 0.45f * AudioEngine.SampleRate;

    private readonly float[] _mixL = new float[Block], _mixR = new float[Block];
    private readonly float[] _vL = new float[Block], _vR = new float[Block];
    private readonly float[] _send = new float[Block];
    private readonly Reverb _reverb = new(AudioEngine.SampleRate);
    private float _master = -1f;
    private float _limiter = 1f;

    public void Reset()
    {
        _reverb.Clear();
        _master = -1f;
        _limiter = 1f;
    }

    /// <summary>
    /// Renders <paramref name="frames"/> frames into <paramref name="output"/> (interleaved stereo). Without
    /// <paramref name="dsp"/> the voices only move on (no device: nothing is heard) and output is not touched.
    /// </summary>
    public void Render(Span<float> output, int frames, Snapshot s, SpscRing<OneShotVoice> starts, SpscRing<OneShotVoice> done, bool dsp)
    {
        ApplyCommands(s, done);
        TakeNewOneShots(s, starts, done);
        var voices = s.Voices;
        int count = s.Count;
        Matrix4x4 toListener = ListenerMatrix(s);
        int offset = 0;
        while (offset < frames)
        {
            int n = Math.Min(Block, frames - offset);
            if (dsp)
            {
                Array.Clear(_mixL, 0, n);
                Array.Clear(_mixR, 0, n);
                Array.Clear(_send, 0, n);
            }
            for (int i = 0; i < count; i++) MixVoice(ref voices[i], s, toListener, n, done, dsp);
            if (dsp)
            {
                if (!s.Paused) _reverb.Process(_send, _mixL, _mixR, n, s.Preset);
                Master(output.Slice(offset * 2, n * 2), n, s.MasterVolume);
            }
            offset += n;
        }
        Report(s);
    }

    private static void ApplyCommands(Snapshot s, SpscRing<OneShotVoice> done)
    {
        var voices = s.Voices;
        for (int i = 0; i < s.Count; i++)
        {
            ref VoiceParams p = ref voices[i];
            var st = p.State;
            st.SeenSeq = s.Seq;
            if (p.Gen != st.AppliedGen)
            {
                st.AppliedGen = p.Gen;
                bool wasPlaying = st.Playing && !st.Paused;
                st.Playing = p.CmdPlaying;
                st.Paused = p.CmdPaused;
                if (p.Seek >= 0) st.Pos = p.Seek;
                if (!st.Playing) st.Pos = 0;
                if (!wasPlaying && st.OneShots == null) st.WasAudible = false; // a fresh start takes its gains at once
            }
            if (p.KillGen != st.AppliedKillGen)
            {
                st.AppliedKillGen = p.KillGen;
                for (var v = st.OneShots; v != null;)
                {
                    var next = v.Next;
                    v.Next = null;
                    done.TryPush(v); // back to the main thread's pool (when the ring is full, to the collector)
                    v = next;
                }
                st.OneShots = null;
            }
            if (st.Playing && (p.Clip == null || !p.Clip.IsAlive))
            {
                st.Playing = false;
                st.Pos = 0;
            }
        }
    }

    private static void TakeNewOneShots(Snapshot s, SpscRing<OneShotVoice> starts, SpscRing<OneShotVoice> done)
    {
        while (true)
        {
            var v = starts.Peek();
            if (v == null || v.Seq > s.Seq) break; // asked for after this snapshot: wait for the next one
            starts.TryPop(out _);
            var owner = v.Owner;
            if (owner == null || owner.SeenSeq != s.Seq || v.KillGen != owner.AppliedKillGen || v.Clip == null || !v.Clip.IsAlive)
            {
                done.TryPush(v);
                continue;
            }
            if (owner.OneShots == null && !(owner.Playing && !owner.Paused)) owner.WasAudible = false;
            v.Next = owner.OneShots;
            owner.OneShots = v;
        }
    }

    private static void Report(Snapshot s)
    {
        var voices = s.Voices;
        for (int i = 0; i < s.Count; i++)
        {
            var st = voices[i].State;
            Volatile.Write(ref st.RepPos, st.Playing ? st.Pos : 0);
            st.RepPlaying = st.Playing && !st.Paused;
            st.RepGen = st.AppliedGen;
        }
    }

    private static Matrix4x4 ListenerMatrix(Snapshot s)
    {
        // World to listener space: translate to the listener, then undo its rotation.
        var inv = Quaternion.Inverse(Quaternion.Normalize(s.ListenerRotation));
        return Matrix4x4.CreateTranslation(-s.ListenerPosition) * Matrix4x4.CreateFromQuaternion(inv);
    }

    private void MixVoice(ref VoiceParams p, Snapshot s, Matrix4x4 toListener, int n, SpscRing<OneShotVoice> done, bool dsp)
    {
        var st = p.State;
        bool mainOn = st.Playing && !st.Paused && p.Clip != null;
        if (!mainOn && st.OneShots == null) { st.WasAudible = false; return; }
        if (st.Paused || (s.Paused && !p.IgnorePause)) return; // frozen where it is
        if (p.Pitch <= 0f) return;

        if (!dsp)
        {
            if (mainOn) Advance(ref st.Pos, p.Clip!, p.Loop, p.Pitch, n, ref st.Playing);
            AdvanceOneShots(st, p.Pitch, n, done);
            st.WasAudible = false;
            return;
        }

        // Render the voice and its one-shots into the scratch buffers.
        bool mono = p.Blend >= 1f || !AnyStereo(ref p, st);
        Array.Clear(_vL, 0, n);
        if (!mono) Array.Clear(_vR, 0, n);
        if (mainOn) Read(p.Clip!, ref st.Pos, p.Loop, p.Pitch, 1f, n, mono, ref st.Playing);
        ReadOneShots(st, p.Pitch, n, mono, done);

        if (p.FilterOn) Filter(ref p, st, n, mono);
        else st.FilterWarm = false;

        // Gains of this block: 2D balance blended with 3D roll-off and pan.
        Gains2D(p.Pan, out float l2, out float r2);
        float gL = l2, gR = r2, reach = 1f;
        if (p.Blend > 0f)
        {
            Vector3 rel = Vector3.Transform(p.Position, toListener);
            float d = rel.Length();
            float att = Rolloff(p.Linear, p.MinDistance, p.MaxDistance, d);
            float pan = d > 1e-4f ? rel.X / d : 0f;
            float a = p.Spread * (MathF.PI / 360f);
            if (a > 1e-4f) pan *= MathF.Sin(a) / a;
            Gains2D(pan, out float l3, out float r3);
            float b = p.Blend;
            gL = (1f - b) * l2 + b * l3 * att;
            gR = (1f - b) * r2 + b * r3 * att;
            reach = (1f - b) + b * att;
        }
        gL *= p.Volume;
        gR *= p.Volume;
        float send = p.BypassReverb || s.Paused ? 0f : p.Volume * reach * s.ReverbWeight;

        if (!st.WasAudible)
        {
            st.GainL = gL; st.GainR = gR; st.Send = send;
            st.WasAudible = true;
        }
        float inv = 1f / n;
        float cl = st.GainL, cr = st.GainR, cs = st.Send;
        float dl = (gL - cl) * inv, dr = (gR - cr) * inv, ds = (send - cs) * inv;
        // n never exceeds the block, the length of every scratch buffer: no index checks needed.
        unsafe
        {
            fixed (float* mixL = _mixL, mixR = _mixR, sendBuf = _send, vL = _vL, vR = _vR)
            {
                if (mono)
                {
                    for (int k = 0; k < n; k++)
                    {
                        float x = vL[k];
                        cl += dl; cr += dr; cs += ds;
                        mixL[k] += x * cl;
                        mixR[k] += x * cr;
                        sendBuf[k] += x * cs;
                    }
                }
                else
                {
                    for (int k = 0; k < n; k++)
                    {
                        float xl = vL[k], xr = vR[k];
                        cl += dl; cr += dr; cs += ds;
                        mixL[k] += xl * cl;
                        mixR[k] += xr * cr;
                        sendBuf[k] += (xl + xr) * 0.5f * cs;
                    }
                }
            }
        }
        st.GainL = gL; st.GainR = gR; st.Send = send;
    }

    /// <summary>Balance law: the centre is 1 on both sides, the far side falls on a quarter sine, the near side stays at 1.</summary>
    internal static void Gains2D(float pan, out float left, out float right)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        float t = (pan + 1f) * (MathF.PI / 4f);
        left = pan <= 0f ? 1f : MathF.Sqrt(2f) * MathF.Cos(t);
        right = pan >= 0f ? 1f : MathF.Sqrt(2f) * MathF.Sin(t);
    }

    /// <summary>The distance gain of a 3D voice.</summary>
    internal static float Rolloff(bool linear, float min, float max, float d)
    {
        if (d <= min) return 1f;
        if (linear)
        {
            if (d >= max) return 0f;
            return (max - d) / (max - min);
        }
        if (min <= 0f) return 0f;
        return min / MathF.Min(d, MathF.Max(max, min));
    }

    private static bool AnyStereo(ref VoiceParams p, VoiceState st)
    {
        if (p.Clip != null && p.Clip.Channels == 2 && st.Playing) return true;
        for (var v = st.OneShots; v != null; v = v.Next) if (v.Clip!.Channels == 2) return true;
        return false;
    }

    private void ReadOneShots(VoiceState st, float pitch, int n, bool mono, SpscRing<OneShotVoice> done)
    {
        OneShotVoice? prev = null;
        for (var v = st.OneShots; v != null;)
        {
            var next = v.Next;
            bool alive = v.Clip!.IsAlive;
            if (alive) Read(v.Clip, ref v.Pos, false, pitch, v.Volume, n, mono, ref alive);
            if (!alive)
            {
                if (prev == null) st.OneShots = next; else prev.Next = next;
                v.Next = null;
                done.TryPush(v);
            }
            else prev = v;
            v = next;
        }
    }

    private static void AdvanceOneShots(VoiceState st, float pitch, int n, SpscRing<OneShotVoice> done)
    {
        OneShotVoice? prev = null;
        for (var v = st.OneShots; v != null;)
        {
            var next = v.Next;
            bool alive = v.Clip!.IsAlive;
            if (alive) Advance(ref v.Pos, v.Clip, false, pitch, n, ref alive);
            if (!alive)
            {
                if (prev == null) st.OneShots = next; else prev.Next = next;
                v.Next = null;
                done.TryPush(v);
            }
            else prev = v;
            v = next;
        }
    }

    private static void Advance(ref double pos, AudioClip clip, bool loop, float pitch, int n, ref bool playing)
    {
        double len = clip.Samples;
        pos += n * (double)pitch * clip.Frequency / AudioEngine.SampleRate;
        if (pos < len) return;
        if (loop) pos %= len;
        else { pos = 0; playing = false; }
    }

    /// <summary>
    /// Adds n output frames of the clip from <paramref name="pos"/> into the scratch buffers, interpolating
    /// between samples with a four-point cubic (Catmull-Rom); clears <paramref name="playing"/> at the end.
    /// Before the first and after the last sample a one-shot reads silence and a loop reads its other end.
    /// </summary>
    private void Read(AudioClip clip, ref double pos, bool loop, float pitch, float gain, int n, bool mono, ref bool playing)
    {
        float[] data = clip.Data;
        int frames = clip.Samples;
        int ch = clip.Channels;
        double step = (double)pitch * clip.Frequency / AudioEngine.SampleRate;
        double p = pos;
        var vL = _vL; var vR = _vR;
        int k = 0;
        while (k < n)
        {
            if (p >= frames)
            {
                if (!loop) { playing = false; pos = 0; return; }
                p %= frames;
            }
            // Inside the clip (all four neighbours present) the plain loops below run without edge checks.
            // (Half a sample of margin: rounding in p += step never reaches past the last neighbour.)
            int run = p < 1.0 ? 0 : (int)((frames - 2.5 - p) / step);
            if (run > n - k) run = n - k;
            if (run > 0)
            {
                if (ch == 1)
                {
                    // The run was bounded above, so every index here lies inside the clip and the scratch block.
                    unsafe
                    {
                        fixed (float* d = data, l = vL, r = vR)
                        {
                            for (int e = k + run; k < e; k++, p += step)
                            {
                                int i = (int)p; float t = (float)(p - i);
                                float* q = d + i;
                                float x = Cubic(q[-1], q[0], q[1], q[2], t) * gain;
                                l[k] += x;
                                if (!mono) r[k] += x;
                            }
                        }
                    }
                }
                else
                {
                    for (int e = k + run; k < e; k++, p += step)
                    {
                        int i = (int)p; float t = (float)(p - i);
                        int j = 2 * i;
                        float xl = Cubic(data[j - 2], data[j], data[j + 2], data[j + 4], t) * gain;
                        float xr = Cubic(data[j - 1], data[j + 1], data[j + 3], data[j + 5], t) * gain;
                        if (mono) vL[k] += (xl + xr) * 0.5f;
                        else { vL[k] += xl; vR[k] += xr; }
                    }
                }
                continue;
            }
            // Near either end of the clip: neighbours wrap (loop) or are silence.
            {
                int i = (int)p;
                float t = (float)(p - i);
                if (ch == 1)
                {
                    float x = Cubic(Tap(data, frames, 1, 0, i - 1, loop), data[i], Tap(data, frames, 1, 0, i + 1, loop), Tap(data, frames, 1, 0, i + 2, loop), t) * gain;
                    vL[k] += x;
                    if (!mono) vR[k] += x;
                }
                else
                {
                    float xl = Cubic(Tap(data, frames, 2, 0, i - 1, loop), data[2 * i], Tap(data, frames, 2, 0, i + 1, loop), Tap(data, frames, 2, 0, i + 2, loop), t) * gain;
                    float xr = Cubic(Tap(data, frames, 2, 1, i - 1, loop), data[2 * i + 1], Tap(data, frames, 2, 1, i + 1, loop), Tap(data, frames, 2, 1, i + 2, loop), t) * gain;
                    if (mono) vL[k] += (xl + xr) * 0.5f;
                    else { vL[k] += xl; vR[k] += xr; }
                }
                k++;
                p += step;
            }
        }
        if (p >= frames)
        {
            if (loop) p %= frames;
            else { playing = false; p = 0; }
        }
        pos = p;
    }

    private static float Tap(float[] data, int frames, int ch, int c, int i, bool loop)
    {
        if (i < 0) { if (!loop) return 0f; i += frames; }
        else if (i >= frames) { if (!loop) return 0f; i -= frames; }
        if ((uint)i >= (uint)frames) return 0f; // clips shorter than the four taps
        return data[i * ch + c];
    }

    private static float Cubic(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    private void Filter(ref VoiceParams p, VoiceState st, int n, bool mono)
    {
        bool bypass = p.Cutoff >= BypassCutoff;
        float target = MathF.Min(p.Cutoff, BypassCutoff);
        if (!st.FilterWarm || !st.WasAudible)
        {
            // A voice that starts takes its cut-off at once.
            Retune(st, target, p.Q);
            st.FilterL.ClearState();
            st.FilterR.ClearState();
            st.FilterWarm = true;
            st.FilterWasBypassed = bypass;
        }
        bool wasOpen = st.FilterWasBypassed;
        st.FilterWasBypassed = bypass;
        if (bypass)
        {
            // Opening: cross-fade from the filter, still on its old cut-off, to the dry signal.
            if (!wasOpen) Run(st, 0, n, 1f, 0f, mono);
            return;
        }
        if (wasOpen)
        {
            // Closing: the filter starts clean on its new cut-off and fades in over the dry signal.
            Retune(st, target, p.Q);
            st.FilterL.ClearState();
            st.FilterR.ClearState();
            Run(st, 0, n, 0f, 1f, mono);
            return;
        }
        if (target == st.FilterCutoff && p.Q == st.FilterQ)
        {
            Run(st, 0, n, 1f, 1f, mono);
            return;
        }
        // A new cut-off glides there across the block in small geometric steps, so the filter does not ring.
        const int Step = 32;
        float from = st.FilterCutoff, ratio = target / from;
        for (int j = 0; j < n; j += Step)
        {
            int m = Math.Min(Step, n - j);
            float f = from * MathF.Pow(ratio, (j + m) / (float)n);
            Retune(st, f, p.Q);
            Run(st, j, m, 1f, 1f, mono);
        }
        Retune(st, target, p.Q);
    }

    private static void Retune(VoiceState st, float fc, float q)
    {
        st.FilterL.SetLowPass(fc, q, Rate);
        st.FilterR.CopyCoefficients(st.FilterL);
        st.FilterCutoff = fc;
        st.FilterQ = q;
    }

    private void Run(VoiceState st, int start, int count, float wet0, float wet1, bool mono)
    {
        st.FilterL.Process(_vL, start, count, wet0, wet1);
        if (!mono) st.FilterR.Process(_vR, start, count, wet0, wet1);
    }

    private void Master(Span<float> output, int n, float masterVolume)
    {
        if (_master < 0f) _master = masterVolume;
        float m = _master, dm = (masterVolume - m) / n;
        float peak = 0f;
        var mixL = _mixL; var mixR = _mixR;
        for (int k = 0; k < n; k++)
        {
            m += dm;
            float l = mixL[k] * m, r = mixR[k] * m;
            mixL[k] = l; mixR[k] = r;
            float a = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (a > peak) peak = a;
        }
        _master = masterVolume;

        // Peak limiter with the block as look-ahead: falls to the block's safe gain across the block, recovers slowly.
        const float Ceiling = 0.98f;
        float target = peak > Ceiling ? Ceiling / peak : 1f;
        float g = _limiter;
        float end = target < g ? target : g + (target - g) * 0.05f;
        float dg = (end - g) / n;
        for (int k = 0; k < n; k++)
        {
            g += dg;
            float l = mixL[k] * g, r = mixR[k] * g;
            output[2 * k] = l > 1f ? 1f : l < -1f ? -1f : l;
            output[2 * k + 1] = r > 1f ? 1f : r < -1f ? -1f : r;
        }
        _limiter = end;
    }
}

/// <summary>A second-order filter in transposed direct form II.</summary>
internal struct Biquad
{
    public float B0, B1, B2, A1, A2;
    private float _z1, _z2;

    /// <summary>The low-pass of the audio equaliser cookbook: cut-off <paramref name="fc"/> Hz, resonance <paramref name="q"/>.</summary>
    public void SetLowPass(float fc, float q, float rate)
    {
        float w0 = 2f * MathF.PI * fc / rate;
        float cos = MathF.Cos(w0), alpha = MathF.Sin(w0) / (2f * q);
        float a0 = 1f + alpha;
        B0 = (1f - cos) * 0.5f / a0;
        B1 = (1f - cos) / a0;
        B2 = B0;
        A1 = -2f * cos / a0;
        A2 = (1f - alpha) / a0;
    }

    public void CopyCoefficients(in Biquad o) { B0 = o.B0; B1 = o.B1; B2 = o.B2; A1 = o.A1; A2 = o.A2; }

    public void ClearState() { _z1 = 0f; _z2 = 0f; }

    /// <summary>Filters x[start..start+count) in place, the filtered share going from <paramref name="wet0"/> to <paramref name="wet1"/>.</summary>
    public void Process(float[] x, int start, int count, float wet0, float wet1)
    {
        if (start < 0 || count <= 0 || start + count > x.Length) return;
        float z1 = _z1, z2 = _z2;
        float dw = (wet1 - wet0) / count, w = wet0;
        float b0 = B0, b1 = B1, b2 = B2, a1 = A1, a2 = A2;
        unsafe
        {
            fixed (float* px = x)
            {
                float* q = px + start;
                if (wet0 == 1f && wet1 == 1f)
                {
                    for (int k = 0; k < count; k++)
                    {
                        float xin = q[k];
                        float y = b0 * xin + z1;
                        z1 = b1 * xin - a1 * y + z2;
                        z2 = b2 * xin - a2 * y;
                        q[k] = y;
                    }
                }
                else
                {
                    for (int k = 0; k < count; k++)
                    {
                        float xin = q[k];
                        float y = b0 * xin + z1;
                        z1 = b1 * xin - a1 * y + z2;
                        z2 = b2 * xin - a2 * y;
                        w += dw;
                        q[k] = xin + (y - xin) * w;
                    }
                }
            }
        }
        // Denormals would slow the filter to a crawl once a voice goes quiet.
        if (MathF.Abs(z1) < 1e-20f) z1 = 0f;
        if (MathF.Abs(z2) < 1e-20f) z2 = 0f;
        _z1 = z1; _z2 = z2;
    }
}
