/*
 * Converts between float samples and 16-bit PCM WAV files. Writing goes from a clip or a span to
 * the header, then through Encode in chunks, so the length of the sample data must be known before
 * the first sample is written. Reading loads the whole file, checks the header against this one
 * fixed layout and scales the samples back to floats. The class keeps no state between calls.
 */
using System;
using System.Buffers.Binary;
using System.IO;

namespace Stage.Audio;

/// <summary>
/// 16-bit PCM WAV files: a 44-byte RIFF header and interleaved little-endian samples. The reader takes back only
/// what the writer writes and says what is wrong with anything else.
/// </summary>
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
        // An existing file is replaced. If writing stops partway, the header already promises the
        // full length, so TryRead refuses the remnant.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader(stream, channels, sampleRate, samples.Length * BytesPerSample);
        // One buffer serves the whole file: 8192 bytes hold 4096 samples, so 10000 samples go out
        // as 4096, 4096 and 1808.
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
        // A pending clip has null samples until SetSamples publishes them, so this throws before a
        // file is created.
        var samples = clip.Samples ?? throw new InvalidOperationException($"Clip '{clip.Name}' is not rendered yet.");
        Write(path, samples, clip.Channels, clip.SampleRate);
    }

    /// <summary>Writes the header of a file whose sample data is <paramref name="dataBytes"/> long.</summary>
    public static void WriteHeader(Stream stream, int channels, int sampleRate, long dataBytes)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        // The bound leaves room for the header, so the sum 36 + dataBytes below cannot wrap its
        // 32-bit field.
        if (dataBytes < 0 || dataBytes > uint.MaxValue - HeaderSize) throw new ArgumentOutOfRangeException(nameof(dataBytes), "A WAV file holds at most 4 GB.");
        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        // This size counts what follows its own field: 44 − 8 = 36 header bytes plus the data, so
        // 400 data bytes give 436.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo gives 192000 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
        stream.Write(h);
    }

    /// <summary>
    /// Reads a file this class wrote: 16-bit PCM, one or two channels, the header's lengths matching the file. False,
    /// with the reason, for anything else.
    /// </summary>
    public static bool TryRead(string path, out float[] samples, out int channels, out int sampleRate, out string error)
    {
        samples = Array.Empty<float>();
        channels = 0;
        sampleRate = 0;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
        // The length test comes first so that the slices stay in bounds. The eight bytes at 8
        // cover two tags at once.
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 8).SequenceEqual("WAVEfmt "u8)
            || !bytes.AsSpan(36, 4).SequenceEqual("data"u8))
        {
            error = "not a WAV file of the expected layout";
            return false;
        }
        var h = bytes.AsSpan();
        int format = BinaryPrimitives.ReadUInt16LittleEndian(h[20..]);
        channels = BinaryPrimitives.ReadUInt16LittleEndian(h[22..]);
        // A rate above int.MaxValue turns negative in this cast and is refused by the check below.
        sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(h[34..]);
        long dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(h[40..]);
        // From here on a refusal leaves the header's channels and rate in the out parameters, so
        // callers must go by the return value.
        if (format != 1 || bits != 16 || channels is not (1 or 2) || sampleRate <= 0)
        {
            error = $"format {format}, {bits} bits, {channels} channels at {sampleRate} Hz is not 16-bit PCM";
            return false;
        }
        // The length must match exactly, so extra chunks after the data are refused, as is a
        // partial frame: 6 bytes of stereo leave 2 over.
        if (dataBytes != bytes.Length - HeaderSize || dataBytes % (channels * BytesPerSample) != 0)
        {
            error = $"the header promises {dataBytes} bytes of samples; the file holds {bytes.Length - HeaderSize}";
            return false;
        }
        samples = new float[dataBytes / BytesPerSample];
        // Dividing by 32767 mirrors Encode, which never produces −32768; a file holding that value
        // reads slightly below −1.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(h[(HeaderSize + i * 2)..]) / 32767f;
        error = string.Empty;
        return true;
    }

    /// <summary>Encodes samples as 16-bit little-endian into <paramref name="destination"/>; returns the bytes written.</summary>
    internal static int Encode(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // Clamp lets NaN through and its cast to an integer has no dependable result, so it
            // becomes silence.
            if (float.IsNaN(s)) s = 0f;
            // Scaling by 32767 keeps both ends within a short; 0.5 becomes 16383.5 and rounds to
            // the even 16384.
            int v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], (short)v);
        }
        return samples.Length * BytesPerSample;
    }
}
