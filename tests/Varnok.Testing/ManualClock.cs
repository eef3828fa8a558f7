using Brokmoor.Varnok.Gameplay;

namespace Varnok.Testing;

/// <summary>The simulation's clocks, moved only by the test: real time since start-up and the frame's duration.</summary>
public sealed class ManualClock : ISimulationClock
{
    public float RealtimeSinceStartup { get; set; } = 10f;

    public float FrameDeltaTime { get; set; } = 0.02f;
}
