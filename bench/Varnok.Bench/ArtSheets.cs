/*
 * Sorts the figures of the art book into six PNG contact sheets by name and writes them to the
 * folder given as the first argument, or to a default under the working directory. Existing names
 * decide the sheet, so a figure matching no filter is left out without a message.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Brokmoor.Varnok.Art;

namespace Varnok.Bench;

/// <summary>
/// Writes contact sheets of the game's art for a person to look at: the units, the buildings, the town's parts and
/// outposts, the effects, and a sheet of some figures in every seat's colour.
/// </summary>
public static class ArtSheets
{
    public static int Run(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "art");
        Directory.CreateDirectory(folder);
        var book = GameArt.CreateBook();
        string font = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DejaVuSans.ttf");
        var figures = book.Figures.ToList();
        List<Figure> Where(Func<string, bool> test) => figures.Where(f => test(f.Name)).ToList();
        // Matches only at the start of a name, so "cavalry" does not cover "anticavalry" and both
        // are listed.
        static bool Starts(string name, params string[] prefixes) => prefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));

        void Sheet(string file, List<Figure> list, float ppu, int columns, float w, float h, bool seats = false)
        {
            string path = Path.Combine(folder, file);
            ContactSheet.Write(path, book, list, ppu, columns, font, seats, w, h);
            Console.WriteLine("Written " + path + " (" + list.Count + " figures)");
        }

        Sheet("units.png", Where(n => Starts(n, "soldier", "anticavalry", "peasant", "archer", "grenadier", "assault", "cavalry", "ballista",
            "mangonel", "helicopter", "boss")), 700f, 8, 0.36f, 0.34f);
        Sheet("buildings.png", Where(n => Starts(n, "farm", "barracks", "inn", "unlock_boss")), 600f, 5, 0.36f, 0.28f);
        Sheet("town.png", Where(n => Starts(n, "capitol", "gate", "town_tower", "mine")), 600f, 5, 0.36f, 0.36f);
        Sheet("walls_fields.png", Where(n => Starts(n, "wall", "field")), 400f, 5, 0.6f, 0.3f);
        // Takes any name without an underscore, whatever it shows, so a figure named just "mine"
        // would appear here and in town.png.
        Sheet("effects.png", Where(n => !n.Contains('_') || Starts(n, "fireball", "thunder", "heal", "placeholder")), 700f, 8, 0.2f, 0.34f);
        // These are exact names: one that the book lacks is skipped, and the printed count is the
        // only sign.
        Sheet("seats.png", Where(n => n is "soldier_02" or "archer_01" or "cavalry_02" or "mangonel_01" or "peasant_02" or "cavalry_05"
            or "barracks_03" or "farm_02"), 600f, 8, 0.34f, 0.3f, seats: true);
        return 0;
    }
}
