using Stage.Core;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>The two engine clocks the simulation reads: real time since start-up, and the current frame's duration.</summary>
public interface ISimulationClock
{
    float RealtimeSinceStartup { get; }

    float FrameDeltaTime { get; }
}

/// <summary>The running engine's clocks; zero while no engine runs.</summary>
public sealed class EngineSimulationClock : ISimulationClock
{
    public float RealtimeSinceStartup => Engine.HasCurrent ? Engine.Current.Time.RealtimeSinceStartup : 0f;

    public float FrameDeltaTime => Engine.HasCurrent ? Engine.Current.Time.DeltaTime : 0f;
}
