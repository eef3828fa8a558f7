namespace Stage.Effects;

/// <summary>
/// <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the emitter, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0f)
{
    internal float FireTime(int cycle) => Time + cycle * Interval;
}
