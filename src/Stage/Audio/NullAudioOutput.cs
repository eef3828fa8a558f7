using System;
using Stage.Logging;

namespace Stage.Audio;

/// <summary>
/// No device: nothing is heard, but voices still move on in real time, so sounds end and loops turn as they would,
/// whether or not their clips' samples exist.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private AudioMixer? _mixer;
    private FrameClock _clock;

    public NullAudioOutput(int sampleRate = AudioMixer.DefaultSampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }
    public string Description => "no output (silent)";

    public void Attach(AudioMixer mixer) => _mixer = mixer;

    public void Pump(double seconds)
    {
        if (_mixer is null) return;
        _mixer.Advance(_clock.Take(seconds, SampleRate));
    }

    public void Dispose() => _mixer = null;

    /// <summary>
    /// The output <paramref name="open"/> gives, or, when it gives none or fails, a silent one and a single warning:
    /// a machine without a sound device runs the game as usual.
    /// </summary>
    public static IAudioOutput OrSilent(Func<IAudioOutput?> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        string reason;
        try
        {
            if (open() is { } output) return output;
            reason = "no output device could be opened";
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            reason = "the output could not be opened (" + ex.Message + ")";
        }
        Log.Warning("Audio: " + reason + "; the game runs without sound.");
        return new NullAudioOutput();
    }
}
