using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;
using Stage.Audio;
using Stage.Logging;

namespace Stage.RaylibHost;

/// <summary>
/// The mix played through a Raylib audio stream of 32-bit float stereo. The device's thread asks for frames and
/// the mixer renders them there, so a long frame of the game does not starve the sound.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // Raylib's stream callback carries no user data; there is one device and one stream.
    private static AudioMixer? _current;
    private static int _failed;

    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate)
    {
        _stream = stream;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    public string Description => $"audio device, {SampleRate} Hz stereo";

    /// <summary>Opens the stream on the already opened device; null when it cannot be opened.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        if (!Raylib.IsAudioDeviceReady()) return null;
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        return new RaylibAudioOutput(stream, sampleRate);
    }

    public void Attach(AudioMixer mixer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Volatile.Write(ref _current, mixer);
        Raylib.PlayAudioStream(_stream);
    }

    public void Pump(double seconds)
    {
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref _current, null);
        // Unloading waits for a running callback: the device's lock is taken around both.
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 2) * 2);
        try
        {
            if (Volatile.Read(ref _current) is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception ex)
        {
            // Nothing may escape into the device's thread: play silence and say so once.
            output.Clear();
            if (Interlocked.Exchange(ref _failed, 1) == 0) Log.Exception(ex, "Audio: mixing failed; this buffer is silent");
        }
    }
}
