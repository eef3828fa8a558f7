/*
 * Covers the output side of audio: a silent output that still moves sounds on, a WAV file that
 * records them, and the fallback when a device cannot be opened. Another test checks that a source
 * and a listener in the scene pass their places on to the mixer. Tests that need an engine start a
 * HeadlessHost and run frames of known length over clips of constant level, so times, byte counts
 * and sample values can be worked out by hand. Captured logs and a temporary folder last for one
 * test and are cleaned up in Dispose.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Numerics;
using Stage.Audio;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;
using Xunit;

namespace Stage.Tests.Audio;

public sealed class AudioOutputTests : IDisposable
{
    private readonly CaptureLogSink _logs = CaptureLogSink.Start();
    /// <summary>
    /// The random part keeps test runs apart. The folder is only named here, not created, which is
    /// why Dispose looks whether it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stage-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _logs.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static AudioClip Constant(float value, float seconds)
    {
        // The length is cut down to whole samples, so 0.25 seconds gives a quarter of the sample
        // rate.
        var samples = new float[(int)(seconds * AudioMixer.DefaultSampleRate)];
        Array.Fill(samples, value);
        return new AudioClip("constant", samples, 1, AudioMixer.DefaultSampleRate);
    }

    private static AudioSource Source(AudioClip clip)
    {
        var source = new SceneObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        return source;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]     // nothing is heard, so samples still being made are not waited for
    public void WithoutADeviceSoundsStillRunTheirCourseInRealTime(bool ready)
    {
        using var host = new HeadlessHost();
        Assert.True(host.Engine.Audio.IsSilent);
        var source = Source(ready ? Constant(0.5f, 0.5f) : AudioClip.CreatePending("later", AudioMixer.DefaultSampleRate / 2, 1, AudioMixer.DefaultSampleRate));
        // The clip lasts half a second, which is 30 frames of 1/60. After 29 it is still playing
        // at about 0.483 s; the check for its end comes after 31, so rounding in the summed frame
        // times cannot leave it just short.
        host.RunFrames(29, 1f / 60f);
        Assert.True(source.IsPlaying);
        Assert.Equal(29f / 60f, source.Time, 3);
        host.RunFrames(2, 1f / 60f);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeviceThatCannotBeOpenedLeavesOneWarningAndASilentOutput(bool throws)
    {
        // Returning null and throwing both count as having no device. The exception's message
        // appears in the warning only when there was one.
        var output = NullAudioOutput.OrSilent(() => throws ? throw new InvalidOperationException("busy") : null);
        Assert.IsType<NullAudioOutput>(output);
        Assert.Single(_logs.Entries);
        Assert.Equal(LogLevel.Warning, _logs.Entries[0].Level);
        Assert.Contains("the game runs without sound", _logs.Entries[0].Message);
        Assert.Equal(throws, _logs.Entries[0].Message.Contains("busy"));

        var device = new NullAudioOutput(44100);
        // A device that opens is handed back itself and adds no warning, so the log still holds
        // the single entry from before.
        Assert.Same(device, NullAudioOutput.OrSilent(() => device));
        Assert.Single(_logs.Entries);
    }

    [Fact]
    public void AWavFileHasItsHeaderAndEverySample()
    {
        string path = Path.Combine(_dir, "clip.wav");
        // The folder does not exist yet, so Write has to create it. Samples are limited to -1..1
        // and scaled by 32767: 0.5 gives 16383.5, stored as 16384, while 2 is held at 32767 and
        // NaN becomes 0. Six samples of two bytes make the 12 data bytes.
        WavFile.Write(path, new[] { 0f, 0.5f, -1f, 2f, float.NaN, -0.25f }, 2, 22050);
        var bytes = File.ReadAllBytes(path);

        Assert.Equal(WavFile.HeaderSize + 12, bytes.Length);
        AssertHeader(bytes, channels: 2, rate: 22050, dataBytes: 12);
        var samples = new short[6];
        for (int i = 0; i < 6; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavFile.HeaderSize + i * 2));
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0, -8192 }, samples);
        // Three samples do not divide into whole frames of two channels.
        Assert.Throws<ArgumentException>(() => WavFile.Write(path, new float[3], 2, 22050));
    }

    [Fact]
    public void AWavOutputRecordsWhatTheFramesPlay()
    {
        string path = Path.Combine(_dir, "run.wav");
        // The end of this block disposes the host before the file is read, since a file still
        // being recorded might not be complete.
        using (var host = new HeadlessHost(audioOutput: new WavFileOutput(path)))
        {
            var source = Source(Constant(0.5f, 0.25f));
            source.Volume = 0.5f;
            host.RunFrames(30, 1f / 60f);
        }
        var bytes = File.ReadAllBytes(path);
        // Thirty frames of 1/60 make half a second. Each audio frame takes 4 bytes: two channels
        // of 16 bits.
        int frames = AudioMixer.DefaultSampleRate / 2;
        Assert.Equal(WavFile.HeaderSize + frames * 4, bytes.Length);
        AssertHeader(bytes, channels: 2, rate: AudioMixer.DefaultSampleRate, dataBytes: frames * 4);
        short Sample(int frame, int channel) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavFile.HeaderSize + frame * 4 + channel * 2));
        // Clip level 0.5 times volume 0.5 is 0.25, and 0.25 * 32767 = 8191.75, so either
        // neighbouring integer is accepted.
        Assert.InRange(Sample(100, 0), 8191, 8192);
        Assert.InRange(Sample(100, 1), 8191, 8192);
        Assert.Equal(0, Sample(frames - 1, 0));             // the clip ended half-way through the run
    }

    /// <summary>
    /// Checks the fields of a plain 44-byte PCM header at their fixed offsets, little-endian. The
    /// size at offset 4 leaves out the first 8 bytes, hence 36 plus the data. For two channels at
    /// 22050 Hz the byte rate is 22050 * 2 * 2 = 88200.
    /// </summary>
    private static void AssertHeader(byte[] bytes, int channels, int rate, int dataBytes)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(36 + dataBytes, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(dataBytes, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }

    [Fact]
    public void ASourceIsHeardFromWhereItsObjectIsAndGoesWithIt()
    {
        using var host = new HeadlessHost();
        var mixer = host.Engine.Audio.Mixer;
        var listener = new SceneObject("camera").AddComponent<AudioListener>();
        listener.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        var holder = new SceneObject("holder");
        holder.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        var source = new SceneObject("source", holder).AddComponent<AudioSource>();
        source.Clip = Constant(0.1f, 1f);
        source.SpatialBlend = 1f;
        source.Play();
        int voices = mixer.VoiceCount;

        // Moved after Play, so the voice has to follow at the next step. The source sits at its
        // parent's origin, so its world position equals the holder's.
        holder.Transform.LocalPosition = new Vector3(-4f, 0f, 0f);
        host.Step();
        Assert.Equal(new Vector3(-4f, 0f, 0f), source.Voice.Position);
        Assert.Equal(new Vector3(0f, 0f, -3f), mixer.ListenerPosition);

        holder.SetActive(false);
        Assert.False(source.IsPlaying);
        // Destroy is deferred to the end of the frame, so a step must pass before the voice count
        // can drop by one.
        holder.Destroy();
        host.Step();
        Assert.Equal(voices - 1, mixer.VoiceCount);
    }
}
