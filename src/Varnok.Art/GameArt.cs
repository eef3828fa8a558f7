using Brokmoor.Varnok.Art.Buildings;
using Brokmoor.Varnok.Art.Units;
using Brokmoor.Varnok.Art.World;

namespace Brokmoor.Varnok.Art;

/// <summary>Every picture and figure of the game, as one book: units, buildings, outposts, the planet, effects and bars.</summary>
public static class GameArt
{
    public static ArtBook CreateBook()
    {
        var book = new ArtBook();
        UnitArt.Register(book);
        BuildingArt.Register(book);
        OutpostArt.Register(book);
        PlanetArt.Register(book);
        FxArt.Register(book);
        UiArt.Register(book);
        return book;
    }
}
