using Brokmoor.Varnok.Art.Buildings;
using Brokmoor.Varnok.Art.Units;
using Brokmoor.Varnok.Art.World;

namespace Brokmoor.Varnok.Art;

/// <summary>Every picture and figure of the game, as one book: units, buildings, outposts, the planet, effects and bars.</summary>
public static class GameArt
{
    private static bool IsTownPart(string name) =>
        name.StartsWith("capitol_", System.StringComparison.Ordinal) || name.StartsWith("gate_", System.StringComparison.Ordinal)
        || name.StartsWith("wall_", System.StringComparison.Ordinal) || name.StartsWith("field_", System.StringComparison.Ordinal)
        || name.StartsWith("town_tower_", System.StringComparison.Ordinal);

    public static ArtBook CreateBook()
    {
        var book = new ArtBook();
        UnitArt.Register(book);
        BuildingArt.Register(book);
        OutpostArt.Register(book);
        PlanetArt.Register(book);
        FxArt.Register(book);
        UiArt.Register(book);
        // The cards show still pictures of the kinds that are played: units, buildings a card places, spells.
        Portraits.Register(book, f => !IsTownPart(f.Name) && !f.Name.StartsWith("mine_", System.StringComparison.Ordinal)
                                      && f.Parts.Count > 0 && f.Height > 0f && f.Name != "placeholder");
        return book;
    }
}
