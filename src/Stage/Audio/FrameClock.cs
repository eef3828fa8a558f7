using System;

namespace Stage.Audio;

/// <summary>Turns frame durations into whole output frames, carrying the fractions so that no time is lost.</summary>
internal struct FrameClock
{
    private double _carry;

    public int Take(double seconds, int sampleRate)
    {
        if (!(seconds > 0)) return 0;
        double frames = seconds * sampleRate + _carry;
        double whole = Math.Floor(frames);
        _carry = frames - whole;
        return whole >= int.MaxValue ? int.MaxValue : (int)whole;
    }
}
