namespace Stage.Effects;

/// <summary>What makes a child emitter emit: each particle's birth, or its death.</summary>
public enum SubEmitterTrigger : byte
{
    Birth = 0,
    Death = 1,
}

public enum ParticleSpace : byte
{
    /// <summary>Particles move with the emitter's transform.</summary>
    Local = 0,
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World = 1,
}

public enum ParticleStopBehavior : byte
{
    /// <summary>No new particles; those already emitted live out their lifetime.</summary>
    StopEmitting = 0,
    /// <summary>No new particles, and those already emitted are removed.</summary>
    StopEmittingAndClear = 1,
}
