using System;

namespace Stage.Audio;

/// <summary>
/// Where the mix goes: a device, a file or nowhere. The engine attaches its mixer once and pumps the output once a
/// frame on the main thread with the frame's real duration; a device output may instead mix on its own thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>A few words for the log: what plays the sound.</summary>
    string Description { get; }

    void Attach(AudioMixer mixer);

    void Pump(double seconds);
}
