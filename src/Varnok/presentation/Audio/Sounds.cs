/*
 * Names the numbers that tie a play request to its entry in the sound list; each must stay
 * distinct and avoid −1, which Sound reserves for NOT_SET.
 */
namespace Brokmoor.Varnok.Presentation;

/// <summary>The ids of the game's sound list (<see cref="GameSounds"/>).</summary>
public static class Sounds
{
    public const Sound UiClick = (Sound)1;
    public const Sound UiToggle = (Sound)2;
    public const Sound Victory = (Sound)3;
    public const Sound Defeat = (Sound)4;
    public const Sound Coins = (Sound)5;
    public const Sound EraUpgrade = (Sound)6;

    /// <summary>
    /// Numbering restarts at 10, 20 and 30, so an id is no index into GameSounds.Entries:
    /// SwordAttack is 10 but stands seventh there.
    /// </summary>
    public const Sound SwordAttack = (Sound)10;
    public const Sound SwordCritical = (Sound)11;
    public const Sound ArrowShot = (Sound)12;
    public const Sound GunShot = (Sound)13;
    public const Sound UnitHit = (Sound)14;
    public const Sound Knockback = (Sound)15;
    public const Sound UnitDeath = (Sound)16;
    public const Sound Cheer = (Sound)17;

    public const Sound BuildingHit = (Sound)20;
    public const Sound BuildingPlaced = (Sound)21;
    public const Sound BuildingCollapse = (Sound)22;
    public const Sound Explosion = (Sound)23;

    public const Sound FireballCast = (Sound)30;
    public const Sound FireballImpact = (Sound)31;
    public const Sound Thunder = (Sound)32;
    public const Sound Heal = (Sound)33;
}
