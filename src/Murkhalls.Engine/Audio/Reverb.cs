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
    private readonly float[][] _line = new float[Lines][];
    private readonly int _lineMask;
    private readonly int[] _lineLen = new int[Lines];
    private readonly float[] _lineGain = new float[Lines];
    private readonly float[] _dampB = new float[Lines];
    private readonly float[] _dampZ = new float[Lines];
    private readonly float[] _tmp = new float[Lines];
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
        _lineMask = lineSize - 1;
        for (int i = 0; i < Lines; i++) _line[i] = new float[lineSize];
        for (int i = 0; i < 4; i++) _ap[i] = new float[(int)(DiffuseMs[i] * 0.001f * rate) + 2];
        int preSize = NextPow2((int)(0.45f * rate));
        _pre = new float[preSize];
        _preMask = preSize - 1;
    }

    public ReverbPreset Active => _active;

    public void Clear()
    {
        foreach (var l in _line) Array.Clear(l);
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
        var tmp = _tmp;
        int lm = _lineMask;
        float sqrtInv = 1f / MathF.Sqrt(Lines);
        for (int k = 0; k < n; k++)
        {
            // Room HF gain on the way in.
            float x = fadeOut ? 0f : send[k];
            _inZ = (1f - _inB) * x + _inB * _inZ;
            pre[_preWrite] = _inZ;

            // Early reflections: taps alternate between the sides.
            float eL = 0f, eR = 0f;
            for (int t = 0; t < 4; t++)
            {
                float v = pre[(_preWrite - _tapAt[t]) & pm] * TapGain[t];
                if ((t & 1) == 0) eL += v; else eR += v;
            }

            // Late: diffuse the delayed send, then feed the network.
            // (The tiny offset keeps a dying tail out of the slow denormal range.)
            float d = pre[(_preWrite - _lateAt) & pm] + 1e-20f;
            for (int a = 0; a < 4; a++)
            {
                var buf = _ap[a];
                int pos = _apPos[a];
                float delayed = buf[pos];
                float w = d + _apCoef * delayed;
                d = delayed - _apCoef * w;
                buf[pos] = w;
                if (++pos >= _apLen[a]) pos = 0;
                _apPos[a] = pos;
            }
            _preWrite = (_preWrite + 1) & pm;

            float lL = 0f, lR = 0f;
            for (int i = 0; i < Lines; i++)
            {
                float v = _line[i][(_lineWrite - _lineLen[i]) & lm];
                // Damping, then the loss of this line's length.
                float z = (1f - _dampB[i]) * v + _dampB[i] * _dampZ[i];
                _dampZ[i] = z;
                tmp[i] = z * _lineGain[i];
                if ((i & 1) == 0) lL += v; else lR += v;
            }
            Hadamard8(tmp);
            for (int i = 0; i < Lines; i++)
            {
                float inj = (i & 2) == 0 ? d : -d;
                _line[i][_lineWrite] = tmp[i] * sqrtInv + inj;
            }
            _lineWrite = (_lineWrite + 1) & lm;

            fade += df;
            float oL = (eL * _early + lL * _late) * fade, oR = (eR * _early + lR * _late) * fade;
            // Below −300 dB the tail is only the denormal guard: silence.
            if (MathF.Abs(oL) > 1e-15f) outL[k] += oL;
            if (MathF.Abs(oR) > 1e-15f) outR[k] += oR;
        }
        for (int i = 0; i < Lines; i++) if (MathF.Abs(_dampZ[i]) < 1e-20f) _dampZ[i] = 0f;
        if (MathF.Abs(_inZ) < 1e-20f) _inZ = 0f;
    }

    private static void Hadamard8(float[] v)
    {
        for (int h = 1; h < 8; h <<= 1)
        {
            for (int i = 0; i < 8; i += h << 1)
            {
                for (int j = i; j < i + h; j++)
                {
                    float a = v[j], b = v[j + h];
                    v[j] = a + b;
                    v[j + h] = a - b;
                }
            }
        }
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
