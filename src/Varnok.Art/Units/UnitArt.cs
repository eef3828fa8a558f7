/*
 * Builds a named Figure for each unit and adds it to an ArtBook. Register is the single entry
 * point and holds the whole roster as data: a name, a Look and, for engines, a callback that
 * paints the machine. The helpers below it differ in how they put together the part list: a lone
 * person, a rider over a horse, a crewman behind an engine, a mortar with its soldier, or a
 * machine alone. In each case the pictures and parts are made first, and the finished list goes
 * into the Figure together with a height. The unit name is also handed on to the part builders, so
 * it ties a figure to its pictures.
 */
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

/// <summary>
/// The figure of every unit configuration, named by its view name. What a person reads at a glance: a soldier's
/// sword and shield, a hoplite's long spear and round shield, an archer's bow, a peasant's hat and pitchfork, a
/// rider on a horse, a crewed engine on wheels. Each era changes helmets, armour and weapons.
/// </summary>
public static class UnitArt
{
    /// <summary>
    /// Fields left out of a Look keep that type's defaults, so an entry states only what sets the
    /// unit apart. The poses follow the weapon: guns and the crossbow take Aim, bows take Forward,
    /// and firepots and grenades take Raised. Shields go only with swords, one spear and the lance,
    /// never with a bow or a gun.
    /// </summary>
    public static void Register(ArtBook book)
    {
        // Infantry.
        Person(book, "soldier_01", new Look { Headgear = Headgear.LeatherCap, HeadgearColor = Palette.Leather, Armor = Armor.Leather, Weapon = Weapon.Sword, Shield = ShieldKind.Round });
        // The helmet gets no HeadgearColor here and relies on the default in Look, while the
        // armour colour is stated.
        Person(book, "soldier_02", new Look { Headgear = Headgear.NasalHelm, Armor = Armor.Chain, ArmorColor = Palette.Steel, Weapon = Weapon.Sword, Shield = ShieldKind.Kite });
        Person(book, "soldier_03", new Look { Headgear = Headgear.Morion, Armor = Armor.Cuirass, ArmorColor = Palette.Steel, Weapon = Weapon.Sword, Shield = ShieldKind.Buckler, Trousers = Palette.Tile.Darker(0.3f) });
        Person(book, "soldier_04", new Look { Headgear = Headgear.Shako, HeadgearColor = Palette.Ink, Armor = Armor.Bandolier, ArmorColor = Palette.White, Weapon = Weapon.Musket, Pose = Pose.Aim, Trousers = Palette.White.Darker(0.1f), Boots = Palette.Ink });
        // Sleeves, trousers and armour share Khaki, so the uniform reads as one colour; entries
        // without Sleeves keep the default.
        Person(book, "soldier_05", new Look { Headgear = Headgear.SteelHelmet, HeadgearColor = Palette.Olive, Armor = Armor.Vest, ArmorColor = Palette.Khaki, Weapon = Weapon.AssaultRifle, Pose = Pose.Aim, Trousers = Palette.Khaki, Boots = Palette.Ink, Sleeves = Palette.Khaki });

        // The Hoplon kind is the one shield that Shields.Paint gives a white star emblem.
        Person(book, "anticavalry_01", new Look { Headgear = Headgear.CrestedHelm, HeadgearColor = Palette.Bronze, Armor = Armor.Cuirass, ArmorColor = Palette.Bronze, Weapon = Weapon.Spear, Shield = ShieldKind.Hoplon, Pose = Pose.Raised });
        // No armour or helmet colour is given, so both come from Look's defaults; compare
        // peasant_03, which sets the same Kettle helmet to Iron.
        Person(book, "anticavalry_02", new Look { Headgear = Headgear.Kettle, Armor = Armor.Leather, Weapon = Weapon.Pike, Pose = Pose.Forward });
        Person(book, "anticavalry_03", new Look { Headgear = Headgear.Morion, Armor = Armor.Plate, ArmorColor = Palette.Steel, Weapon = Weapon.Halberd, Pose = Pose.Forward, Trousers = Palette.Tile.Darker(0.35f) });
        Person(book, "anticavalry_04", new Look { Headgear = Headgear.Tricorne, HeadgearColor = Palette.Ink, Armor = Armor.Bandolier, ArmorColor = Palette.White, Weapon = Weapon.Bayonet, Pose = Pose.Aim, Trousers = Palette.White.Darker(0.1f), Boots = Palette.Ink });
        Person(book, "anticavalry_05", new Look { Headgear = Headgear.SteelHelmet, HeadgearColor = Palette.Olive, Armor = Armor.Vest, ArmorColor = Palette.Olive, Weapon = Weapon.Launcher, Pose = Pose.Aim, Trousers = Palette.Khaki, Boots = Palette.Ink, Sleeves = Palette.Khaki });

        Person(book, "peasant_01", new Look { Headgear = Headgear.StrawHat, Weapon = Weapon.Club, Trousers = Palette.Cloth, Boots = Palette.Leather, Beard = true });
        Person(book, "peasant_02", new Look { Headgear = Headgear.Hood, HeadgearColor = Palette.ClothDark, Weapon = Weapon.Pitchfork, Pose = Pose.Forward, Trousers = Palette.Cloth });
        // Spears are held Raised wherever they appear in this roster, while pikes, halberds and
        // the lance go Forward.
        Person(book, "peasant_03", new Look { Headgear = Headgear.Kettle, HeadgearColor = Palette.Iron, Armor = Armor.Leather, Weapon = Weapon.Spear, Pose = Pose.Raised, Trousers = Palette.Cloth });
        Person(book, "peasant_04", new Look { Headgear = Headgear.FlatCap, HeadgearColor = Palette.ClothDark, Weapon = Weapon.Musket, Pose = Pose.Aim, Trousers = Palette.Slate, Beard = true });
        Person(book, "peasant_05", new Look { Headgear = Headgear.FlatCap, HeadgearColor = Palette.Khaki, Weapon = Weapon.Rifle, Pose = Pose.Aim, Trousers = Palette.Khaki, Sleeves = Palette.Khaki });

        Person(book, "archer_01", new Look { Headgear = Headgear.Hood, HeadgearColor = Palette.Olive, Armor = Armor.Leather, Weapon = Weapon.Bow, Pose = Pose.Forward });
        // The longbow shares its painter with the plain bow of archer_01 and differs there only in
        // the length of its limbs.
        Person(book, "archer_02", new Look { Headgear = Headgear.LeatherCap, HeadgearColor = Palette.Leather, Armor = Armor.Leather, ArmorColor = Palette.LeatherDark, Weapon = Weapon.Longbow, Pose = Pose.Forward, Beard = true });
        Person(book, "archer_03", new Look { Headgear = Headgear.Kettle, Armor = Armor.Chain, ArmorColor = Palette.Steel, Weapon = Weapon.Crossbow, Pose = Pose.Aim });
        Person(book, "archer_04", new Look { Headgear = Headgear.Beret, HeadgearColor = Palette.Olive, Armor = Armor.Bandolier, ArmorColor = Palette.Leather, Weapon = Weapon.ScopedRifle, Pose = Pose.Aim, Trousers = Palette.Khaki, Boots = Palette.Ink, Sleeves = Palette.Khaki });

        Person(book, "grenadier_01", new Look { Headgear = Headgear.LeatherCap, HeadgearColor = Palette.LeatherDark, Armor = Armor.Leather, Weapon = Weapon.Firepot, Pose = Pose.Raised });
        // The suffixes are not a running count: this group goes from 01 to 03 and 04. Names are
        // therefore written out and cannot be built with a loop.
        Person(book, "grenadier_03", new Look { Headgear = Headgear.Mitre, HeadgearColor = Palette.Tile, Armor = Armor.Bandolier, ArmorColor = Palette.White, Weapon = Weapon.Grenade, Pose = Pose.Raised, Trousers = Palette.White.Darker(0.1f), Boots = Palette.Ink });
        // Has a helper of its own because this soldier keeps a weapon in hand beside an engine,
        // which Crewed would take away.
        MortarTeam(book, "grenadier_04");

        // BareChest is set and no Armor is given, so the torso depends on Look's default armour.
        Person(book, "assault_01", new Look { Headgear = Headgear.HornedHelm, BareChest = true, Beard = true, Weapon = Weapon.Axe, Pose = Pose.Raised, Trousers = Palette.Leather });
        Person(book, "assault_03", new Look { Headgear = Headgear.Beret, HeadgearColor = Palette.Tile, Armor = Armor.Cuirass, ArmorColor = Palette.Steel, Weapon = Weapon.Greatsword, Trousers = Palette.Tile.Darker(0.2f), Beard = true });
        Person(book, "assault_04", new Look { Headgear = Headgear.SteelHelmet, HeadgearColor = Palette.Ink.Lighter(0.2f), Armor = Armor.Vest, ArmorColor = Palette.Ink.Lighter(0.25f), Weapon = Weapon.Smg, Pose = Pose.Aim, Trousers = Palette.Iron, Boots = Palette.Ink, Sleeves = Palette.Iron });

        // Riders.
        Rider(book, "cavalry_01", Palette.Horse, barding: false, new Look { Headgear = Headgear.LeatherCap, HeadgearColor = Palette.Leather, Armor = Armor.Leather, Weapon = Weapon.Spear, Pose = Pose.Raised });
        // The only rider with barding. Through Rider the same flag also puts the steel plate on
        // the horse's head.
        Rider(book, "cavalry_02", Palette.Stone.Lighter(0.3f), barding: true, new Look { Headgear = Headgear.GreatHelm, Armor = Armor.Plate, ArmorColor = Palette.Steel, Weapon = Weapon.Lance, Pose = Pose.Forward, Shield = ShieldKind.Kite });
        Rider(book, "cavalry_03", Palette.HorseDark, barding: false, new Look { Headgear = Headgear.Morion, Armor = Armor.Cuirass, ArmorColor = Palette.Steel, Weapon = Weapon.Sabre, Pose = Pose.Raised, Trousers = Palette.White.Darker(0.1f), Boots = Palette.Ink });
        Rider(book, "cavalry_04", Palette.Horse.Darker(0.1f), barding: false, new Look { Headgear = Headgear.Tricorne, HeadgearColor = Palette.Ink, Armor = Armor.Coat, ArmorColor = Palette.White.Darker(0.15f), Weapon = Weapon.Carbine, Pose = Pose.Aim, Trousers = Palette.White.Darker(0.1f), Boots = Palette.Ink });

        // Engines and vehicles.
        Crewed(book, "ballista_01", parts => Machines.Ballista(book, "ballista_01", parts), new Look { Headgear = Headgear.LeatherCap, HeadgearColor = Palette.Leather, Armor = Armor.Leather });
        // The name appears twice in each of these entries, once for the crewman and the figure and
        // once inside the callback for the machine. Keep the two equal, or crew and engine would
        // be built under different names.
        Crewed(book, "ballista_03", parts => Machines.Cannon(book, "ballista_03", parts, fieldGun: false), new Look { Headgear = Headgear.Tricorne, HeadgearColor = Palette.Ink, Trousers = Palette.White.Darker(0.1f) });
        // The same Machines.Cannon call as ballista_03, with fieldGun switched on; mangonel_03 and
        // mangonel_04 share HeavyGun in the same way through howitzer.
        Crewed(book, "ballista_04", parts => Machines.Cannon(book, "ballista_04", parts, fieldGun: true), new Look { Headgear = Headgear.PithHelmet, HeadgearColor = Palette.Khaki, Trousers = Palette.Khaki, Sleeves = Palette.Khaki });
        // The mangonel entries move the crewman further back than the default of 0.075, to 0.1
        // here and 0.11 for the two heavy guns.
        Crewed(book, "mangonel_01", parts => Machines.Mangonel(book, "mangonel_01", parts), new Look { Headgear = Headgear.Hair, Armor = Armor.Leather }, crewX: 0.1f);
        Crewed(book, "mangonel_03", parts => Machines.HeavyGun(book, "mangonel_03", parts, howitzer: false), new Look { Headgear = Headgear.Kettle, Armor = Armor.Leather }, crewX: 0.11f);
        Crewed(book, "mangonel_04", parts => Machines.HeavyGun(book, "mangonel_04", parts, howitzer: true), new Look { Headgear = Headgear.SteelHelmet, HeadgearColor = Palette.Olive, Trousers = Palette.Khaki, Sleeves = Palette.Khaki }, crewX: 0.11f);
        // A cavalry name, but built as a vehicle: it has neither horse nor rider, and its height
        // comes from the callback.
        Vehicle(book, "cavalry_05", parts => Machines.Tank(book, "cavalry_05", parts));
        Vehicle(book, "helicopter_04", parts => Machines.Helicopter(book, "helicopter_04", parts));

        // Bosses: a giant, and a walking fortress.
        var titan = Humanoid.Add(book, "boss_01", new Look { Headgear = Headgear.Hair, BareChest = true, Beard = true, Weapon = Weapon.Club, Trousers = Palette.Leather, Armor = Armor.Bandolier, ArmorColor = Palette.LeatherDark }, Vector2.Zero, scale: 2.3f);
        // Repeats the scale of 2.3 passed to Humanoid.Add above. The two have to change together,
        // or the stated height would no longer fit the enlarged figure. Person cannot be used
        // here, since it passes no scale and always states the plain Humanoid.Height.
        book.AddFigure(new Figure("boss_01", titan, Humanoid.Height * 2.3f));
        Vehicle(book, "boss_04", parts => Machines.WarMachine(book, "boss_04", parts));
    }

    /// <summary>
    /// The same name serves as the picture prefix and as the figure's name. The figure stands at
    /// the origin at its normal size.
    /// </summary>
    private static void Person(ArtBook book, string name, Look look) =>
        book.AddFigure(new Figure(name, Humanoid.Add(book, name, look, Vector2.Zero), Humanoid.Height));

    /// <summary>
    /// Horse and rider share one part list and one name. The horse's parts use orders 0 to 3 and
    /// the rider is told to start from RiderOrder, 4, so he is drawn over the saddle and the
    /// barding.
    /// </summary>
    private static void Rider(ArtBook book, string name, SKColor coat, bool barding, Look look)
    {
        var parts = new List<FigurePart>();
        // One flag decides both: a horse with barding also wears the head plate, and no entry can
        // ask for just one of them.
        Mounts.Add(book, name, parts, coat, barding, armoured: barding);
        // The rider is placed at the saddle point instead of the ground, and seated tells
        // Humanoid.Add that he is not standing.
        parts.AddRange(Humanoid.Add(book, name, look, Mounts.Saddle, order: Mounts.RiderOrder, seated: true));
        book.AddFigure(new Figure(name, parts, Mounts.Height + 0.04f));
    }

    /// <summary>
    /// The callback has two results: it fills the list it is given and returns the engine's height.
    /// Whatever Weapon or Pose the crew Look holds is replaced by None and Forward, so setting them
    /// in an entry has no effect. The default crewX is positive, which is behind an engine that
    /// faces −x.
    /// </summary>
    private static void Crewed(ArtBook book, string name, System.Func<List<FigurePart>, float> machine, Look crew, float crewX = 0.075f)
    {
        // The crewman stands behind the engine, so the engine's parts draw above his.
        var parts = Humanoid.Add(book, name, crew with { Weapon = Weapon.None, Pose = Pose.Forward }, new Vector2(crewX, 0f), partPrefix: "crew_");
        // The engine gets a list of its own so that the shift below touches only its parts and not
        // the crewman's.
        var engine = new List<FigurePart>();
        float height = machine(engine);
        // Adding 20 keeps the engine's inner stacking and lifts it as a block: parts with orders 0
        // and 3 become 20 and 23. This works as long as the crewman's orders stay below the lowest
        // shifted one.
        foreach (var part in engine) parts.Add(part with { Order = part.Order + 20 });
        // The taller of the two counts, so a low gun does not make the figure shorter than its
        // crewman.
        book.AddFigure(new Figure(name, parts, System.MathF.Max(height, Humanoid.Height)));
    }

    private static void MortarTeam(ArtBook book, string name)
    {
        var parts = Humanoid.Add(book, name, new Look
        {
            Headgear = Headgear.SteelHelmet, HeadgearColor = Palette.Olive, Armor = Armor.Vest, ArmorColor = Palette.Khaki, Weapon = Weapon.Grenade,
            Pose = Pose.Raised, Trousers = Palette.Khaki, Boots = Palette.Ink, Sleeves = Palette.Khaki,
        }, new Vector2(0.02f, 0f));
        // The mortar's parts go straight into the soldier's list. The last argument, 20, equals
        // the amount Crewed adds to an engine's orders.
        Machines.Mortar(book, name, parts, -0.03f, 20);
        book.AddFigure(new Figure(name, parts, Humanoid.Height));
    }

    /// <summary>
    /// For machines with no crewman in view. The callback's parts are used with their orders
    /// unchanged, and the height it returns is taken as it is.
    /// </summary>
    private static void Vehicle(ArtBook book, string name, System.Func<List<FigurePart>, float> machine)
    {
        var parts = new List<FigurePart>();
        // Has to run before the Figure is made, since this call both fills the list and yields the
        // height.
        float height = machine(parts);
        book.AddFigure(new Figure(name, parts, height));
    }
}
