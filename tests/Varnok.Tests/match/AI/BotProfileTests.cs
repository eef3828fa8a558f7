/*
 * Checks that the multipliers of a bot's profile reach the economy and the damage rules, and that
 * humans and bots with the default profile are left unscaled. The rules are called directly on
 * real players, units and towns, with no brain running. Expected values are a plain base amount
 * times one multiplier, so a wrong result points to the multiplier that was missed or mixed up.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Xunit;

namespace Varnok.Tests.Match.AI;

public class BotProfileTests : BotTest
{
    /// <summary>
    /// The four values differ from one another, so using one in place of another changes the
    /// result.
    /// </summary>
    private readonly AiConfig _profile = new()
    {
        IncomeMultiplier = 1.5f,
        TownDamageMultiplier = 0.5f,
        UnitDamageMultiplier = 0.25f,
        TowerAttackMultiplier = 0.75f,
    };

    /// <summary>
    /// All factors are one and all flags off, so an attack keeps its base value and only the
    /// profile can change it.
    /// </summary>
    private static readonly DamageContext Neutral = new(1f, 1f, 1f, 1f, 1f, 1f, 1f, false, false, false);

    /// <summary>
    /// Empties the purse first, so the coins afterwards are the income of exactly one economic
    /// tick; whatever the player had is lost.
    /// </summary>
    private static float Income(VarnokPlayer player)
    {
        player.Coins = 0f;
        player.HandleEconomicTick();
        return player.Coins;
    }

    [Fact]
    public void ABotCarriesItsProfileAndAHumanHasNone()
    {
        var human = Human();
        var bot = Bot(_profile);
        var plain = Bot();

        Assert.Null(human.PlayerAI);
        Assert.Null(human.AiConfig);
        Assert.Same(_profile, Brain(bot).AiConfig);
        Assert.Same(_profile, bot.AiConfig);
        Assert.Same(bot, Brain(bot).Player);

        // Without a profile the bot gets the default one.
        var defaults = Brain(plain).AiConfig;
        // The brain and the player share one default instance instead of holding a copy each.
        Assert.Same(defaults, plain.AiConfig);
        Assert.Equal((1f, 1f, 1f, 1f, 0.5f, 0f), (defaults.IncomeMultiplier, defaults.TownDamageMultiplier, defaults.UnitDamageMultiplier,
            defaults.TowerAttackMultiplier, defaults.Aggressiveness, defaults.HumanBias));
        Assert.True(defaults.ForceEraUpgradeAtBehind && defaults.ForceEraUpgradeAtMinCost && defaults.AllowRandomEraUpgrade);
    }

    [Fact]
    public void TheIncomeMultiplierScalesOnlyTheBotsIncome()
    {
        // Era 1 pays 5 coins a second and the economy period is 2 seconds.
        var human = Human();
        var bot = Bot(_profile);
        var plain = Bot();

        Assert.Equal(10f, Income(human));
        Assert.Equal(15f, Income(bot));
        Assert.Equal(10f, Income(plain));

        // A profile put on the brain later is the one the economy reads.
        Brain(plain).AiConfig = new AiConfig { IncomeMultiplier = 2f };
        Assert.Equal(20f, Income(plain));
    }

    [Fact]
    public void TheDamageMultipliersOfTheProfileReachTheDamageRules()
    {
        // Damage taken is scaled by the profile of the target's owner, damage from a tower by that
        // of the tower's owner. The human has no profile, so in each hit at most one multiplier
        // applies.
        var human = Human();
        var bot = Bot(_profile);
        var plain = Bot();
        var humanUnit = AddUnit(human, "soldier", 0f, Orientation.CCW);
        var botUnit = AddUnit(bot, "soldier", 90f, Orientation.CCW);
        var plainUnit = AddUnit(plain, "soldier", 180f, Orientation.CCW);
        var botTown = PlaceTown(bot);
        // PlaceTown puts the towers into the world along with the town, so this search has to come
        // after it.
        var botTower = World.Buildings.Find(b => ReferenceEquals(b.Owner, bot) && b.BuildingCategory == BuildingCategory.TownTower)!;

        // Healing passes armour unchanged, so the values show the multipliers alone.
        var humanHit = new Attack(humanUnit, 8f, DamageType.Healing, new List<GameplayTag>(), 0f);
        // The base of 8 times 0.25 for a unit gives 2, times 0.5 for the town gives 4, and the
        // default profile's 1 leaves 8.
        Assert.Equal(2f, DamageRules.CalculateDamage(humanHit, botUnit, Neutral).Value);
        Assert.Equal(4f, DamageRules.CalculateDamage(humanHit, botTown, Neutral).Value);
        Assert.Equal(8f, DamageRules.CalculateDamage(humanHit, plainUnit, Neutral).Value);

        var towerShot = new Attack(botTower, 8f, DamageType.Healing, new List<GameplayTag>(), 0f);
        // Here the bot attacks: 8 times the tower multiplier of 0.75 is 6, and the human's unit
        // adds no factor.
        Assert.Equal(6f, DamageRules.CalculateDamage(towerShot, humanUnit, Neutral).Value);
    }
}
