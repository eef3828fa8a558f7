namespace Brokmoor.Varnok.Gameplay;

/// <summary>The two engine clocks the simulation reads: real time since start-up, and the current frame's duration.</summary>
public interface ISimulationClock
{
    float RealtimeSinceStartup { get; }

    float FrameDeltaTime { get; }
}
