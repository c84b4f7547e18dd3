using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Murkhalls.Engine;

/// <summary>
/// The raylib side of sound: the audio device with one stereo float stream whose callback, on the device's
/// thread, asks the mixer for every frame, and OGG decoding. Nothing else in the engine touches raylib audio.
/// </summary>
internal static unsafe class RaylibAudio
{
    private static AudioStream _stream;
    private static bool _deviceOpen;
    private static bool _streamOpen;
    private static int _callbackFailed;

    /// <summary>raylib's stereo pan law gives a centred stream 0.6875 on each side; the stream volume undoes it.</summary>
    private const float CentrePanGain = 0.6875f;

    public static bool IsOpen => _streamOpen;

    /// <summary>Opens the device and starts the stream; false (nothing held) when no device could be opened.</summary>
    public static bool Open(int sampleRate)
    {
        if (_streamOpen) return true;
        try
        {
            // raylib's own lines about a missing device would double the engine's one line.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _deviceOpen = true;
            if (!Raylib.IsAudioDeviceReady())
            {
                _deviceOpen = false; // nothing to close: raylib would only complain about it
                return false;
            }
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Close();
                return false;
            }
            _streamOpen = true;
            _callbackFailed = 0;
            Raylib.SetAudioStreamCallback(_stream, &Callback);
            Raylib.SetAudioStreamVolume(_stream, 1f / CentrePanGain);
            Raylib.PlayAudioStream(_stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn($"Audio: the sound library could not be loaded ({e.Message}).");
            _deviceOpen = false;
            _streamOpen = false;
            return false;
        }
    }

    public static void Close()
    {
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    // Runs on the device's thread with raylib's audio lock held: render, never throw, never block.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Callback(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            AudioEngine.RenderFromDevice(span);
        }
        catch (Exception e)
        {
            span.Clear();
            if (Interlocked.Exchange(ref _callbackFailed, 1) == 0) Log.Error($"Audio: the mixer failed on the device thread: {e}");
        }
    }

    /// <summary>Decodes OGG Vorbis bytes with raylib's decoder (no device needed).</summary>
    public static DecodedSound? DecodeOgg(byte[] bytes)
    {
        Wave w = Raylib.LoadWaveFromMemory(".ogg", bytes);
        try
        {
            if (w.Data == null || w.SampleCount == 0 || w.Channels == 0 || w.SampleRate == 0) return null;
            int frames = (int)w.SampleCount;
            int ch = (int)w.Channels;
            float* s = Raylib.LoadWaveSamples(w);
            if (s == null) return null;
            try
            {
                int outCh = Math.Min(ch, 2);
                var data = new float[frames * outCh];
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < outCh; c++)
                        data[f * outCh + c] = s[f * ch + c];
                return new DecodedSound(data, frames, outCh, (int)w.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(s); }
        }
        finally
        {
            if (w.Data != null) Raylib.UnloadWave(w);
        }
    }
}
