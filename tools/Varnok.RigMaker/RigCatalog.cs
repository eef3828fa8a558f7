/*
 * Turns two fixed tables into the full list of rig files, each a file name with its JSON text.
 * Make hands each row to UnitRigs or BuildingRigs, adds the mine and the coin, which have no row,
 * and serialises every document as soon as it is built. The tables are the only state, and they
 * are only read. Program writes the returned pairs and deletes the folder's other .json files, so
 * a rig dropped here also loses its file on the next run.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Art;

namespace Brokmoor.Varnok.RigMaker;

/// <summary>
/// Every rig the game ships, made from the art book's figures: one per unit figure, one per building kind (all its
/// eras), the outpost's mine and the coin. The town's field is not rigged: its view swaps its picture by era itself.
/// </summary>
public static class RigCatalog
{
    /// <summary>
    /// Row order is the order of the unit files in the result. Rows without a grip, strike,
    /// slowness or altitude take UnitPlan's defaults. Slow is a factor: given to
    /// Person.AttackLength, 1.4 with a Swing makes 0.6 × 1.4 = 0.84 seconds.
    /// </summary>
    private static readonly UnitPlan[] Units =
    {
        new("soldier_01", BodyKind.Foot, Grip.Low, Strike.Swing),
        new("soldier_02", BodyKind.Foot, Grip.Low, Strike.Swing),
        new("soldier_03", BodyKind.Foot, Grip.Low, Strike.Swing),
        new("soldier_04", BodyKind.Foot, Grip.Aim, Strike.Shoot),
        new("soldier_05", BodyKind.Foot, Grip.Aim, Strike.Shoot),
        new("anticavalry_01", BodyKind.Foot, Grip.Raised, Strike.Stab),
        new("anticavalry_02", BodyKind.Foot, Grip.Forward, Strike.Thrust),
        new("anticavalry_03", BodyKind.Foot, Grip.Forward, Strike.Thrust),
        new("anticavalry_04", BodyKind.Foot, Grip.Aim, Strike.Shoot),
        new("anticavalry_05", BodyKind.Foot, Grip.Aim, Strike.Heavy),
        new("peasant_01", BodyKind.Foot, Grip.Low, Strike.Swing),
        new("peasant_02", BodyKind.Foot, Grip.Forward, Strike.Thrust),
        new("peasant_03", BodyKind.Foot, Grip.Raised, Strike.Stab),
        new("peasant_04", BodyKind.Foot, Grip.Aim, Strike.Shoot),
        new("peasant_05", BodyKind.Foot, Grip.Aim, Strike.Shoot),
        new("archer_01", BodyKind.Foot, Grip.Forward, Strike.Bow),
        new("archer_02", BodyKind.Foot, Grip.Forward, Strike.Bow),
        new("archer_03", BodyKind.Foot, Grip.Aim, Strike.Shoot),
        new("archer_04", BodyKind.Foot, Grip.Aim, Strike.Shoot),
        new("grenadier_01", BodyKind.Foot, Grip.Raised, Strike.Throw),
        new("grenadier_03", BodyKind.Foot, Grip.Raised, Strike.Throw),
        new("grenadier_04", BodyKind.Mortar, Grip.Raised),
        new("assault_01", BodyKind.Foot, Grip.Raised, Strike.Overhand, Slow: 1.2f),
        new("assault_03", BodyKind.Foot, Grip.Low, Strike.Swing, Slow: 1.25f),
        new("assault_04", BodyKind.Foot, Grip.Aim, Strike.Burst),
        new("cavalry_01", BodyKind.Mounted, Grip.Raised, Strike.Stab),
        new("cavalry_02", BodyKind.Mounted, Grip.Forward, Strike.Thrust),
        new("cavalry_03", BodyKind.Mounted, Grip.Raised, Strike.Overhand),
        new("cavalry_04", BodyKind.Mounted, Grip.Aim, Strike.Shoot),
        new("cavalry_05", BodyKind.Tank),
        new("ballista_01", BodyKind.ArmEngine),
        new("ballista_03", BodyKind.Gun),
        new("ballista_04", BodyKind.Gun),
        new("mangonel_01", BodyKind.ArmEngine),
        new("mangonel_03", BodyKind.Gun),
        new("mangonel_04", BodyKind.Gun),
        new("helicopter_04", BodyKind.Helicopter, Altitude: 0.35f),
        new("boss_01", BodyKind.Foot, Grip.Low, Strike.Swing, Slow: 1.4f),
        new("boss_04", BodyKind.Walker),
    };

    /// <summary>
    /// Each plan lists one figure per era, era 1 at index 0. A figure that serves several eras is
    /// repeated, as for unlock_boss, so that the index still tells the era.
    /// </summary>
    private static readonly BuildingPlan[] Buildings =
    {
        Eras("capitol", shuttle: true),
        Eras("wall"),
        Eras("gate"),
        Eras("town_tower"),
        Eras("farm"),
        Eras("barracks"),
        Eras("inn"),
        new("unlock_boss", new[] { "unlock_boss_01", "unlock_boss_01", "unlock_boss_01", "unlock_boss_04", "unlock_boss_04" }),
    };

    /// <summary>The rig files with their text, in a fixed order.</summary>
    public static IReadOnlyList<(string File, string Json)> Make(ArtBook book)
    {
        var files = new List<(string, string)>();
        foreach (var plan in Units) Add(files, UnitRigs.Make(book, plan));
        foreach (var plan in Buildings) Add(files, BuildingRigs.Make(book, plan));
        // Only the figure names of this plan are used; its kind and shuttle flag go nowhere.
        Add(files, BuildingRigs.MineRig(book, "mine", Eras("mine").EraFigures));
        Add(files, BuildingRigs.CoinRig());
        return files;
    }

    /// <summary>
    /// The text is taken here, so a document must be complete when it is passed in; later changes
    /// to it would not reach the file.
    /// </summary>
    private static void Add(List<(string, string)> files, RigDocument rig) => files.Add((rig.File, rig.ToJson()));

    private static BuildingPlan Eras(string kind, bool shuttle = false)
    {
        var figures = new string[BuildingRigs.Eras];
        // Eras count from 1 and the array from 0: for "wall", e = 1 puts "wall_01" at index 0. The
        // zero is a literal, so the number has two digits for eras 1 to 9.
        for (int e = 1; e <= figures.Length; e++) figures[e - 1] = kind + "_0" + e.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new BuildingPlan(kind, figures, shuttle);
    }
}
