using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.AI;

/// <summary>
/// The brain of a bot seat. Once per frame on the host it waits out a plan delay, decides an action (a weighted pick
/// among its hand cards and an era upgrade, or a forced upgrade), holds it until it can pay, waits an input delay and
/// carries it out through the same requests a human uses. It reads the match and never changes it itself, so the
/// other peers and a replay only ever see the moves it requested.
/// </summary>
public sealed class PlayerAI : IPlayerAI
{
    /// <summary>Degrees beside the town's spawn point at which unit and building cards are played.</summary>
    private const float SideOffset = 10f;

    private const string Tag = "[AI] ";

    private readonly VarnokPlayer player;
    private float planDelay;
    private float inputDelay;
    private PlayerAIAction? plannedAction;
    private PlayerAIAction? inputAction;
    private readonly MatchContext context;
    private readonly IConfigService configService;
    private AiConfig aiConfig;
    private readonly int maxEra;
    private readonly int culturalVictoryEra;
    private readonly bool allowCulturalVictory;

    // Reused by every decision, so that deciding allocates only the chosen action and its log lines.
    private readonly List<float> weights = new(8);
    private readonly List<Unit> targets = new(16);
    private readonly PlayerAIAction eraUpgradeAction = new(PlayerAIActionType.UpgradeEra, null);

    /// <summary>A bot for <paramref name="player"/> with <paramref name="aiConfig"/>, or a default profile when none is given.</summary>
    public PlayerAI(VarnokPlayer player, AiConfig? aiConfig)
    {
        this.player = player ?? throw new ArgumentNullException(nameof(player));
        context = player.Context;
        configService = context.Config;
        this.aiConfig = aiConfig ?? new AiConfig();
        int lastEra = configService.MaxEra;
        maxEra = Math.Min(context.LevelMaxEra, lastEra);
        culturalVictoryEra = lastEra + 1;
        allowCulturalVictory = context.IsModifierActive(GameplayModifier.CulturalVictory) && maxEra == lastEra;
    }

    /// <summary>The bot profile; the player's income and the damage rules read it too.</summary>
    public AiConfig AiConfig
    {
        get => aiConfig;
        set => aiConfig = value ?? throw new ArgumentNullException(nameof(value));
    }

    public VarnokPlayer Player => player;

    /// <summary>The generator of the bot's choices; the match's rules generator when not set.</summary>
    public IRandomGenerator? RandomGenerator { get; set; }

    internal float PlanDelay => planDelay;
    internal float InputDelay => inputDelay;
    internal PlayerAIAction? PlannedAction => plannedAction;
    internal PlayerAIAction? InputAction => inputAction;

    private IRandomGenerator Generator => RandomGenerator ?? context.Random;

    private IGameplayService Gameplay => context.Gameplay;

    /// <summary>One step of the decision loop, counting the simulation step off both delays.</summary>
    public void HandleAI()
    {
        float step = context.DeltaTime;
        planDelay = CountDown(planDelay, step);
        inputDelay = CountDown(inputDelay, step);

        if (plannedAction is not null && inputAction is null)
        {
            if (!IsStillPlayable(plannedAction))
            {
                // The card has left the hand (an era change dropped it): decide again.
                plannedAction = null;
            }
            else if (CanActionBeExecuted(plannedAction))
            {
                inputAction = plannedAction;
                plannedAction = null;
                inputDelay = configService.GlobalConfig.AiInputDelay;
            }
            return;
        }

        if (plannedAction is null && inputAction is null)
        {
            if (planDelay == 0f) plannedAction = DecideAction();
            return;
        }

        if (inputAction is not null && inputDelay == 0f)
        {
            var action = inputAction;
            ExecuteAction(action);
            inputAction = null;
            planDelay = configService.GlobalConfig.AiPlanDelay;
        }
    }

    /// <summary>Drops a held plan and waits a full plan delay before deciding again; nothing without a plan.</summary>
    public void ReconsiderNextAction()
    {
        if (plannedAction is null) return;
        plannedAction = null;
        planDelay = configService.GlobalConfig.AiPlanDelay;
    }

    /// <summary>Whether the bot has the coins for <paramref name="action"/> now.</summary>
    internal bool CanActionBeExecuted(PlayerAIAction action)
    {
        switch (action.ActionType)
        {
            case PlayerAIActionType.UpgradeEra:
                return player.Coins >= MathF.Round(player.EraUpgradeCost, MidpointRounding.ToEven);
            case PlayerAIActionType.PlayCard:
                return action.CardToPlay is { } card && player.Coins >= Gameplay.GetCardCost(card);
            default:
                return false;
        }
    }

    /// <summary>A forced era upgrade when one applies, else a weighted pick among the hand cards and an era upgrade.</summary>
    internal PlayerAIAction DecideAction()
    {
        var players = Gameplay.Players;
        bool eraConsidered = !(allowCulturalVictory && SomeoneAscends(players));

        if (eraConsidered && TryForcedUpgrade(players)) return eraUpgradeAction;

        var hand = player.CardsInHand;
        weights.Clear();
        int total = 0;
        int priced = 0;
        int freeCard = -1;
        for (int i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            if (!card.IsAvailable)
            {
                weights.Add(-1f);
                continue;
            }
            int cost = Gameplay.GetCardCost(card);
            if (cost <= 0 && freeCard < 0) freeCard = i;
            weights.Add(cost);
            total += cost;
            priced++;
        }

        float average = priced > 0 ? (float)total / priced : 0f;
        float sum = 0f;
        for (int i = 0; i < weights.Count; i++)
        {
            float cost = weights[i];
            // A card without a configuration for the era weighs nothing; a free card is handled below.
            float weight = cost > 0f ? average / cost : 0f;
            weights[i] = weight;
            sum += weight;
        }

        float eraWeight = eraConsidered ? EraUpgradeWeight() : 0f;
        Log.Info(Tag + "DecideAction : Player " + BotId + " : Random era upgrade weight " + Format(eraWeight));

        int chosen;
        if (freeCard >= 0)
        {
            // A card that costs nothing outweighs any other option.
            chosen = freeCard;
        }
        else
        {
            sum += eraWeight;
            float r = Generator.Range(0f, sum);
            float running = 0f;
            chosen = -1;
            for (int i = 0; i < weights.Count; i++)
            {
                running += weights[i];
                if (running > r)
                {
                    chosen = i;
                    break;
                }
            }
        }

        if (chosen < 0)
        {
            Log.Info(Tag + "DecideAction : Player " + BotId + " : Randomly upgrade era");
            return eraUpgradeAction;
        }

        var picked = hand[chosen];
        Log.Info(Tag + "DecideAction : Player " + BotId + " : Random card in hand " + (picked.ArchetypeConfig.Name ?? picked.ArchetypeConfig.Id));
        return new PlayerAIAction(PlayerAIActionType.PlayCard, picked);
    }

    /// <summary>Carries out <paramref name="action"/> through the match's requests.</summary>
    internal void ExecuteAction(PlayerAIAction action)
    {
        bool upgrade = action.ActionType == PlayerAIActionType.UpgradeEra;
        Log.Info(Tag + "ExecuteAction : Player " + BotId + " : " + (upgrade ? "UpgradeEra" : "PlayCard"));

        if (upgrade)
        {
            Gameplay.UpgradeEra(player, -1f);
            return;
        }

        if (action.ActionType != PlayerAIActionType.PlayCard || action.CardToPlay is not { } card || !IsStillPlayable(action)) return;

        if (card.RelevantConfig is SpellConfig spell)
        {
            CollectSpellTargets(spell.SpellType == SpellType.Heal);
            if (targets.Count == 0) return;
            var target = targets[Generator.Range(0, targets.Count)];
            targets.Clear();
            Gameplay.PlayCard(card, target.Angle);
            return;
        }

        var town = OwnTown();
        if (town is null) return;
        float spawnPoint = town.GetUnitSpawnPoint();
        var side = ChooseSide();
        Gameplay.PlayCard(card, side == Orientation.CW ? spawnPoint - SideOffset : spawnPoint + SideOffset);
    }

    // ---- Decision ----

    private bool TryForcedUpgrade(List<VarnokPlayer>? players)
    {
        int era = player.Era;
        bool mayUpgrade = era < maxEra || (allowCulturalVictory && era < culturalVictoryEra);
        if (!mayUpgrade || player.IsUpgrading) return false;

        if (aiConfig.ForceEraUpgradeAtBehind && players is not null)
        {
            for (int i = 0; i < players.Count; i++)
            {
                var other = players[i];
                if (ReferenceEquals(other, player) || other.Era <= era) continue;
                Log.Info(Tag + "DecideAction : Player " + BotId + " : Force era upgrade : Opponent " + Format(other.Id) + " era = "
                         + Format(other.Era) + ", my era = " + Format(era));
                return true;
            }
        }

        if (aiConfig.ForceEraUpgradeAtMinCost
            && (context.IsModifierActive(GameplayModifier.EraUpgradeCostTimeDecrease)
                || context.IsModifierActive(GameplayModifier.EraUpgradeCostCardDecrease)))
        {
            int minCost = configService.GetEraUpgradeMinCost(era);
            if (player.EraUpgradeCost <= minCost)
            {
                Log.Info(Tag + "DecideAction : Player " + BotId + " : Force era upgrade : Minimum upgrade cost for era " + Format(era) + " = "
                         + Format((float)minCost));
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The weight of a random era upgrade: a ramp over how far the price has fallen from full towards its minimum,
    /// between the profile's two weights; 0 at the level's last era or when the profile forbids random upgrades.
    /// </summary>
    private float EraUpgradeWeight()
    {
        int era = player.Era;
        if (era >= maxEra || !aiConfig.AllowRandomEraUpgrade) return 0f;

        int full = configService.GetEraUpgradeCost(era);
        int min = configService.GetEraUpgradeMinCost(era);
        float current = player.EraUpgradeCost;
        float minWeight = aiConfig.MinEraUpgradeWeight;
        float maxWeight = aiConfig.MaxEraUpgradeWeight;
        float span = aiConfig.MinEraUpgradeWeightAt - aiConfig.MaxEraUpgradeWeightAt;

        float weight;
        if (full - min > 0 && span > 0f)
        {
            float progress = 1f - (current - min) / (full - min);
            weight = minWeight + (progress - aiConfig.MaxEraUpgradeWeightAt) / span * (maxWeight - minWeight);
            // A profile may give its bounds in either order.
            float low = minWeight < maxWeight ? minWeight : maxWeight;
            float high = minWeight < maxWeight ? maxWeight : minWeight;
            if (weight < low) weight = low;
            if (weight > high) weight = high;
        }
        else
        {
            weight = maxWeight;
        }

        // A negative weight would skew the walk over the options; it counts as none.
        return weight > 0f ? weight : 0f;
    }

    private static bool SomeoneAscends(List<VarnokPlayer>? players)
    {
        if (players is null) return false;
        for (int i = 0; i < players.Count; i++)
            if (IsAscending(players[i])) return true;
        return false;
    }

    private static bool IsAscending(VarnokPlayer p) => p.ReachedAbsoluteMaxEra && p.IsActive && p.IsUpgrading;

    // ---- Execution ----

    /// <summary>A card play still has its card in the hand, with a configuration for the era.</summary>
    private bool IsStillPlayable(PlayerAIAction action) =>
        action.ActionType != PlayerAIActionType.PlayCard
        || (action.CardToPlay is { IsAvailable: true } card && player.CardsInHand.Contains(card));

    private void CollectSpellTargets(bool heal)
    {
        targets.Clear();
        var units = Gameplay.GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || unit.Owner is not { } owner || !owner.IsActive) continue;
            bool own = ReferenceEquals(owner, player);
            if (heal ? own && unit.Health < unit.MaxHealth : !own) targets.Add(unit);
        }
    }

    private Town? OwnTown()
    {
        var towns = Gameplay.GameplayWorld.Towns;
        for (int i = 0; i < towns.Count; i++)
            if (ReferenceEquals(towns[i].Owner, player)) return towns[i];
        return null;
    }

    /// <summary>
    /// The side of the town to play on: towards an ascending neighbour, else by human bias, else by the danger that
    /// each neighbour sends towards the bot, defending the more threatened side unless the play is aggressive.
    /// </summary>
    private Orientation ChooseSide()
    {
        var players = Gameplay.Players;
        var cw = player;
        var ccw = player;
        int n = players?.Count ?? 0;
        if (players is not null && n > 0)
        {
            int k = players.IndexOf(player);
            if (k < 0) k = ((player.Id % n) + n) % n;
            for (int i = 1; i < n; i++)
            {
                var seat = players[((k - i) % n + n) % n];
                if (seat.IsActive)
                {
                    cw = seat;
                    break;
                }
            }
            for (int i = 1; i < n; i++)
            {
                var seat = players[(k + i) % n];
                if (seat.IsActive)
                {
                    ccw = seat;
                    break;
                }
            }
        }
        Log.Info(Tag + "ExecuteAction : Player " + BotId + " : CW Neighbour " + Format(cw.Id) + " : CCW Neighbour " + Format(ccw.Id));

        if (!ReferenceEquals(cw, ccw) && context.IsModifierActive(GameplayModifier.CulturalVictory))
        {
            if (IsAscending(cw))
            {
                Log.Info(Tag + "ExecuteAction : Player " + BotId + " : Ascending neighbour detected " + Format(cw.Id));
                return Orientation.CW;
            }
            if (IsAscending(ccw))
            {
                Log.Info(Tag + "ExecuteAction : Player " + BotId + " : Ascending neighbour detected " + Format(ccw.Id));
                return Orientation.CCW;
            }
        }

        float bias = aiConfig.HumanBias;
        if (bias != 0f && cw.IsBot != ccw.IsBot)
        {
            float r = Generator.Range(0f, 1f);
            var humanSide = cw.IsBot ? Orientation.CCW : Orientation.CW;
            if (bias > 0f && r < bias)
            {
                Log.Info(Tag + "ExecuteAction : Attack human by bias!");
                return humanSide;
            }
            if (bias < 0f && r < -bias)
            {
                Log.Info(Tag + "ExecuteAction : Attack non-human by bias!");
                return Opposite(humanSide);
            }
        }

        float cwDanger = DangerFrom(cw, Orientation.CCW);
        float ccwDanger = DangerFrom(ccw, Orientation.CW);
        Log.Info(Tag + "ExecuteAction : Player " + BotId + " : CW Danger " + Format(cwDanger) + " : CCW Danger " + Format(ccwDanger));

        bool aggressive = Generator.Range(0f, 1f) < aiConfig.Aggressiveness;
        var defensive = ccwDanger < cwDanger ? Orientation.CW : Orientation.CCW;
        var side = aggressive ? Opposite(defensive) : defensive;
        Log.Info(Tag + "ExecuteAction : Player " + BotId + (aggressive ? " : Aggressive play : " : " : Defensive play : ")
                 + (side == Orientation.CW ? "CW" : "CCW"));
        return side;
    }

    /// <summary>
    /// The perceived danger of <paramref name="neighbour"/>'s units marching <paramref name="towards"/>, its buildings
    /// facing that way and its capitol, whatever their life state.
    /// </summary>
    private float DangerFrom(VarnokPlayer neighbour, Orientation towards)
    {
        var world = Gameplay.GameplayWorld;
        float danger = 0f;
        var units = world.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (ReferenceEquals(unit.Owner, neighbour) && unit.Orientation == towards) danger += unit.PerceivedDanger;
        }
        var buildings = world.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (ReferenceEquals(building.Owner, neighbour)
                && (building.Orientation == towards || building.BuildingCategory == BuildingCategory.TownCapitol))
                danger += building.PerceivedDanger;
        }
        return danger;
    }

    private static Orientation Opposite(Orientation side) => side == Orientation.CW ? Orientation.CCW : Orientation.CW;

    private static float CountDown(float value, float step)
    {
        float left = value - step;
        return left > 0f ? left : 0f;
    }

    private string BotId => Format(player.Id);

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => "Bot " + player.Id;
}
