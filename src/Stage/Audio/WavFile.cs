using System;
using System.Buffers.Binary;
using System.IO;

namespace Stage.Audio;

/// <summary>16-bit PCM WAV files: a 44-byte RIFF header and interleaved little-endian samples.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;
    private const int BytesPerSample = 2;

    /// <summary>Writes float samples (−1 to 1, clamped) as a WAV file.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (samples.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(samples));
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader(stream, channels, sampleRate, samples.Length * BytesPerSample);
        var buffer = new byte[8192];
        for (int start = 0; start < samples.Length; start += buffer.Length / BytesPerSample)
        {
            int count = Math.Min(buffer.Length / BytesPerSample, samples.Length - start);
            int bytes = Encode(samples.Slice(start, count), buffer);
            stream.Write(buffer, 0, bytes);
        }
    }

    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples ?? throw new InvalidOperationException($"Clip '{clip.Name}' is not rendered yet.");
        Write(path, samples, clip.Channels, clip.SampleRate);
    }

    /// <summary>Writes the header of a file whose sample data is <paramref name="dataBytes"/> long.</summary>
    public static void WriteHeader(Stream stream, int channels, int sampleRate, long dataBytes)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (dataBytes < 0 || dataBytes > uint.MaxValue - HeaderSize) throw new ArgumentOutOfRangeException(nameof(dataBytes), "A WAV file holds at most 4 GB.");
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
        stream.Write(h);
    }

    /// <summary>Encodes samples as 16-bit little-endian into <paramref name="destination"/>; returns the bytes written.</summary>
    internal static int Encode(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            int v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], (short)v);
        }
        return samples.Length * BytesPerSample;
    }
}
