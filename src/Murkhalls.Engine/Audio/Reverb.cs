namespace Murkhalls.Engine;

/// <summary>
/// The reverb zone's room: a mono send in, stereo out. The send is darkened by the room's high-frequency
/// gain and delayed; a few early reflections follow the reflections delay, and the late tail comes from an
/// eight-line feedback delay network behind four diffusing all-passes. Each line loses exactly enough per
/// pass for the tail to fall 60 dB in the preset's decay time, and its one-pole damping makes the highs
/// (5 kHz) die in decay time × decay HF ratio. Everything is allocated up front.
/// </summary>
internal sealed class Reverb
{
    private const int Lines = 8;
    private const float HfReference = 5000f;
    private static readonly float[] LineMs = { 31.3f, 37.9f, 41.3f, 46.1f, 53.7f, 59.3f, 67.1f, 73.9f };
    private static readonly float[] DiffuseMs = { 4.7f, 3.6f, 12.7f, 9.3f };
    private static readonly float[] TapMs = { 0f, 3.7f, 7.9f, 12.3f };
    private static readonly float[] TapGain = { 1f, 0.82f, 0.67f, 0.55f };

    private readonly float _rate;
    private readonly float[] _lines; // the eight delay lines one after another, each _lineSize long
    private readonly int _lineSize;
    private readonly int _lineMask;
    private readonly int[] _lineLen = new int[Lines];
    private readonly float[] _lineGain = new float[Lines];
    private readonly float[] _dampB = new float[Lines];
    private readonly float[] _dampZ = new float[Lines];
    private int _lineWrite;

    private readonly float[][] _ap = new float[4][];
    private readonly int[] _apLen = new int[4];
    private readonly int[] _apPos = new int[4];
    private float _apCoef;

    private readonly float[] _pre;
    private readonly int _preMask;
    private int _preWrite;
    private readonly int[] _tapAt = new int[4];
    private int _lateAt;

    private float _inB, _inZ;
    private float _early, _late;
    private ReverbPreset _active = ReverbPreset.Off;
    private bool _hasState;

    public Reverb(int rate)
    {
        _rate = rate;
        int lineSize = NextPow2((int)(LineMs[^1] * 0.001f * rate) + 2);
        _lineSize = lineSize;
        _lineMask = lineSize - 1;
        _lines = new float[Lines * lineSize];
        for (int i = 0; i < 4; i++) _ap[i] = new float[(int)(DiffuseMs[i] * 0.001f * rate) + 2];
        int preSize = NextPow2((int)(0.45f * rate));
        _pre = new float[preSize];
        _preMask = preSize - 1;
    }

    public ReverbPreset Active => _active;

    public void Clear()
    {
        Array.Clear(_lines);
        foreach (var a in _ap) Array.Clear(a);
        Array.Clear(_pre);
        Array.Clear(_dampZ);
        _inZ = 0f;
        _hasState = false;
        _active = ReverbPreset.Off;
    }

    /// <summary>Adds the reverb of <paramref name="send"/> to the mix buffers; a preset change fades the old tail out over this block first.</summary>
    public void Process(float[] send, float[] outL, float[] outR, int n, ReverbPreset preset)
    {
        if (preset != _active)
        {
            if (_hasState) Run(send, outL, outR, n, fadeOut: true);
            Clear();
            Configure(preset);
            return; // the new room starts with the next block
        }
        if (_active == ReverbPreset.Off) return;
        Run(send, outL, outR, n, fadeOut: false);
    }

    private void Configure(ReverbPreset preset)
    {
        _active = preset;
        if (preset == ReverbPreset.Off) return;
        var s = ReverbSettings.For(preset);
        float scale = 0.5f + 0.5f * Math.Clamp(s.Density, 0f, 1f);
        float decay = Math.Max(0.1f, s.DecayTime);
        float hfDecay = decay * Math.Clamp(s.DecayHFRatio, 0.1f, 2f);
        for (int i = 0; i < Lines; i++)
        {
            int len = Math.Max(16, (int)(LineMs[i] * scale * 0.001f * _rate));
            _lineLen[i] = len;
            // Loss per pass for 60 dB over the decay time, and the extra loss at 5 kHz for the HF decay.
            float g = MathF.Pow(10f, -3f * len / (decay * _rate));
            float gHf = MathF.Pow(10f, -3f * len / (hfDecay * _rate));
            _lineGain[i] = g;
            _dampB[i] = hfDecay < decay ? OnePoleFor(gHf / g, HfReference) : 0f;
        }
        for (int i = 0; i < 4; i++) _apLen[i] = Math.Max(8, (int)(DiffuseMs[i] * scale * 0.001f * _rate));
        _apCoef = 0.7f * Math.Clamp(s.Diffusion, 0f, 1f);
        _inB = OnePoleFor(Math.Clamp(s.GainHF, 0.01f, 1f), HfReference);
        float reflDelay = Math.Clamp(s.ReflectionsDelay, 0f, 0.3f);
        for (int i = 0; i < 4; i++) _tapAt[i] = Math.Max(1, (int)((reflDelay + TapMs[i] * 0.001f * scale) * _rate));
        _lateAt = Math.Max(1, (int)((reflDelay + Math.Clamp(s.LateDelay, 0f, 0.1f)) * _rate));
        _early = s.Gain * s.ReflectionsGain * 0.5f;
        _late = s.Gain * s.LateGain * 0.35f;
    }

    /// <summary>
    /// The coefficient b of the one-pole low-pass y = (1 − b) x + b y₋₁ whose gain at <paramref name="freq"/>
    /// is <paramref name="gain"/> (0 &lt; gain ≤ 1); its gain at 0 Hz is 1.
    /// </summary>
    internal float OnePoleFor(float gain, float freq)
    {
        if (gain >= 0.9999f) return 0f;
        double g2 = gain * (double)gain;
        double c = Math.Cos(2 * Math.PI * Math.Min(freq, 0.49 * _rate) / _rate);
        // (1 − b)² = g² (1 − 2 b c + b²), the smaller root.
        double qa = 1 - g2, qb = 1 - g2 * c;
        double disc = qb * qb - qa * qa;
        double b = (qb - Math.Sqrt(Math.Max(0, disc))) / qa;
        return (float)Math.Clamp(b, 0, 0.9999);
    }

    private void Run(float[] send, float[] outL, float[] outR, int n, bool fadeOut)
    {
        _hasState = true;
        float fade = 1f, df = fadeOut ? -1f / n : 0f;
        var pre = _pre; int pm = _preMask;
        var lines = _lines; int lm = _lineMask, size = _lineSize;
        const float Norm = 0.35355339f; // 1/√8 keeps the Hadamard mix lossless
        int t0 = _tapAt[0], t1 = _tapAt[1], t2 = _tapAt[2], t3 = _tapAt[3], lateAt = _lateAt;
        float g0 = TapGain[0], g1 = TapGain[1], g2 = TapGain[2], g3 = TapGain[3];
        int r0 = _lineLen[0], r1 = _lineLen[1], r2 = _lineLen[2], r3 = _lineLen[3], r4 = _lineLen[4], r5 = _lineLen[5], r6 = _lineLen[6], r7 = _lineLen[7];
        float k0 = _lineGain[0], k1 = _lineGain[1], k2 = _lineGain[2], k3 = _lineGain[3], k4 = _lineGain[4], k5 = _lineGain[5], k6 = _lineGain[6], k7 = _lineGain[7];
        float b0 = _dampB[0], b1 = _dampB[1], b2 = _dampB[2], b3 = _dampB[3], b4 = _dampB[4], b5 = _dampB[5], b6 = _dampB[6], b7 = _dampB[7];
        float z0 = _dampZ[0], z1 = _dampZ[1], z2 = _dampZ[2], z3 = _dampZ[3], z4 = _dampZ[4], z5 = _dampZ[5], z6 = _dampZ[6], z7 = _dampZ[7];
        float inB = _inB, inZ = _inZ, apc = _apCoef, early = _early, late = _late;
        int pw = _preWrite, lw = _lineWrite;
        for (int k = 0; k < n; k++)
        {
            // Room HF gain on the way in.
            float x = fadeOut ? 0f : send[k];
            inZ = (1f - inB) * x + inB * inZ;
            pre[pw] = inZ;

            // Early reflections: taps alternate between the sides.
            float eL = pre[(pw - t0) & pm] * g0 + pre[(pw - t2) & pm] * g2;
            float eR = pre[(pw - t1) & pm] * g1 + pre[(pw - t3) & pm] * g3;

            // Late: diffuse the delayed send (the tiny offset keeps a dying tail out of the slow denormal range).
            float d = pre[(pw - lateAt) & pm] + 1e-20f;
            for (int a = 0; a < 4; a++)
            {
                var buf = _ap[a];
                int pos = _apPos[a];
                float delayed = buf[pos];
                float w = d + apc * delayed;
                d = delayed - apc * w;
                buf[pos] = w;
                if (++pos >= _apLen[a]) pos = 0;
                _apPos[a] = pos;
            }
            pw = (pw + 1) & pm;

            // The network: read, damp, lose, mix (Hadamard), write back with the diffused send.
            float v0 = lines[((lw - r0) & lm)], v1 = lines[size + ((lw - r1) & lm)];
            float v2 = lines[2 * size + ((lw - r2) & lm)], v3 = lines[3 * size + ((lw - r3) & lm)];
            float v4 = lines[4 * size + ((lw - r4) & lm)], v5 = lines[5 * size + ((lw - r5) & lm)];
            float v6 = lines[6 * size + ((lw - r6) & lm)], v7 = lines[7 * size + ((lw - r7) & lm)];
            float lL = v0 + v2 + v4 + v6, lR = v1 + v3 + v5 + v7;
            z0 = (1f - b0) * v0 + b0 * z0; z1 = (1f - b1) * v1 + b1 * z1;
            z2 = (1f - b2) * v2 + b2 * z2; z3 = (1f - b3) * v3 + b3 * z3;
            z4 = (1f - b4) * v4 + b4 * z4; z5 = (1f - b5) * v5 + b5 * z5;
            z6 = (1f - b6) * v6 + b6 * z6; z7 = (1f - b7) * v7 + b7 * z7;
            float a0 = z0 * k0, a1 = z1 * k1, a2 = z2 * k2, a3 = z3 * k3, a4 = z4 * k4, a5 = z5 * k5, a6 = z6 * k6, a7 = z7 * k7;
            float c0 = a0 + a1, c1 = a0 - a1, c2 = a2 + a3, c3 = a2 - a3, c4 = a4 + a5, c5 = a4 - a5, c6 = a6 + a7, c7 = a6 - a7;
            float e0 = c0 + c2, e2 = c0 - c2, e1 = c1 + c3, e3 = c1 - c3, e4 = c4 + c6, e6 = c4 - c6, e5 = c5 + c7, e7 = c5 - c7;
            lines[lw] = (e0 + e4) * Norm + d;
            lines[size + lw] = (e1 + e5) * Norm + d;
            lines[2 * size + lw] = (e2 + e6) * Norm - d;
            lines[3 * size + lw] = (e3 + e7) * Norm - d;
            lines[4 * size + lw] = (e0 - e4) * Norm + d;
            lines[5 * size + lw] = (e1 - e5) * Norm + d;
            lines[6 * size + lw] = (e2 - e6) * Norm - d;
            lines[7 * size + lw] = (e3 - e7) * Norm - d;
            lw = (lw + 1) & lm;

            fade += df;
            float oL = (eL * early + lL * late) * fade, oR = (eR * early + lR * late) * fade;
            // Below −300 dB the tail is only the denormal guard: silence.
            if (MathF.Abs(oL) > 1e-15f) outL[k] += oL;
            if (MathF.Abs(oR) > 1e-15f) outR[k] += oR;
        }
        _preWrite = pw;
        _lineWrite = lw;
        _inZ = MathF.Abs(inZ) < 1e-20f ? 0f : inZ;
        _dampZ[0] = z0; _dampZ[1] = z1; _dampZ[2] = z2; _dampZ[3] = z3;
        _dampZ[4] = z4; _dampZ[5] = z5; _dampZ[6] = z6; _dampZ[7] = z7;
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
