using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

public enum Headgear
{
    None,
    Hair,
    Hood,
    LeatherCap,
    CrestedHelm,
    NasalHelm,
    GreatHelm,
    Morion,
    Tricorne,
    Shako,
    Mitre,
    SteelHelmet,
    HornedHelm,
    StrawHat,
    FlatCap,
    Beret,
    Kettle,
    PithHelmet,
}

public enum Armor
{
    None,
    Leather,
    Chain,
    Plate,
    Cuirass,
    Coat,
    Vest,
    Bandolier,
}

public enum Weapon
{
    None,
    Sword,
    Spear,
    Pike,
    Halberd,
    Lance,
    Bow,
    Longbow,
    Crossbow,
    Musket,
    Bayonet,
    Rifle,
    ScopedRifle,
    AssaultRifle,
    Smg,
    Launcher,
    Axe,
    Greatsword,
    Pitchfork,
    Club,
    Firepot,
    Grenade,
    Sabre,
    Carbine,
    Hammer,
    Flag,
}

public enum ShieldKind
{
    None,
    Round,
    Hoplon,
    Kite,
    Tower,
    Buckler,
}

/// <summary>How the front arm holds the weapon.</summary>
public enum Pose
{
    /// <summary>Hand low and forward: swords, clubs.</summary>
    Low,

    /// <summary>Hand raised above the shoulder: overhand spears, axes, throwing.</summary>
    Raised,

    /// <summary>Arm stretched forward at chest height: bows, pikes, lances.</summary>
    Forward,

    /// <summary>Both hands forward at the shoulder: guns.</summary>
    Aim,
}

/// <summary>Everything that sets one humanoid apart: what it wears and carries, and how it stands.</summary>
public sealed record Look
{
    public Headgear Headgear { get; init; } = Headgear.Hair;
    public SKColor HeadgearColor { get; init; } = Palette.Steel;
    public Armor Armor { get; init; }
    public SKColor ArmorColor { get; init; } = Palette.Leather;
    public SKColor Trousers { get; init; } = Palette.ClothDark;
    public SKColor Boots { get; init; } = Palette.LeatherDark;
    public SKColor Sleeves { get; init; } = Palette.Skin;
    public bool Beard { get; init; }
    public bool BareChest { get; init; }
    public Weapon Weapon { get; init; }
    public ShieldKind Shield { get; init; }
    public Pose Pose { get; init; } = Pose.Low;

    /// <summary>Tunic sleeves in team cloth instead of bare arms or the sleeve colour.</summary>
    public bool TunicLong { get; init; }
}
