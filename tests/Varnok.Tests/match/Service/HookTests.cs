/*
 * Calls the match service's pause, spawn, coin, price, immortality, damage and test-fight hooks
 * directly and checks what they leave in the world, the spawn id counter, the log and the recorded
 * events. The constructor registers the unit and building kinds with round numbers for health and
 * cost, and the expected values in the tests are worked out from those. It also subscribes to
 * damage and death, so both land in the same Events list as the entries the base class records, in
 * the order they were raised. Tests that assert an empty Calls list show that a hook did its work
 * without sending a move. Most tests first bring a match to the gameplay state, then call one hook
 * and compare.
 */
using System.Globalization;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Match.Service;

/// <summary>
/// The tutorial and debug hooks on the real match service: they change the local world at once, in any state, and
/// never go through the simulation as moves.
/// </summary>
public class HookTests : GameplayTest
{
    /// <summary>
    /// Kept as a field because some tests build cards from it; other tests name the kind by its id
    /// "soldier".
    /// </summary>
    private readonly ArchetypeUnitConfig _soldier;
    private readonly ArchetypeBuildingConfig _farm;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the kinds, the multiplier and the
    /// subscriptions start fresh for each row of a theory.
    /// </summary>
    public HookTests()
    {
        // A kind per era, "soldier_{era}", so the spawned configuration shows which era was used.
        _soldier = Kind<ArchetypeUnitConfig, UnitConfig>("soldier", EraConfigs<UnitConfig>("soldier", 2f, c =>
        {
            // The damage tests count on 10 health: a hit of 4 leaves 6, and a hit of 10 kills
            // exactly.
            c.Health = 10f;
            c.Cost = 50;
        }).Select((c, i) => Only(c, i + 1)).ToArray());
        // These are the other kinds the test fights spawn. The cost of 30 is also what the coin
        // test expects for a peasant.
        foreach (var id in new[] { "peasant", "mangonel", "anticavalry", "cavalry", "ballista", "helicopter" }) UnitKind(id, 30);
        _farm = BuildingKind("farm", 100);
        _farm.gameplayObjectConfigs[0].BuildingCategory = BuildingCategory.Economy;
        // With one farm already owned, the next costs 100 * (1 + 0.5) = 150, which the coin rows
        // rely on.
        Global.BuildingDuplicatePenaltyMultiplier = 0.5f;

        // The service raises death before damage on a killing hit, and this shared list is what
        // makes that order visible.
        Service.OnDamageableObjectDamage += (o, d) => Events.Add("damage " + o.SpawnId + " " + F(d.Value));
        Service.OnDamageableObjectDeath += (o, d) => Events.Add("death " + o.SpawnId);
    }

    /// <summary>
    /// Ties a configuration to a single era: index 0 becomes era 1, index 2 becomes era 3. An owner
    /// in era 3 can then only get "soldier_3".
    /// </summary>
    private static T Only<T>(T config, int era) where T : GameplayObjectConfig
    {
        // Eras set earlier must go first, or a configuration could match several eras and the id
        // would no longer prove which one was used.
        config.UnlockInEra.Clear();
        config.UnlockInEra.Add(era);
        return config;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on any machine, so the event texts
    /// compare equal.
    /// </summary>
    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Single throws when no unit or more than one has the id, so each lookup also checks that the
    /// id is unique.
    /// </summary>
    private Unit UnitWith(int spawnId) => Service.GameplayWorld.Units.Single(u => u.SpawnId == spawnId);

    /// <summary>
    /// Gives texts such as "0 soldier CCW", the form used in the scene table. The unit must have an
    /// owner.
    /// </summary>
    private static string Describe(Unit unit) => unit.Owner!.Id + " " + unit.ArchetypeUnitConfig.ID + " " + unit.Orientation;

    // ---- pausing ----

    [Theory]
    [InlineData("game", true, "pause simulation True")]
    [InlineData("game", false, "pause simulation False")]
    [InlineData("ai", true, "pause ai True")]
    [InlineData("ai", false, "pause ai False")]
    public void PausingIsHandedToTheSimulationInAnyState(string hook, bool pause, string expected)
    {
        // No match has started: the service is still out of the game.
        if (hook == "game") Service.PauseGame(pause);
        else Service.PauseAi(pause);

        // The whole list is compared, so a second request, or one for the other kind of pause,
        // would fail too.
        Assert.Equal(new[] { expected }, FakeSimulation!.Pauses);
        Assert.Equal(GameState.OutGame, Service.CurrentState);
    }

    // ---- forced spawns ----

    [Theory]
    [InlineData(GameState.Gameplay, 1, Orientation.CCW)]
    [InlineData(GameState.Intro, 3, Orientation.CW)]
    [InlineData(GameState.Outro, 5, Orientation.CW)]
    public void AForcedUnitStandsAtTheGateInItsOwnersEraAndTakesTheNextSharedSpawnId(GameState state, int era, Orientation orientation)
    {
        // The match is brought to gameplay first so that the towns and their gates exist. Era and
        // state are then written straight into the data, without running the transitions that
        // normally lead there.
        StartInGameplay(3);
        var player = Players[2];
        player.Era = era;
        Service.NetworkData.CurrentState = state;
        // Read before the spawns, because each successful one moves the counter on by one.
        int next = Service.NetworkData.UniqueSpawnId;

        int first = Service.ForceUnitSpawn(2, "soldier", orientation);
        int second = Service.ForceUnitSpawn(2, "soldier", orientation);

        Assert.Equal(next, first);
        Assert.Equal(next + 1, second);
        Assert.Equal(next + 2, Service.NetworkData.UniqueSpawnId);
        var unit = UnitWith(first);
        Assert.Same(player, unit.Owner);
        Assert.Equal(TownOf(player).GetGatePoint(), unit.Angle);
        Assert.Equal(orientation, unit.Orientation);
        // The id carries the era: with the owner in era 5 this must be "soldier_5".
        Assert.Equal("soldier_" + era, unit.UnitConfig.ID);
        Assert.Empty(Calls); // nothing was sent as a move
    }

    /// <summary>
    /// If forced units had a counter of their own, a played unit could get an id that is already
    /// taken. Here the forced unit takes n and the card played right after it must take n + 1.
    /// </summary>
    [Fact]
    public void AForcedSpawnSharesTheCounterWithPlayedCards()
    {
        StartInGameplay();
        // Covers the soldier's cost of 50.
        Local.Coins = 500f;
        int forced = Service.ForceUnitSpawn(0, "soldier", Orientation.CW);

        Service.PlayCard(Card(Local, _soldier), 90f);

        // The unit from the card was added last, so it is at the end of the list.
        Assert.Equal(forced + 1, Service.GameplayWorld.Units[^1].SpawnId);
    }

    /// <summary>
    /// Each situation breaks one condition of an otherwise valid request, so the reason in the
    /// warning can only come from that condition.
    /// </summary>
    [Theory]
    [InlineData("no player", "there is no player at position 4")]
    [InlineData("no town", "player 1 has no town")]
    [InlineData("unknown kind", "it is not a unit kind")]
    [InlineData("building kind", "it is not a unit kind")]
    [InlineData("no era config", "it has no configuration for era 2")]
    public void AForcedSpawnThatCannotBePlacedIsRefusedWithAWarning(string situation, string reason)
    {
        // Position 1 and "soldier" form a request that would succeed; the cases below change only
        // what they need to.
        int playerIndex = 1;
        string cardId = "soldier";
        if (situation == "no town")
        {
            // No tick follows StartGame here, so the match stays in loading.
            MakePlayers(2);
            Context.DeltaTime = 0.5f;
            Service.StartGame(Players); // still loading: no town placed yet
        }
        else StartInGameplay();
        switch (situation)
        {
            case "no player": playerIndex = 4; break;
            case "unknown kind": cardId = "dragon"; break;
            case "building kind": cardId = "farm"; break;
            case "no era config":
                // The knight has a configuration for era 1 alone. Moving the owner to era 2 leaves
                // a known unit kind with nothing to spawn.
                Kind<ArchetypeUnitConfig, UnitConfig>("knight", Config<UnitConfig>("knight_1", 2f, 1));
                Players[1].Era = 2;
                cardId = "knight";
                break;
        }
        // Counted after the setup, so only the refused call can make a difference.
        int units = Service.GameplayWorld.Units.Count;
        int next = Service.NetworkData.UniqueSpawnId;

        // A refusal is reported as -1, which cannot be mistaken for a spawn id since those count
        // up from 0.
        Assert.Equal(-1, Service.ForceUnitSpawn(playerIndex, cardId, Orientation.CW));

        Assert.Equal(units, Service.GameplayWorld.Units.Count);
        // A refused spawn must not use up an id, or the numbering would have gaps after a failed
        // request.
        Assert.Equal(next, Service.NetworkData.UniqueSpawnId);
        Assert.True(Logs.Contains(LogLevel.Warning, "[GameplayService] Forced spawn of '" + cardId + "' refused: " + reason));
    }

    // ---- asking about units ----

    [Fact]
    public void UnitAnglesAnswerTheFirstMatchInListOrderAndZeroWithoutOne()
    {
        // The soldiers belong to different players and so stand at different gates. That makes it
        // visible which of them the search by kind found.
        StartInGameplay(3);
        int peasant = Service.ForceUnitSpawn(1, "peasant", Orientation.CW);
        int firstSoldier = Service.ForceUnitSpawn(1, "soldier", Orientation.CW);
        Service.ForceUnitSpawn(2, "soldier", Orientation.CW);

        Assert.Equal(TownOf(Players[1]).GetGatePoint(), Service.GetUnitAngle(firstSoldier));
        // Player 1's soldier was spawned before player 2's, so its gate is the answer.
        Assert.Equal(TownOf(Players[1]).GetGatePoint(), Service.GetUnitAngle("soldier"));
        Assert.Equal(UnitWith(peasant).Angle, Service.GetUnitAngle(peasant));
        // Zero also means "not found", so the comparison above proves something only if the real
        // angle is not zero.
        Assert.NotEqual(0f, Service.GetUnitAngle(peasant));
        Assert.Equal(0f, Service.GetUnitAngle(9999));
        Assert.Equal(0f, Service.GetUnitAngle("cavalry"));
    }

    [Fact]
    public void TheAngleOfARemovedUnitIsZero()
    {
        // Covers a unit that did exist, as opposed to an id that was never given out.
        StartInGameplay(3);
        int id = Service.ForceUnitSpawn(1, "peasant", Orientation.CW);
        Service.DealDamage(UnitWith(id), Damage.DeadlyDamage(null));

        // A dead unit can stay in the list for some ticks before it is removed. The limit of 200
        // stops the loop if that never happens, and the next assertion then fails.
        for (int i = 0; i < 200 && Service.GameplayWorld.Units.Exists(u => u.SpawnId == id); i++) Tick();

        Assert.DoesNotContain(Service.GameplayWorld.Units, u => u.SpawnId == id);
        Assert.Equal(0f, Service.GetUnitAngle(id));
        // It was the only peasant, so the search by kind finds nothing either.
        Assert.Equal(0f, Service.GetUnitAngle("peasant"));
    }

    /// <summary>
    /// Both soldiers take the same hit of 50 against 10 health. The first is held at 1 and the
    /// second dies, so the setting applies to one unit and not to the kind.
    /// </summary>
    [Fact]
    public void ImmortalityHoldsTheFirstUnitOfTheKindAtOneHealthUntilItIsLifted()
    {
        StartInGameplay();
        var first = UnitWith(Service.ForceUnitSpawn(1, "soldier", Orientation.CW));
        var second = UnitWith(Service.ForceUnitSpawn(1, "soldier", Orientation.CW));

        Service.MakeUnitImmortal("soldier", true);
        Service.MakeUnitImmortal("cavalry", true); // none of that kind: nothing happens
        Service.DealDamage(first, new Damage { Value = 50f });
        Service.DealDamage(second, new Damage { Value = 50f });

        Assert.Equal(1f, first.Health);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);

        Service.MakeUnitImmortal("soldier", false);
        // The unit still has the 1 health it was held at, so 5 is enough to kill it once the
        // protection is off.
        Service.DealDamage(first, new Damage { Value = 5f });

        Assert.False(first.IsAlive);
        // One death is the second soldier, the other the first after the lifting. The hit that was
        // held at 1 health must not have announced a death.
        Assert.Equal(2, Events.Count(e => e.StartsWith("death ", System.StringComparison.Ordinal)));
    }

    // ---- prices and coins: the era price by position, the coins by id ----

    /// <summary>Three players whose positions differ from their ids: [id 0, id 2, id 1].</summary>
    private void StartWithShuffledSeats()
    {
        // Positions 1 and 2 are swapped before the match starts, so a hook that confuses position
        // with id changes the wrong player and is caught.
        MakePlayers(3);
        (Players[1], Players[2]) = (Players[2], Players[1]);
        StartInGameplay(3);
    }

    [Fact]
    public void TheEraPriceIsForcedForThePlayerAtThatPosition()
    {
        StartWithShuffledSeats();

        // Position 1 holds the player with id 2. A lookup by id would change the player with id 1
        // instead.
        Service.ForceEraUpgradeCost(1, 123.5f);
        Service.ForceEraUpgradeCost(7, 1f);

        Assert.Equal(123.5f, Players.Single(p => p.Id == 2).EraUpgradeCost);
        // This player keeps the price of 400 it had before.
        Assert.Equal(400f, Players.Single(p => p.Id == 1).EraUpgradeCost);
        Assert.True(Logs.Contains(LogLevel.Warning, "there is no player at position 7"));
    }

    /// <summary>
    /// "force" writes the amount whatever it was, while "at least" only raises it: 40 against 100
    /// leaves 100. A kind stands for the price of the player's own card: soldier 50, peasant 30,
    /// farm 150. The refresh is raised only when the local player, id 0, has its coins set, so an
    /// "at least" that changes nothing stays silent.
    /// </summary>
    [Theory]
    // hook, form, player id, coins before, value or kind, coins after, local refresh raised
    [InlineData("force", "coins", 0, 100f, "5000", 5000f, true)] // above the cap
    [InlineData("force", "coins", 0, 100f, "20", 20f, true)]
    [InlineData("force", "coins", 0, 100f, "100", 100f, true)] // set even when equal
    [InlineData("force", "coins", 1, 100f, "70", 70f, false)] // the player with id 1 is at position 2
    [InlineData("force", "coins", 9, 100f, "70", 100f, false)]
    [InlineData("at least", "coins", 0, 100f, "250", 250f, true)]
    [InlineData("at least", "coins", 0, 100f, "40", 100f, false)]
    [InlineData("at least", "coins", 0, 100f, "100", 100f, false)]
    [InlineData("at least", "coins", 2, 10f, "40", 40f, false)]
    [InlineData("force", "kind", 0, 500f, "soldier", 50f, true)] // in hand
    [InlineData("force", "kind", 0, 500f, "peasant", 30f, true)] // only in the deck
    [InlineData("force", "kind", 0, 10f, "farm", 150f, true)] // one farm already owned: the duplicate penalty
    [InlineData("force", "kind", 1, 500f, "soldier", 50f, false)]
    [InlineData("force", "kind", 9, 500f, "soldier", 500f, false)]
    [InlineData("at least", "kind", 0, 10f, "soldier", 50f, true)]
    [InlineData("at least", "kind", 0, 80f, "soldier", 80f, false)]
    [InlineData("at least", "kind", 0, 100f, "farm", 150f, true)]
    public void CoinHooksSetTheCoinsOfThePlayerWithThatIdExactly(string hook, string form, int id, float before, string value,
        float after, bool refreshed)
    {
        StartWithShuffledSeats();
        foreach (var player in Players)
        {
            // The starting cards are removed so that a price can only come from the three cards
            // added here.
            player.CardsInHand.Clear();
            player.CardsInDeck.Clear();
            Card(player, _soldier);
            // Kept out of the hand to show that the price lookup also searches the deck.
            Card(player, Kinds["peasant"], inHand: false);
            Card(player, _farm);
        }
        // The local player's one existing farm, which triggers the duplicate penalty. Id 900 is
        // far above the ids given out at the start.
        Service.GameplayWorld.SpawnBuilding(new Building(Context, Local, _farm.gameplayObjectConfigs[0], _farm, 200f, Orientation.CW, 0f, 900));
        // Null for id 9, in which case the check below expects unchanged coins for all players.
        var target = Players.SingleOrDefault(p => p.Id == id);
        // Written directly on the players, which records no event. An entry in Events therefore
        // comes from the hook.
        foreach (var player in Players) player.Coins = before;

        bool byKind = form == "kind";
        // In the kind form the value is a name such as "soldier", which would not parse as a
        // number.
        float coins = byKind ? 0f : float.Parse(value, CultureInfo.InvariantCulture);
        switch (hook, byKind)
        {
            case ("force", false): Service.ForceCoins(id, coins); break;
            case ("force", true): Service.ForceCoins(id, value); break;
            case ("at least", false): Service.ForceAtLeastCoins(id, coins); break;
            case ("at least", true): Service.ForceAtLeastCoins(id, value); break;
        }

        // Checks the other players as well, so a hook that pays the wrong one fails.
        foreach (var player in Players) Assert.Equal(ReferenceEquals(player, target) ? after : before, player.Coins);
        Assert.Equal(refreshed ? new[] { "coins " + F(after) } : new string[0], Events.ToArray());
        Assert.Empty(Calls);
    }

    [Theory]
    [InlineData("force")]
    [InlineData("at least")]
    public void APriceByKindWithoutSuchACardLeavesTheCoinsAndWarns(string hook)
    {
        StartInGameplay();
        // Hand and deck must both be emptied, since a card in either can supply the price.
        Local.CardsInHand.Clear();
        Local.CardsInDeck.Clear();
        Local.Coins = 10f;

        if (hook == "force") Service.ForceCoins(0, "soldier");
        else Service.ForceAtLeastCoins(0, "soldier");

        Assert.Equal(10f, Local.Coins);
        // No coins were set, so the local refresh must not be raised either.
        Assert.Empty(Events);
        Assert.True(Logs.Contains(LogLevel.Warning, "player 0 has no payable card of kind 'soldier'"));
    }

    // ---- a ready-made hit ----

    [Theory]
    // damage, health after, events in order
    [InlineData(0f, 10f, "damage {0} 0")]
    [InlineData(4f, 6f, "damage {0} 4")]
    [InlineData(10f, 0f, "death {0}|damage {0} 10")]
    public void ADealtHitIsAppliedThenAnnounced(float value, float health, string events)
    {
        // Three cases against 10 health: a hit of 0 is still announced, 4 leaves 6, and 10 leaves
        // exactly 0 and kills.
        StartInGameplay();
        var unit = UnitWith(Service.ForceUnitSpawn(1, "soldier", Orientation.CW));
        float angle = unit.Angle;

        // A knockback object is attached on purpose, and the unchanged angle below shows that it
        // does not move the unit.
        Service.DealDamage(unit, new Damage { Value = value, Knockback = new Knockback() });

        Assert.Equal(health, unit.Health);
        Assert.Equal(health > 0f, unit.IsAlive);
        Assert.Equal(angle, unit.Angle); // no knockback
        // The spawn id is known only at run time, so the row holds {0} in its place and "|"
        // between events. A killing hit expands to the death entry followed by the damage entry.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, events, unit.SpawnId).Split('|'), Events.ToArray());
    }

    /// <summary>
    /// The base class records town damage as "town damaged ...". Comparing the whole list shows
    /// that a hit dealt this way leaves only the general damage entry.
    /// </summary>
    [Fact]
    public void ADealtHitOnATownRaisesNoTownEvent()
    {
        StartInGameplay();
        var town = TownOf(Players[1]);

        Service.DealDamage(town, new Damage { Value = 30f });

        Assert.Equal(70f, town.Health);
        Assert.Equal(new[] { "damage " + town.SpawnId + " 30" }, Events);
    }

    // ---- test fights ----

    public static TheoryData<string, string[]> Scenes => new()
    {
        { "DuelingSoldiers", new[] { "0 soldier CCW", "1 soldier CW" } },
        { "DuelingGroups", Enumerable.Repeat(new[] { "0 soldier CCW", "1 soldier CW" }, 5).SelectMany(p => p).ToArray() },
        {
            "ManVsMachine",
            new[] { "0 helicopter CCW", "1 peasant CW", "0 mangonel CW", "1 peasant CCW", "1 peasant CCW", "1 peasant CCW" }
        },
        { "ManVsHorse", new[] { "0 anticavalry CCW", "1 cavalry CW" } },
        { "PeasantVsHorse", new[] { "0 peasant CCW", "1 cavalry CW" } },
        { "Machine", new[] { "0 mangonel CW" } },
        { "AircraftVsBallista", new[] { "0 ballista CW", "0 ballista CCW", "1 helicopter CW", "2 helicopter CCW" } },
        { "SingleEnemy", new[] { "1 peasant CW" } },
    };

    /// <summary>
    /// The scenes are passed as names to keep the theory data plain. A name without a case spawns
    /// nothing, and the comparison of the units then fails.
    /// </summary>
    private void CheatSpawn(string scene)
    {
        switch (scene)
        {
            case "DuelingSoldiers": Service.CheatSpawnDuelingSoldiers(); break;
            case "DuelingGroups": Service.CheatSpawnDuelingGroups(); break;
            case "ManVsMachine": Service.CheatSpawnManVsMachine(); break;
            case "ManVsHorse": Service.CheatSpawnManVsHorse(); break;
            case "PeasantVsHorse": Service.CheatSpawnPeasantVsHorse(); break;
            case "Machine": Service.CheatSpawnMachine(); break;
            case "AircraftVsBallista": Service.CheatSpawnAircraftVsBallista(); break;
            case "SingleEnemy": Service.CheatSpawnSingleEnemy(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void ATestFightSpawnsItsUnitsInOrderAtTheirOwnersGates(string scene, string[] expected)
    {
        // Three players, because the aircraft scene also spawns a unit for position 2.
        StartInGameplay(3);
        int next = Service.NetworkData.UniqueSpawnId;

        CheatSpawn(scene);

        var units = Service.GameplayWorld.Units;
        // The full unit list is compared, so an extra unit or a different order fails as well.
        Assert.Equal(expected, units.Select(Describe).ToArray());
        for (int i = 0; i < units.Count; i++)
        {
            // Consecutive ids show that the units were spawned in list order and that nothing else
            // took an id in between.
            Assert.Equal(next + i, units[i].SpawnId);
            Assert.Equal(TownOf(units[i].Owner!).GetGatePoint(), units[i].Angle);
        }
        Assert.Empty(Calls);
    }

    /// <summary>
    /// The scene's fourth unit belongs to position 2, which is empty with two players. Its refusal
    /// must not undo the three units before it.
    /// </summary>
    [Fact]
    public void AFightForThreePlayersInATwoPlayerMatchSpawnsWhatItCanAndWarns()
    {
        StartInGameplay(2);

        Service.CheatSpawnAircraftVsBallista();

        Assert.Equal(new[] { "0 ballista CW", "0 ballista CCW", "1 helicopter CW" },
            Service.GameplayWorld.Units.Select(Describe).ToArray());
        Assert.True(Logs.Contains(LogLevel.Warning, "Forced spawn of 'helicopter' refused: there is no player at position 2"));
    }
}
