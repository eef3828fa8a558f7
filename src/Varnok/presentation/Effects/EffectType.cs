/*
 * Keys the effect templates that EffectsService registers, loads and plays, one list element per
 * value.
 */
namespace Brokmoor.Varnok.Presentation;

/// <summary>The visual effects; <see cref="None"/> plays nothing.</summary>
public enum EffectType
{
    /// <summary>
    /// Zero is the enum's default, so an unset type is never registered.
    /// </summary>
    None = 0,
    Thunder = 1,
    Fireball = 2,
    Heal = 3,
    BattleDust = 4,
    OnUpgrade = 5,
    Artillery = 6,
    BombRun = 7,
    HealApothecary = 8,
    HealBless = 9,
    Hipersonic = 10,
    Howitzer = 11,
    MLRS = 12,
    RainOfArrows = 13,
}
