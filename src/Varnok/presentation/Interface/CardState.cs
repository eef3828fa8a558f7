namespace Brokmoor.Varnok.Presentation;

/// <summary>The states a hand card view animates through.</summary>
public enum CardState
{
    /// <summary>Not in use: before initialization and after the play animation.</summary>
    Unitialized = 0,
    Spawn = 1,
    Idle = 2,

    /// <summary>Raised: dragged over the planet, or tapped and waiting for the second tap.</summary>
    Active = 3,
    Play = 4,
    Hover = 5,
    Hold = 6,
}
