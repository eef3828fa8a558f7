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

    private readonly VarnokPlayer _player;
    private float _planDelay;
    private float _inputDelay;
    private PlayerAIAction? _plannedAction;
    private PlayerAIAction? _inputAction;
    private readonly MatchContext _context;
    private readonly IConfigService _configService;
    private AiConfig _aiConfig;
    private readonly int _maxEra;
    private readonly int _culturalVictoryEra;
    private readonly bool _allowCulturalVictory;

    // Reused by every decision, so that deciding allocates only the chosen action and its log lines.
    private readonly List<float> _weights = new(8);
    private readonly List<Unit> _targets = new(16);
    private readonly PlayerAIAction _eraUpgradeAction = new(PlayerAIActionType.UpgradeEra, null);

    /// <summary>A bot for <paramref name="player"/> with <paramref name="aiConfig"/>, or a default profile when none is given.</summary>
    public PlayerAI(VarnokPlayer player, AiConfig? aiConfig)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _context = player.Context;
        _configService = _context.Config;
        _aiConfig = aiConfig ?? new AiConfig();
        int lastEra = _configService.MaxEra;
        _maxEra = Math.Min(_context.LevelMaxEra, lastEra);
        _culturalVictoryEra = lastEra + 1;
        _allowCulturalVictory = _context.IsModifierActive(GameplayModifier.CulturalVictory) && _maxEra == lastEra;
    }

    /// <summary>The bot profile; the player's income and the damage rules read it too.</summary>
    public AiConfig AiConfig
    {
        get => _aiConfig;
        set => _aiConfig = value ?? throw new ArgumentNullException(nameof(value));
    }

    public VarnokPlayer Player => _player;

    /// <summary>The generator of the bot's choices; the match's rules generator when not set.</summary>
    public IRandomGenerator? RandomGenerator { get; set; }

    internal float PlanDelay => _planDelay;
    internal float InputDelay => _inputDelay;
    internal PlayerAIAction? PlannedAction => _plannedAction;
    internal PlayerAIAction? InputAction => _inputAction;

    private IRandomGenerator Generator => RandomGenerator ?? _context.Random;

    private IGameplayService Gameplay => _context.Gameplay;

    /// <summary>One step of the decision loop, counting the simulation step off both delays.</summary>
    public void HandleAI()
    {
        float step = _context.DeltaTime;
        _planDelay = CountDown(_planDelay, step);
        _inputDelay = CountDown(_inputDelay, step);

        if (_plannedAction is not null && _inputAction is null)
        {
            if (!IsStillPlayable(_plannedAction))
            {
                // The card has left the hand (an era change dropped it): decide again.
                _plannedAction = null;
            }
            else if (CanActionBeExecuted(_plannedAction))
            {
                _inputAction = _plannedAction;
                _plannedAction = null;
                _inputDelay = _configService.GlobalConfig.AiInputDelay;
            }
            return;
        }

        if (_plannedAction is null && _inputAction is null)
        {
            if (_planDelay == 0f) _plannedAction = DecideAction();
            return;
        }

        if (_inputAction is not null && _inputDelay == 0f)
        {
            var action = _inputAction;
            ExecuteAction(action);
            _inputAction = null;
            _planDelay = _configService.GlobalConfig.AiPlanDelay;
        }
    }

    /// <summary>Drops a held plan and waits a full plan delay before deciding again; nothing without a plan.</summary>
    public void ReconsiderNextAction()
    {
        if (_plannedAction is null) return;
        _plannedAction = null;
        _planDelay = _configService.GlobalConfig.AiPlanDelay;
    }

    /// <summary>Whether the bot has the coins for <paramref name="action"/> now.</summary>
    internal bool CanActionBeExecuted(PlayerAIAction action)
    {
        switch (action.ActionType)
        {
            case PlayerAIActionType.UpgradeEra:
                return _player.Coins >= MathF.Round(_player.EraUpgradeCost, MidpointRounding.ToEven);
            case PlayerAIActionType.PlayCard:
                return action.CardToPlay is { } card && _player.Coins >= Gameplay.GetCardCost(card);
            default:
                return false;
        }
    }

    /// <summary>A forced era upgrade when one applies, else a weighted pick among the hand cards and an era upgrade.</summary>
    internal PlayerAIAction DecideAction()
    {
        var players = Gameplay.Players;
        bool eraConsidered = !(_allowCulturalVictory && SomeoneAscends(players));

        if (eraConsidered && TryForcedUpgrade(players)) return _eraUpgradeAction;

        var hand = _player.CardsInHand;
        _weights.Clear();
        int total = 0;
        int priced = 0;
        int freeCard = -1;
        for (int i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            if (!card.IsAvailable)
            {
                _weights.Add(-1f);
                continue;
            }
            int cost = Gameplay.GetCardCost(card);
            if (cost <= 0 && freeCard < 0) freeCard = i;
            _weights.Add(cost);
            total += cost;
            priced++;
        }

        float average = priced > 0 ? (float)total / priced : 0f;
        float sum = 0f;
        for (int i = 0; i < _weights.Count; i++)
        {
            float cost = _weights[i];
            // A card without a configuration for the era weighs nothing; a free card is handled below.
            float weight = cost > 0f ? average / cost : 0f;
            _weights[i] = weight;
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
            for (int i = 0; i < _weights.Count; i++)
            {
                running += _weights[i];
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
            return _eraUpgradeAction;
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
            Gameplay.UpgradeEra(_player, -1f);
            return;
        }

        if (action.ActionType != PlayerAIActionType.PlayCard || action.CardToPlay is not { } card || !IsStillPlayable(action)) return;

        if (card.RelevantConfig is SpellConfig spell)
        {
            CollectSpellTargets(spell.SpellType == SpellType.Heal);
            if (_targets.Count == 0) return;
            var target = _targets[Generator.Range(0, _targets.Count)];
            _targets.Clear();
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
        int era = _player.Era;
        bool mayUpgrade = era < _maxEra || (_allowCulturalVictory && era < _culturalVictoryEra);
        if (!mayUpgrade || _player.IsUpgrading) return false;

        if (_aiConfig.ForceEraUpgradeAtBehind && players is not null)
        {
            for (int i = 0; i < players.Count; i++)
            {
                var other = players[i];
                if (ReferenceEquals(other, _player) || other.Era <= era) continue;
                Log.Info(Tag + "DecideAction : Player " + BotId + " : Force era upgrade : Opponent " + Format(other.Id) + " era = "
                         + Format(other.Era) + ", my era = " + Format(era));
                return true;
            }
        }

        if (_aiConfig.ForceEraUpgradeAtMinCost
            && (_context.IsModifierActive(GameplayModifier.EraUpgradeCostTimeDecrease)
                || _context.IsModifierActive(GameplayModifier.EraUpgradeCostCardDecrease)))
        {
            int minCost = _configService.GetEraUpgradeMinCost(era);
            if (_player.EraUpgradeCost <= minCost)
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
        int era = _player.Era;
        if (era >= _maxEra || !_aiConfig.AllowRandomEraUpgrade) return 0f;

        int full = _configService.GetEraUpgradeCost(era);
        int min = _configService.GetEraUpgradeMinCost(era);
        float current = _player.EraUpgradeCost;
        float minWeight = _aiConfig.MinEraUpgradeWeight;
        float maxWeight = _aiConfig.MaxEraUpgradeWeight;
        float span = _aiConfig.MinEraUpgradeWeightAt - _aiConfig.MaxEraUpgradeWeightAt;

        float weight;
        if (full - min > 0 && span > 0f)
        {
            float progress = 1f - (current - min) / (full - min);
            weight = minWeight + (progress - _aiConfig.MaxEraUpgradeWeightAt) / span * (maxWeight - minWeight);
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
        || (action.CardToPlay is { IsAvailable: true } card && _player.CardsInHand.Contains(card));

    private void CollectSpellTargets(bool heal)
    {
        _targets.Clear();
        var units = Gameplay.GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || unit.Owner is not { } owner || !owner.IsActive) continue;
            bool own = ReferenceEquals(owner, _player);
            if (heal ? own && unit.Health < unit.MaxHealth : !own) _targets.Add(unit);
        }
    }

    private Town? OwnTown()
    {
        var towns = Gameplay.GameplayWorld.Towns;
        for (int i = 0; i < towns.Count; i++)
            if (ReferenceEquals(towns[i].Owner, _player)) return towns[i];
        return null;
    }

    /// <summary>
    /// The side of the town to play on: towards an ascending neighbour, else by human bias, else by the danger that
    /// each neighbour sends towards the bot, defending the more threatened side unless the play is aggressive.
    /// </summary>
    private Orientation ChooseSide()
    {
        var players = Gameplay.Players;
        var cw = _player;
        var ccw = _player;
        int n = players?.Count ?? 0;
        if (players is not null && n > 0)
        {
            int k = players.IndexOf(_player);
            if (k < 0) k = ((_player.Id % n) + n) % n;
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

        if (!ReferenceEquals(cw, ccw) && _context.IsModifierActive(GameplayModifier.CulturalVictory))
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

        float bias = _aiConfig.HumanBias;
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

        bool aggressive = Generator.Range(0f, 1f) < _aiConfig.Aggressiveness;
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

    private string BotId => Format(_player.Id);

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => "Bot " + _player.Id;
}
