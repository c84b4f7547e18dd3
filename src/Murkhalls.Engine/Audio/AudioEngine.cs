using System.Numerics;

namespace Murkhalls.Engine;

/// <summary>
/// The software mixer's front end. Once per frame (at the end of the frame, after the destroy queue) the
/// main thread publishes a snapshot of every enabled source, the listener, the pause and volume and the
/// reverb zone; the mixer renders from the newest snapshot on the audio device's thread, so a stalled
/// frame (a level build) never starves the device: the voices play on with the last parameters.
/// <para>
/// Without a device (the headless host, or a machine without a sound card) nothing is heard: voices still
/// advance with the real frame time, so playing states and positions behave as with sound, and
/// <see cref="RenderCapture(Span{float})"/> renders the mix into a buffer on demand (tests).
/// </para>
/// </summary>
public static class AudioEngine
{
    /// <summary>Output rate in hertz; the device converts when its own rate differs.</summary>
    public const int SampleRate = 48000;

    private static readonly object Gate = new();
    private static readonly List<AudioSource> Sources = new();
    private static readonly List<OneShotVoice> PendingOneShots = new();
    private static readonly Stack<OneShotVoice> OneShotPool = new();
    private static readonly SpscRing<OneShotVoice> OneShotRing = new(4096);
    private static readonly SpscRing<OneShotVoice> ReturnRing = new(4096);
    private static readonly Snapshot[] Buffers = { new(), new(), new() };
    private static int _back = 0, _shared = 1; // the mixer owns the third buffer
    private static long _seq;
    private static double _advanceCarry;
    private static bool _registered;
    private static bool _deviceOpen;
    private static bool _loggedNoDevice;
    private static bool _loggedRingFull;
    private static long _deviceCallbacks;
    private static long _deviceFrames;
    private static long _lastConsumedSeq;

    internal static readonly Mixer Mixer = new();
    internal const int FreshBit = 4;

    static AudioEngine() => EnsureRegistered();

    internal static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
        }
        EngineLoop.FrameEnd.Set("Audio", FrameEnd, 1000);
        EngineLoop.OnReset.Set("Audio", Reset);
        EngineLoop.OnShutdown.Set("Audio", CloseDevice);
    }

    /// <summary>True while the sound device renders the mix on its own thread.</summary>
    public static bool DeviceOpen => _deviceOpen;

    /// <summary>
    /// Without a device: whether voices advance with each frame's real seconds (the default). Tests that
    /// render the mix themselves switch it off so only <see cref="RenderCapture(Span{float})"/> moves time.
    /// </summary>
    public static bool AdvanceWithClock { get; set; } = true;

    /// <summary>How many times the device thread asked for audio since the device opened.</summary>
    public static long DeviceCallbacks => Interlocked.Read(ref _deviceCallbacks);
    /// <summary>Frames the device thread rendered since the device opened.</summary>
    public static long DeviceFrames => Interlocked.Read(ref _deviceFrames);
    /// <summary>Sequence number of the newest snapshot the mixer has rendered from (0 before the first).</summary>
    public static long ConsumedSnapshot => Interlocked.Read(ref _lastConsumedSeq);
    /// <summary>Sequence number of the newest published snapshot.</summary>
    public static long PublishedSnapshot => Interlocked.Read(ref _seq);
    /// <summary>Number of enabled sources.</summary>
    public static int SourceCount => Sources.Count;

    /// <summary>Opens the sound device and starts the mixer's stream; with none the game runs silent (one log line).</summary>
    public static bool OpenDevice()
    {
        EnsureRegistered();
        if (_deviceOpen) return true;
        Interlocked.Exchange(ref _deviceCallbacks, 0);
        Interlocked.Exchange(ref _deviceFrames, 0);
        Volatile.Write(ref _deviceStart, System.Diagnostics.Stopwatch.GetTimestamp());
        if (RaylibAudio.Open(SampleRate))
        {
            _deviceOpen = true;
            return true;
        }
        if (!_loggedNoDevice)
        {
            _loggedNoDevice = true;
            Log.Warn("Audio: no sound device could be opened; the game runs without sound.");
        }
        return false;
    }

    /// <summary>Stops the device thread and releases the device; the mix goes back to running with the clock.</summary>
    public static void CloseDevice()
    {
        if (!_deviceOpen) return;
        RaylibAudio.Close(); // returns once the device thread has stopped calling back
        _deviceOpen = false;
    }

    /// <summary>Renders <paramref name="interleavedStereo"/>.Length / 2 frames of the mix from the newest snapshot.</summary>
    public static void RenderCapture(Span<float> interleavedStereo)
    {
        if (_deviceOpen) throw new InvalidOperationException("The sound device renders the mix; capture is only for runs without a device.");
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("Stereo buffers hold an even number of samples.", nameof(interleavedStereo));
        RenderInternal(interleavedStereo, dsp: true);
    }

    /// <summary>Renders <paramref name="frames"/> frames of the mix into a new interleaved stereo buffer.</summary>
    public static float[] RenderCapture(int frames)
    {
        var buf = new float[Math.Max(0, frames) * 2];
        RenderCapture(buf);
        return buf;
    }

    internal static void RenderFromDevice(Span<float> interleavedStereo)
    {
        RenderInternal(interleavedStereo, dsp: true);
        Interlocked.Increment(ref _deviceCallbacks);
        long frames = Interlocked.Add(ref _deviceFrames, interleavedStereo.Length / 2);
        PaceToClock(frames);
    }

    private static long _deviceStart;

    // A real device asks for audio at its own rate. An output without a clock (ALSA's null device on a
    // machine without a sound card) asks as fast as it can: hold it to real time, so voices keep their
    // speed and the device thread does not take a whole core.
    private static void PaceToClock(long frames)
    {
        double elapsed = (System.Diagnostics.Stopwatch.GetTimestamp() - Volatile.Read(ref _deviceStart)) / (double)System.Diagnostics.Stopwatch.Frequency;
        double ahead = frames / (double)SampleRate - elapsed;
        if (ahead > 1.0) Thread.Sleep(Math.Max(1, (int)((ahead - 0.95) * 1000))); // far beyond any real device's buffer
    }

    // The one consumer: the device thread, or the main thread when there is no device.
    private static void RenderInternal(Span<float> output, bool dsp)
    {
        Snapshot s = AcquireNewest();
        Mixer.Render(output, output.Length / 2, s, OneShotRing, ReturnRing, dsp);
        if (s.Seq != 0) Interlocked.Exchange(ref _lastConsumedSeq, s.Seq);
    }

    private static int _front = 2;
    private static Snapshot AcquireNewest()
    {
        if ((Volatile.Read(ref _shared) & FreshBit) != 0)
            _front = Interlocked.Exchange(ref _shared, _front) & 3;
        return Buffers[_front];
    }

    internal static void Register(AudioSource s)
    {
        EnsureRegistered();
        if (s.RegistryIndex >= 0) return;
        s.RegistryIndex = Sources.Count;
        Sources.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        int i = s.RegistryIndex;
        if (i < 0 || i >= Sources.Count || !ReferenceEquals(Sources[i], s)) return;
        int last = Sources.Count - 1;
        if (i != last)
        {
            Sources[i] = Sources[last];
            Sources[i].RegistryIndex = i;
        }
        Sources.RemoveAt(last);
        s.RegistryIndex = -1;
    }

    internal static void QueueOneShot(AudioSource s, AudioClip clip, float volume)
    {
        var v = OneShotPool.Count > 0 ? OneShotPool.Pop() : new OneShotVoice();
        v.Owner = s.State;
        v.Clip = clip;
        v.Volume = volume;
        v.KillGen = s.KillGen;
        v.Pos = 0;
        v.Next = null;
        PendingOneShots.Add(v);
    }

    /// <summary>Publishes this frame's snapshot; without a device, then advances the voices by the frame's real time.</summary>
    internal static void FrameEnd()
    {
        Publish();
        if (_deviceOpen) return;
        if (!AdvanceWithClock) { _advanceCarry = 0; return; }
        double want = Time.UnscaledDeltaTime * (double)SampleRate + _advanceCarry;
        int frames = (int)want;
        _advanceCarry = want - frames;
        if (frames <= 0) return;
        // Without a device nothing is heard: move the voices on without mixing.
        Snapshot s = AcquireNewest();
        Mixer.Render(Span<float>.Empty, frames, s, OneShotRing, ReturnRing, dsp: false);
        if (s.Seq != 0) Interlocked.Exchange(ref _lastConsumedSeq, s.Seq);
    }

    internal static void Publish()
    {
        var s = Buffers[_back];
        long seq = _seq + 1;
        s.Seq = seq;

        // Sources: world placement and parameters, read here once per frame.
        s.EnsureCapacity(Sources.Count);
        int n = 0;
        for (int i = 0; i < Sources.Count; i++)
        {
            var src = Sources[i];
            if (!src.IsActiveAndEnabled) continue;
            ref VoiceParams p = ref s.Voices[n++];
            p.State = src.State;
            p.Clip = src.Clip;
            p.Gen = src.Gen;
            p.CmdPlaying = src.CmdPlaying;
            p.CmdPaused = src.CmdPaused;
            p.Seek = src.CmdSeek;
            p.KillGen = src.KillGen;
            p.Loop = src.Loop;
            p.Volume = src.Volume;
            p.Pitch = src.Pitch;
            p.Pan = src.PanStereo;
            p.Blend = src.SpatialBlend;
            p.Linear = src.RolloffMode == AudioRolloffMode.Linear;
            p.MinDistance = src.MinDistance;
            p.MaxDistance = src.MaxDistance;
            p.Spread = src.Spread;
            p.Position = src.SpatialBlend > 0f ? src.Transform.Position : Vector3.Zero;
            p.IgnorePause = src.IgnoreListenerPause;
            p.BypassReverb = src.BypassReverbZones;
            var lp = src.Object.GetComponent<AudioLowPassFilter>();
            if (lp != null && lp.IsActiveAndEnabled)
            {
                p.FilterOn = true;
                p.Cutoff = lp.CutoffFrequency;
                p.Q = lp.LowpassResonanceQ;
            }
            else p.FilterOn = false;
        }
        for (int i = n; i < s.Count; i++) s.Voices[i] = default; // drop references of voices gone since
        s.Count = n;

        var listener = AudioListener.Current;
        if (listener != null && listener.IsAlive)
        {
            s.ListenerPosition = listener.Transform.Position;
            s.ListenerRotation = listener.Transform.Rotation;
        }
        else
        {
            s.ListenerPosition = Vector3.Zero;
            s.ListenerRotation = Quaternion.Identity;
        }
        s.Paused = AudioListener.Pause;
        s.MasterVolume = AudioListener.Volume;

        // The strongest zone; one the listener has left keeps its room, so the tail rings out.
        s.Preset = ReverbPreset.Off;
        s.ReverbWeight = 0f;
        float best = -1f;
        foreach (var z in AudioReverbZone.Active)
        {
            if (!z.IsActiveAndEnabled || z.Preset == ReverbPreset.Off) continue;
            float w = z.WeightAt(s.ListenerPosition);
            if (w > best) { best = w; s.ReverbWeight = w; s.Preset = z.Preset; }
        }

        // One-shots asked for this frame, tagged with this snapshot so they start with its parameters.
        for (int i = 0; i < PendingOneShots.Count; i++)
        {
            var v = PendingOneShots[i];
            v.Seq = seq;
            if (!OneShotRing.TryPush(v))
            {
                if (!_loggedRingFull) { _loggedRingFull = true; Log.Warn("Audio: too many one-shots waiting for the mixer; some were dropped."); }
                Recycle(v);
            }
        }
        PendingOneShots.Clear();
        while (ReturnRing.TryPop(out var done)) Recycle(done!);

        _seq = seq;
        _back = Interlocked.Exchange(ref _shared, _back | FreshBit) & 3;
    }

    private static void Recycle(OneShotVoice v)
    {
        v.Owner = null;
        v.Clip = null;
        v.Next = null;
        if (OneShotPool.Count < 1024) OneShotPool.Push(v);
    }

    /// <summary>Drops every source, one-shot, snapshot and mixer state (between test runs).</summary>
    internal static void Reset()
    {
        CloseDevice();
        Sources.Clear();
        PendingOneShots.Clear();
        OneShotRing.Clear();
        ReturnRing.Clear();
        foreach (var b in Buffers) b.Clear();
        _back = 0; _shared = 1; _front = 2;
        _seq = 0;
        _lastConsumedSeq = 0;
        _advanceCarry = 0;
        _loggedRingFull = false;
        _loggedNoDevice = false; // a new run (host) reports a missing device again, once
        AdvanceWithClock = true;
        Mixer.Reset();
        AudioListener.ResetStatics();
        AudioReverbZone.Active.Clear();
    }
}

/// <summary>The parameters of one voice in a snapshot.</summary>
internal struct VoiceParams
{
    public VoiceState State;
    public AudioClip? Clip;
    public int Gen;
    public bool CmdPlaying, CmdPaused;
    public double Seek;
    public int KillGen;
    public bool Loop;
    public float Volume, Pitch, Pan, Blend;
    public bool Linear;
    public float MinDistance, MaxDistance, Spread;
    public Vector3 Position;
    public bool IgnorePause, BypassReverb;
    public bool FilterOn;
    public float Cutoff, Q;
}

/// <summary>One frame's view of the sound scene, written by the main thread and read by the mixer.</summary>
internal sealed class Snapshot
{
    public VoiceParams[] Voices = new VoiceParams[64];
    public int Count;
    public long Seq;
    public Vector3 ListenerPosition;
    public Quaternion ListenerRotation = Quaternion.Identity;
    public bool Paused;
    public float MasterVolume = 1f;
    public ReverbPreset Preset;
    public float ReverbWeight;

    public void EnsureCapacity(int n)
    {
        if (Voices.Length >= n) return;
        var bigger = new VoiceParams[Math.Max(n, Voices.Length * 2)];
        Array.Copy(Voices, bigger, Count);
        Voices = bigger;
    }

    public void Clear()
    {
        Array.Clear(Voices);
        Count = 0;
        Seq = 0;
        ListenerPosition = Vector3.Zero;
        ListenerRotation = Quaternion.Identity;
        Paused = false;
        MasterVolume = 1f;
        Preset = ReverbPreset.Off;
        ReverbWeight = 0f;
    }
}

/// <summary>The mixer's own state of one source, kept across snapshots; the report fields go back to the main thread.</summary>
internal sealed class VoiceState
{
    // Mixer side.
    public int AppliedGen = 0, AppliedKillGen = 0;
    public bool Playing, Paused;
    public double Pos;
    public OneShotVoice? OneShots;
    public long SeenSeq;
    public bool WasAudible;
    public float GainL, GainR, Send;
    public bool FilterWarm, FilterWasBypassed;
    public float FilterCutoff, FilterQ;
    public Biquad FilterL, FilterR;

    // Reports to the main thread.
    public volatile int RepGen;
    public volatile bool RepPlaying;
    public double RepPos;
}

/// <summary>A one-shot overlaid on a source; pooled by the main thread, owned by the mixer while it sounds.</summary>
internal sealed class OneShotVoice
{
    public VoiceState? Owner;
    public AudioClip? Clip;
    public float Volume;
    public int KillGen;
    public long Seq;
    public double Pos;
    public OneShotVoice? Next;
}

/// <summary>A fixed ring between one producer thread and one consumer thread; never allocates after creation.</summary>
internal sealed class SpscRing<T> where T : class
{
    private readonly T?[] _items;
    private readonly int _mask;
    private long _head; // next to read (consumer)
    private long _tail; // next to write (producer)

    public SpscRing(int capacityPowerOfTwo)
    {
        _items = new T?[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public bool TryPush(T item)
    {
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length) return false;
        _items[tail & _mask] = item;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    public T? Peek()
    {
        long head = _head;
        if (head >= Volatile.Read(ref _tail)) return null;
        return Volatile.Read(ref _items[head & _mask]);
    }

    public bool TryPop(out T? item)
    {
        long head = _head;
        if (head >= Volatile.Read(ref _tail)) { item = null; return false; }
        item = _items[head & _mask];
        _items[head & _mask] = null;
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = _tail = 0;
    }
}
