using System.Numerics;

namespace Murkhalls.Engine;

public enum AudioRolloffMode
{
    /// <summary>Gain min/d beyond the minimum distance, held at min/max beyond the maximum.</summary>
    Logarithmic,
    /// <summary>Gain 1 inside the minimum distance, falling in a straight line to 0 at the maximum.</summary>
    Linear,
}

/// <summary>
/// A voice of the mixer on a scene object: a clip played once or looped, plus any number of overlaid
/// one-shots, heard in 2D (stereo pan) or 3D (from the object's world position as the listener hears it).
/// A source never starts by itself; disabling or destroying its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly VoiceState State = new();
    internal int RegistryIndex = -1;

    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _pan, _blend, _min = 1f, _max = 500f, _spread;

    // Commands for the mixer: the newest generation wins, so a stall of the mixer loses no final state.
    internal int Gen;
    internal bool CmdPlaying, CmdPaused;
    internal double CmdSeek = -1;   // clip frame to jump to with this generation, or -1 to keep the position
    internal int KillGen;           // bumped by Stop: one-shots started before it end
    private double _pendingSeek = -1; // a position set while stopped, used by the next Play

    /// <summary>The clip of the main voice; assigning another clip stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Command(playing: false, paused: false, seek: 0);
            _pendingSeek = -1;
        }
    }

    public bool Loop { get; set; }
    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f); }
    /// <summary>Playback rate: 2 plays twice as fast and an octave higher; 0 holds the voice silent. 0 to 4.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0f, 4f); }
    /// <summary>Stereo balance of the 2D part, −1 (left) to 1 (right).</summary>
    public float PanStereo { get => _pan; set => _pan = Clamp(value, -1f, 1f); }
    /// <summary>0 plays in 2D, 1 fully in 3D from the object's position; in between blends the two.</summary>
    public float SpatialBlend { get => _blend; set => _blend = Clamp(value, 0f, 1f); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>Metres within which a 3D voice is heard at full volume.</summary>
    public float MinDistance { get => _min; set => _min = Clamp(value, 0f, 1e6f); }
    /// <summary>Metres where the roll-off ends: silence (linear) or the held min/max level (logarithmic).</summary>
    public float MaxDistance { get => _max; set => _max = Clamp(value, 0f, 1e6f); }
    /// <summary>Width of a 3D voice in degrees, 0 (a point) to 360 (all around, centred).</summary>
    public float Spread { get => _spread; set => _spread = Clamp(value, 0f, 360f); }
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (interface sounds).</summary>
    public bool IgnoreListenerPause { get; set; }
    /// <summary>Not sent to the reverb zone (music and interface sounds).</summary>
    public bool BypassReverbZones { get; set; }

    /// <summary>Whether the main voice plays (paused or finished voices do not); one-shots are not counted.</summary>
    public bool IsPlaying
    {
        get
        {
            if (State.RepGen != Gen) return CmdPlaying && !CmdPaused;
            return State.RepPlaying;
        }
    }

    /// <summary>Playback position of the main voice in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float Time
    {
        get
        {
            if (_clip == null) return 0f;
            double frames;
            if (_pendingSeek >= 0) frames = _pendingSeek;
            else if (State.RepGen != Gen) frames = CmdSeek >= 0 ? CmdSeek : Volatile.Read(ref State.RepPos);
            else frames = Volatile.Read(ref State.RepPos);
            return (float)(frames / _clip.Frequency);
        }
        set
        {
            if (_clip == null || !float.IsFinite(value)) return;
            double frames = Math.Max(0.0, (double)value * _clip.Frequency);
            if (Loop) frames %= _clip.Samples;
            else frames = Math.Min(frames, _clip.Samples);
            bool live = IsPlaying || (CmdPlaying && CmdPaused);
            if (live) Command(CmdPlaying, CmdPaused, frames);
            else _pendingSeek = frames;
        }
    }

    /// <summary>Starts the main voice from the beginning, or from a position set while it was stopped. A disabled source stays silent.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        double start = _pendingSeek >= 0 ? _pendingSeek : 0;
        _pendingSeek = -1;
        Command(playing: true, paused: false, seek: start);
    }

    /// <summary>Stops the main voice (back to the start) and every one-shot of this source.</summary>
    public void Stop()
    {
        _pendingSeek = -1;
        KillGen++;
        Command(playing: false, paused: false, seek: 0);
    }

    /// <summary>Holds the main voice and the one-shots where they are.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        Command(playing: true, paused: true, seek: -1);
    }

    public void UnPause()
    {
        if (!(CmdPlaying && CmdPaused)) return;
        Command(playing: true, paused: false, seek: -1);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever the source sounds, at the source's volume times
    /// <paramref name="volumeScale"/>, with its pitch, pan, position and filter. Any number may overlap.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !clip.IsAlive || !IsActiveAndEnabled) return;
        AudioEngine.QueueOneShot(this, clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f);
    }

    private void Command(bool playing, bool paused, double seek)
    {
        Gen++;
        CmdPlaying = playing;
        CmdPaused = paused;
        CmdSeek = seek;
    }

    protected override void OnEnable() => AudioEngine.Register(this);

    protected override void OnDisable()
    {
        Stop();
        AudioEngine.Unregister(this);
    }

    private static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;
}

/// <summary>
/// A two-pole low-pass on the source of the same object, applied to its main voice and one-shots before
/// they are placed in space. A cut-off at or above 0.45 times the output rate lets everything through.
/// </summary>
public sealed class AudioLowPassFilter : Component
{
    private float _cutoff = 5000f, _q = 1f;

    /// <summary>Cut-off in hertz (10 to 22000); may change every frame.</summary>
    public float CutoffFrequency
    {
        get => _cutoff;
        set => _cutoff = float.IsFinite(value) ? Math.Clamp(value, 10f, 22000f) : 22000f;
    }

    /// <summary>Resonance: 0.707 is flat, 1 (the default) a slight lift just under the cut-off.</summary>
    public float LowpassResonanceQ
    {
        get => _q;
        set => _q = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 10f) : 1f;
    }
}

/// <summary>
/// The ears of the scene, put on the camera object: its position and orientation place every 3D voice
/// (+X right, +Y up, +Z forward). The static pause and volume act on the whole mix.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Active = new();
    private static float _volume = 1f;

    static AudioListener() => AudioEngine.EnsureRegistered();

    /// <summary>Freezes every voice where it is, except sources that ignore the listener pause.</summary>
    public static bool Pause { get; set; }

    /// <summary>Master volume of the whole mix, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The listener the mix is heard from: the one enabled most recently; null when there is none.</summary>
    public static AudioListener? Current => Active.Count == 0 ? null : Active[^1];

    protected override void OnEnable() { Active.Remove(this); Active.Add(this); }
    protected override void OnDisable() => Active.Remove(this);

    internal static void ResetStatics()
    {
        Active.Clear();
        Pause = false;
        _volume = 1f;
    }
}

/// <summary>The environmental reverb presets a zone can take.</summary>
public enum ReverbPreset { Off, Room, Hangar, SewerPipe, Bathroom, Hallway }

/// <summary>
/// The reverb that world sounds are sent to while the listener is inside it: full within
/// <see cref="MinDistance"/> of the zone's position, fading out to <see cref="MaxDistance"/>. Sources that
/// bypass reverb zones (music, interface) are not sent. The preset can change at any time; the old tail
/// fades out in a few milliseconds and the new room starts clean.
/// </summary>
public sealed class AudioReverbZone : Component
{
    internal static readonly List<AudioReverbZone> Active = new();
    private float _min = 10f, _max = 15f;

    static AudioReverbZone() => AudioEngine.EnsureRegistered();

    public ReverbPreset Preset { get; set; } = ReverbPreset.Room;
    public float MinDistance { get => _min; set => _min = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    public float MaxDistance { get => _max; set => _max = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }

    /// <summary>How much of the zone the listener at <paramref name="p"/> hears, 0 to 1.</summary>
    internal float WeightAt(Vector3 p)
    {
        float d = Vector3.Distance(p, Transform.Position);
        if (d <= _min) return 1f;
        if (d >= _max) return 0f;
        return (_max - d) / (_max - _min);
    }

    protected override void OnEnable() { Active.Remove(this); Active.Add(this); }
    protected override void OnDisable() => Active.Remove(this);
}

/// <summary>The parameters of one reverb preset (gains linear, times in seconds).</summary>
public readonly record struct ReverbSettings(
    float Density, float Diffusion, float Gain, float GainHF, float DecayTime, float DecayHFRatio,
    float ReflectionsGain, float ReflectionsDelay, float LateGain, float LateDelay)
{
    public static ReverbSettings For(ReverbPreset p) => p switch
    {
        ReverbPreset.Room => new(0.4287f, 1.0f, 0.3162f, 0.5929f, 0.40f, 0.83f, 0.1503f, 0.002f, 1.0629f, 0.003f),
        ReverbPreset.Hangar => new(1.0f, 1.0f, 0.3162f, 0.3162f, 10.05f, 0.23f, 0.5000f, 0.020f, 1.2560f, 0.030f),
        ReverbPreset.SewerPipe => new(0.3071f, 0.8f, 0.3162f, 0.3162f, 2.81f, 0.14f, 1.6387f, 0.014f, 3.2471f, 0.021f),
        ReverbPreset.Bathroom => new(0.1715f, 1.0f, 0.3162f, 0.2512f, 1.49f, 0.54f, 0.6531f, 0.007f, 3.2734f, 0.011f),
        ReverbPreset.Hallway => new(0.3645f, 1.0f, 0.3162f, 0.7079f, 1.49f, 0.59f, 0.2458f, 0.007f, 1.6615f, 0.011f),
        _ => default,
    };
}
