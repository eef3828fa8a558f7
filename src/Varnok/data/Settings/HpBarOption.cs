namespace Brokmoor.Varnok.Gameplay.Settings;

/// <summary>When health bars are shown.</summary>
public enum HpBarOption
{
    UNASSIGNED = -1,
    ALWAYS_OFF = 0,
    ALWAYS_ON = 1,
    ALIVE = 2,
    DAMAGED = 3,
    DAMAGED_AND_ALIVE = 4,
}
