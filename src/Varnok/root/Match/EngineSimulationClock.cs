using Stage.Core;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>The running engine's clocks, for the app's simulation; zero while no engine runs.</summary>
public sealed class EngineSimulationClock : ISimulationClock
{
    public float RealtimeSinceStartup => Engine.HasCurrent ? Engine.Current.Time.RealtimeSinceStartup : 0f;

    public float FrameDeltaTime => Engine.HasCurrent ? Engine.Current.Time.DeltaTime : 0f;
}
