namespace Brokmoor.Varnok.Config;

/// <summary>How an attacker delivers its damage.</summary>
public enum AttackType
{
    /// <summary>A direct hit.</summary>
    Melee = 0,

    /// <summary>Fires the attacker's <c>OptionalProjectileConfig</c>.</summary>
    RangedProjectile = 1,
}

/// <summary>The kind of damage a hit deals; each armour counters one kind.</summary>
public enum DamageType
{
    Slashing = 0,
    Piercing = 1,
    Healing = 2,
}

/// <summary>Traits of units, buildings, towns and spells, read by the damage multipliers and achievements.</summary>
public enum GameplayTag
{
    Siege = 0,
    Fortified = 1,
    Cavalry = 2,
    Anticavalry = 3,
    Steadfast = 4,
    Antipersonnel = 5,
    Antistructure = 6,
    Flying = 7,
    AntiAircraft = 8,
    Human = 9,
    Machine = 10,
}

/// <summary>What a spell does when it lands.</summary>
public enum SpellType
{
    None = 0,
    AreaOfDamage = 1,
    Heal = 2,
}

/// <summary>Targeting behaviour of a unit.</summary>
public enum GameplayObjectBehaviour
{
    /// <summary>Walks to the nearest enemy town.</summary>
    Skirmisher = 0,

    /// <summary>Stands in its own town's defence zone.</summary>
    Defender = 1,
}

/// <summary>The role of a building and where it is placed.</summary>
public enum BuildingCategory
{
    Defense = 0,
    Economy = 1,
    TownAddon = 2,
    TownCapitol = 3,
    TownGate = 4,
    TownWall = 5,
    TownTower = 6,
    Field = 7,
}
