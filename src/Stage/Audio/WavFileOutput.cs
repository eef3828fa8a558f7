using System;
using System.IO;

namespace Stage.Audio;

/// <summary>
/// Records the mix into a WAV file as the frames run, in step with the engine's clock (a manual clock in tests),
/// so what a run would have played can be listened to and measured. The header's lengths are written at disposal.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    private const int ChunkFrames = 4096;

    private readonly FileStream _stream;
    private readonly float[] _mix = new float[ChunkFrames * 2];
    private readonly byte[] _bytes = new byte[ChunkFrames * 2 * 2];
    private AudioMixer? _mixer;
    private FrameClock _clock;
    private long _dataBytes;
    private bool _disposed;

    public WavFileOutput(string path, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        SampleRate = sampleRate;
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _stream = new FileStream(Path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WavFile.WriteHeader(_stream, 2, SampleRate, 0);
    }

    public string Path { get; }
    public int SampleRate { get; }
    public string Description => "WAV file " + Path;

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => _dataBytes / 4;

    public void Attach(AudioMixer mixer) => _mixer = mixer;

    public void Pump(double seconds)
    {
        if (_mixer is null || _disposed) return;
        int frames = _clock.Take(seconds, SampleRate);
        while (frames > 0)
        {
            int n = Math.Min(frames, ChunkFrames);
            var span = _mix.AsSpan(0, n * 2);
            _mixer.Render(span);
            int bytes = WavFile.Encode(span, _bytes);
            _stream.Write(_bytes, 0, bytes);
            _dataBytes += bytes;
            frames -= n;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _mixer = null;
        _stream.Position = 0;
        WavFile.WriteHeader(_stream, 2, SampleRate, _dataBytes);
        _stream.Dispose();
    }
}
