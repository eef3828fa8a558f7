using Brokmoor.Varnok.Art.Buildings;
using Brokmoor.Varnok.Art.Rigs;
using Brokmoor.Varnok.Art.Units;
using Brokmoor.Varnok.Art.World;

namespace Brokmoor.Varnok.Art;

/// <summary>
/// Every picture and figure of the game, as one book: units, buildings, outposts, the planet, effects and bars, and
/// last the pictures the rigs add (they copy the figures' team pictures, so they come after every figure).
/// </summary>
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
        ParticleArt.Register(book);
        UiArt.Register(book);
        RigArt.Register(book);
        return book;
    }
}
