namespace Brokmoor.Varnok.Gameplay;

/// <summary>The capture state of a neutral outpost.</summary>
public enum OutpostState
{
    Idle = 0,
    Capturing = 1,
    Captured = 2,
    Recapturing = 3,
}
