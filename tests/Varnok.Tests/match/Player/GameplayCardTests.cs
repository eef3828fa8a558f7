/*
 * Checks how a GameplayCard finds its configuration. A card holds a kind and its owner, and picks
 * the kind's configuration that lists the owner's current era, so its cost changes as the owner
 * advances.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Xunit;

namespace Varnok.Tests.Match.Player;

public class GameplayCardTests : MatchWorldTest
{
    /// <summary>
    /// The numbers after the 2f are eras: the early configuration covers 1 and 2 and costs 30, the
    /// late one covers 3 to 5 and costs 70.
    /// </summary>
    private ArchetypeUnitConfig TwoStageKind()
    {
        var early = With(Config<UnitConfig>("soldier_early", 2f, 1, 2), c => c.Cost = 30);
        var late = With(Config<UnitConfig>("soldier_late", 2f, 3, 4, 5), c => c.Cost = 70);
        return Kind<ArchetypeUnitConfig, UnitConfig>("soldier", early, late);
    }

    [Fact]
    public void ACardFollowsItsOwnersEra()
    {
        var kind = TwoStageKind();
        var owner = Player();
        owner.Era = 2;
        var card = new GameplayCard(owner, "soldier");
        Assert.Same(kind, card.ArchetypeConfig);
        Assert.Equal("soldier_early", card.RelevantConfig!.ID);
        Assert.Equal(30, card.BaseCost);
        // The same card object is asked again, so the configuration must be looked up on access
        // and not fixed at construction.
        owner.Era = 3;
        Assert.Equal("soldier_late", card.RelevantConfig!.ID);
        Assert.Equal(70, card.BaseCost);
    }

    [Fact]
    public void AnOwnerBeyondTheLastEraGetsTheLastEra()
    {
        var kind = Kind<ArchetypeUnitConfig, UnitConfig>("knight",
            Config<UnitConfig>("knight_4", 2f, 4), Config<UnitConfig>("knight_5", 2f, 5));
        var owner = Player();
        // Era 6 is listed nowhere, so the card falls back to the configuration for era 5.
        owner.Era = 6;
        Assert.Equal("knight_5", new GameplayCard(owner, kind).RelevantConfig!.ID);
    }

    [Fact]
    public void AKindWithoutAConfigurationForTheEraIsUnavailable()
    {
        Kind<ArchetypeUnitConfig, UnitConfig>("tank", Config<UnitConfig>("tank_5", 2f, 5));
        // A new player is in era 1 and the tank starts at era 5. Reading BaseCost then throws, so
        // callers need to check IsAvailable first.
        var card = new GameplayCard(Player(), "tank");
        Assert.False(card.IsAvailable);
        Assert.Null(card.RelevantConfig);
        Assert.Throws<System.InvalidOperationException>(() => card.BaseCost);
    }

    [Fact]
    public void AnUnknownIdFailsTheConstruction()
    {
        Assert.Throws<KeyNotFoundException>(() => new GameplayCard(Player(), "nope"));
    }
}
