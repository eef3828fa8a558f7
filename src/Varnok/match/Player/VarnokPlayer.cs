using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.AI;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// One seat of a match: the local human, a remote human or a bot. Economy, era and reshuffle state live in the
/// record; the deck, the hand and the outcome live on the player.
/// </summary>
public partial class VarnokPlayer
{
    public const string CARD_IN_HAND_PROP = "hand";
    public const string DECK_ID_PROP = "deck";

    private const string BossCardId = "boss";
    private const string UnlockBossCardId = "unlock_boss";

    public bool IsLocal { get; private set; }
    public bool IsBot { get; private set; }

    public VarnokPlayerNetworkData NetworkData { get; }

    private readonly IConfigService _configService;
    private readonly IGameplaySettingsService _gameplaySettingsService;

    private bool _isLocalHost;

    public bool IsActive { get; private set; }
    public bool IsWinner { get; private set; }
    public bool IsLastLoser { get; private set; }
    public GameOverCondition GameOverCondition { get; private set; }

    /// <summary>The draw pile, in order.</summary>
    public List<GameplayCard> CardsInDeck { get; private set; } = new();

    /// <summary>The hand, by slot.</summary>
    public List<GameplayCard> CardsInHand { get; } = new();

    /// <summary>Colour adjustment of the seat: (hue, 0, 0, 0).</summary>
    public Vector4 HSV { get; private set; }

    public TeamSkin TeamSkin { get; private set; }

    public string? NickName { get; set; }

    /// <summary>The bot profile of a bot seat (its brain's); none for humans.</summary>
    public AiConfig? AiConfig => PlayerAI is PlayerAI brain ? brain.AiConfig : null;

    public IRelayPlayer? RelayPlayer { get; private set; }

    public bool WaitForUpgradeSync { get; set; }
    public bool WaitForReshuffleSync { get; set; }

    /// <summary>The seat's angle on the planet, in degrees.</summary>
    public float Angle { get; set; }

    /// <summary>The match deck has been built or received.</summary>
    public bool DeckLoaded { get; set; }

    /// <summary>The generator of hand draws; the match's rules generator when not set.</summary>
    public IRandomGenerator? RandomGenerator { get; set; }

    /// <summary>The match the seat plays in: its configuration, switches, level caps, saved deck and step.</summary>
    public MatchContext Context { get; }

    internal IConfigService ConfigService => _configService;

    public VarnokPlayer(MatchContext context, int id, bool isLocal, bool isBot, AiConfig? aiConfig, bool isHost, float hue,
        TeamSkin skin, IRelayPlayer? relayPlayer, float angle, string? nickName)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        NetworkData = new VarnokPlayerNetworkData();
        _configService = context.Config;
        _gameplaySettingsService = context.Settings;
        Setup(id, isLocal, isBot, aiConfig, isHost, hue, skin, relayPlayer, angle, nickName);
    }

    /// <summary>The local room player before the seats are known: id 0, local, not host, blue.</summary>
    public VarnokPlayer(MatchContext context, IRelayPlayer? relayPlayer)
        : this(context, 0, true, false, null, false, 0f, TeamSkin.blue, relayPlayer, 0f, null)
    {
    }

    public void Setup(int id, bool isLocal, bool isBot, AiConfig? aiConfig, bool isHost, float hue, TeamSkin skin,
        IRelayPlayer? relayPlayer, float angle, string? nickName)
    {
        Id = id;
        IsBot = isBot;
        IsLocal = isLocal;
        _isLocalHost = isHost;
        NickName = nickName;
        RelayPlayer = relayPlayer;
        IsActive = true;
        IsWinner = false;
        PlayerAI = isBot ? new PlayerAI(this, aiConfig) : null;
        HSV = new Vector4(hue, 0f, 0f, 0f);
        TeamSkin = skin;
        DeckLoaded = false;
        Angle = angle;
        Reset();
    }

    /// <summary>Back to the starting era and coins with no upgrade or cooldown running; deck, hand and outcome stay.</summary>
    public void Reset()
    {
        var global = _configService.GlobalConfig;
        Era = global.StartingEra;
        Coins = global.StartingCoins;
        EraUpgradeCost = _configService.GetEraUpgradeCost(Era);
        IsUpgrading = false;
        UpgradeTimeLeft = 0f;
        TotalUpgradeTime = 0f;
        IsOnReshuffleCooldown = false;
        ReshuffleCooldownTimeLeft = 0f;
        TotalReshuffleCooldownTime = 0f;
        WaitForUpgradeSync = false;
        WaitForReshuffleSync = false;
    }

    public int Id
    {
        get => NetworkData.Id;
        set => NetworkData.Id = value;
    }

    public int Era
    {
        get => NetworkData.Era;
        set => NetworkData.Era = value;
    }

    public float Coins
    {
        get => NetworkData.Coins;
        set => NetworkData.Coins = value;
    }

    public bool IsUpgrading
    {
        get => NetworkData.IsUpgrading;
        set => NetworkData.IsUpgrading = value;
    }

    public float UpgradeTimeLeft
    {
        get => NetworkData.UpgradeTimeLeft;
        set => NetworkData.UpgradeTimeLeft = value;
    }

    public float TotalUpgradeTime
    {
        get => NetworkData.TotalUpgradeTime;
        set => NetworkData.TotalUpgradeTime = value;
    }

    public bool IsOnReshuffleCooldown
    {
        get => NetworkData.IsOnReshuffleCooldown;
        set => NetworkData.IsOnReshuffleCooldown = value;
    }

    public float ReshuffleCooldownTimeLeft
    {
        get => NetworkData.ReshuffleCooldownLeft;
        set => NetworkData.ReshuffleCooldownLeft = value;
    }

    public float TotalReshuffleCooldownTime
    {
        get => NetworkData.TotalReshuffleTime;
        set => NetworkData.TotalReshuffleTime = value;
    }

    public float EraUpgradeCost
    {
        get => NetworkData.EraUpgradeCost;
        set => NetworkData.EraUpgradeCost = value;
    }

    /// <summary>With a relay player, whether it is the room's master; otherwise the host flag of the seat.</summary>
    public bool IsHost => RelayPlayer?.IsMasterClient ?? _isLocalHost;

    public float UpgradeProgress =>
        IsUpgrading && TotalUpgradeTime > 0f ? (TotalUpgradeTime - UpgradeTimeLeft) / TotalUpgradeTime : 0f;

    public bool HasUpgradeTimeLeft => UpgradeTimeLeft > 0f;

    public float ReshuffleCooldownProgress =>
        IsOnReshuffleCooldown && TotalReshuffleCooldownTime > 0f
            ? (TotalReshuffleCooldownTime - ReshuffleCooldownTimeLeft) / TotalReshuffleCooldownTime
            : 0f;

    public bool HasReshuffleCooldownTimeLeft => ReshuffleCooldownTimeLeft > 0f;

    /// <summary>The coin cap of the current era.</summary>
    public int MaxCoins => CoinCapAt(Era);

    /// <summary>The coin cap of the highest era this player can reach.</summary>
    public int AbsoluteMaxCoins => CoinCapAt(Math.Min(_configService.MaxEra, Context.LevelMaxEra));

    private int CoinCapAt(int era)
    {
        var global = _configService.GlobalConfig;
        return global.MaxCoins + global.MaxCoinsPerEraUpgrade * (era - 1);
    }

    /// <summary>At the last regular era; the next upgrade is the cultural victory.</summary>
    public bool ReachedAbsoluteMaxEra => Era >= _configService.MaxEra;

    public int MaxCardsInHand
    {
        get
        {
            int max = _configService.GlobalConfig.MaxCardsInHand;
            if (IsModifierActive(GameplayModifier.UnlockCardSlot) && Era < _configService.EraConfig.UnlockCardSlotInEra) max--;
            return max;
        }
    }

    private bool IsModifierActive(GameplayModifier modifier) => Context.IsModifierActive(modifier);

    // ---- Economy and era ----

    /// <summary>
    /// Pays the era's income for one economy period (the simulation step under smooth income) and lowers the upgrade
    /// price by the same period under the time-based decrease.
    /// </summary>
    public void HandleEconomicTick()
    {
        float tickPeriod = _gameplaySettingsService.EconomyTickFrequency;
        float step = tickPeriod > 0f && !IsModifierActive(GameplayModifier.SmoothIncome) ? tickPeriod : Context.DeltaTime;
        float income = _configService.GetEraBaseCoinsPerSec(Era) * step;
        if (IsBot && AiConfig is not null) income *= AiConfig.IncomeMultiplier;
        Coins = Math.Clamp(Coins + income, 0f, MaxCoins);

        if (!IsUpgrading && IsModifierActive(GameplayModifier.EraUpgradeCostTimeDecrease) && !ReachedAbsoluteMaxEra)
        {
            // Scaled by the period actually paid, so smooth income lowers the price at the same rate per second.
            float decreased = EraUpgradeCost - step * _configService.CostDecreaseTimeMultiplier;
            EraUpgradeCost = Math.Max(_configService.GetEraUpgradeMinCost(Era), decreased);
        }
    }

    /// <summary>Pays for a card, then lowers the upgrade price under the card-based decrease.</summary>
    public void PlayCard(int cost)
    {
        Coins -= cost;
        if (!IsUpgrading && IsModifierActive(GameplayModifier.EraUpgradeCostCardDecrease) && !ReachedAbsoluteMaxEra)
        {
            float decreased = EraUpgradeCost - cost * _configService.CostDecreaseCardMultiplier;
            EraUpgradeCost = Math.Max(_configService.GetEraUpgradeMinCost(Era), decreased);
        }
    }

    public void StartUpgrade(float duration)
    {
        IsUpgrading = true;
        UpgradeTimeLeft = duration;
        TotalUpgradeTime = duration;
    }

    /// <summary>Counts a running upgrade down by one step; ending it is the rules' decision.</summary>
    public void HandleUpgrade()
    {
        if (IsUpgrading)
        {
            float left = UpgradeTimeLeft - Context.DeltaTime;
            UpgradeTimeLeft = left > 0f ? left : 0f;
            Context.Events.RaiseEraUpgradeProgress(Id, UpgradeProgress);
        }
    }

    /// <summary>Moves to the next era and prices the next upgrade (the cultural victory from the last era).</summary>
    public void EraUpgraded()
    {
        Era += 1;
        IsUpgrading = false;
        Context.Events.RaiseEraUpgradeProgress(Id, UpgradeProgress);
        EraUpgradeCost = ReachedAbsoluteMaxEra ? _configService.GetCulturalVictoryCost() : _configService.GetEraUpgradeCost(Era);
    }

    public void StartReshuffleCooldown(float duration)
    {
        IsOnReshuffleCooldown = true;
        ReshuffleCooldownTimeLeft = duration;
        TotalReshuffleCooldownTime = duration;
    }

    public void HandleReshuffleCooldown()
    {
        if (!IsOnReshuffleCooldown) return;
        float left = ReshuffleCooldownTimeLeft - Context.DeltaTime;
        ReshuffleCooldownTimeLeft = left > 0f ? left : 0f;
    }

    public void ReshuffleCooldownEnded() => IsOnReshuffleCooldown = false;

    public void HandleLoss(GameOverCondition condition, bool isLast)
    {
        GameOverCondition = condition;
        IsActive = false;
        IsWinner = false;
        IsLastLoser = isLast;
    }

    public void HandleVictory(GameOverCondition condition)
    {
        GameOverCondition = condition;
        IsActive = false;
        IsWinner = true;
        IsLastLoser = false;
    }

    /// <summary>Back in the match with no outcome, as at the start; a replay of the match starts from here.</summary>
    public void ResetOutcome()
    {
        IsActive = true;
        IsWinner = false;
        IsLastLoser = false;
        GameOverCondition = default;
    }

    // ---- Deck and hand ----

    /// <summary>Builds the match deck from the forced deck, or from the saved deck filtered by the scenario's modifiers.</summary>
    public void LoadDeck()
    {
        Log.Info("Load deck player:" + Id);
        CardsInDeck = new List<GameplayCard>();
        var scenario = Context.Scenario;

        var forcedDeck = scenario?.ForcedDeck;
        if (forcedDeck is { Count: > 0 })
        {
            foreach (var kind in forcedDeck)
            {
                Log.Info("forcedCard " + kind.Id);
                CardsInDeck.Add(new GameplayCard(this, kind));
            }
            return;
        }

        foreach (var kind in MatchDeckKinds(scenario, Context.SavedDeck, IsModifierActive, _configService))
            CardsInDeck.Add(new GameplayCard(this, kind));
        LoadSyncedHandCards();
        DeckLoaded = true;
    }

    /// <summary>
    /// The kinds of a match deck made from <paramref name="saved"/>: the scenario's forced deck, else the saved deck with
    /// the forced opening hand added and what the active modifiers rule out removed (the boss, spells, units under
    /// buildings only, training or unlocking buildings, flyers).
    /// </summary>
    public static List<ArchetypeConfig> MatchDeckKinds(ScenarioConfig? scenario, IEnumerable<ArchetypeConfig> saved,
        Func<GameplayModifier, bool> isActive, IConfigService config)
    {
        if (scenario?.ForcedDeck is { Count: > 0 } forcedDeck) return new List<ArchetypeConfig>(forcedDeck);
        var kinds = new List<ArchetypeConfig>(saved);
        var forcedHand = scenario?.ForcedInitialHand;
        if (forcedHand is not null)
        {
            foreach (var kind in forcedHand)
                if (IndexOfId(kinds, kind.Id) < 0) kinds.Add(kind);
        }

        if (!isActive(GameplayModifier.Boss))
        {
            RemoveFirstWithId(kinds, BossCardId);
            RemoveFirstWithId(kinds, UnlockBossCardId);
        }

        if (!isActive(GameplayModifier.MagicSpells)) kinds.RemoveAll(k => k is ArchetypeSpellConfig);

        if (isActive(GameplayModifier.BuildingsOnly))
        {
            kinds.RemoveAll(k => k is ArchetypeUnitConfig);
            kinds.AddRange(config.BuildingsOnlyModifierCards);
        }

        if (isActive(GameplayModifier.UnitsFromBuildings))
        {
            kinds.RemoveAll(k => k is ArchetypeBuildingConfig b && b.gameplayObjectConfigs.Count > 0
                                                                 && b.gameplayObjectConfigs[0].Spawnable is not null);
        }
        else
        {
            var unlockers = new List<ArchetypeBuildingConfig>();
            foreach (var kind in kinds)
                if (kind is ArchetypeUnitConfig { UnlockBy: { } unlockBy }) unlockers.Add(unlockBy);
            kinds.RemoveAll(k => k is ArchetypeBuildingConfig b && unlockers.Exists(u => string.Equals(u.Id, b.Id, StringComparison.Ordinal)));
        }

        if (!isActive(GameplayModifier.FlyingUnits)) kinds.RemoveAll(k => k is ArchetypeUnitConfig u && CanFly(u));

        return kinds;
    }

    private static bool CanFly(ArchetypeUnitConfig kind)
    {
        foreach (var config in kind.gameplayObjectConfigs)
            if (config is not null && config.HasTag(GameplayTag.Flying)) return true;
        return false;
    }

    private static int IndexOfId(List<ArchetypeConfig> kinds, string id)
    {
        for (int i = 0; i < kinds.Count; i++)
            if (string.Equals(kinds[i].Id, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static void RemoveFirstWithId(List<ArchetypeConfig> kinds, string id)
    {
        int i = IndexOfId(kinds, id);
        if (i >= 0) kinds.RemoveAt(i);
    }

    /// <summary>
    /// The deck cards that may be drawn with <paramref name="maxCoins"/>: available in the era, affordable, and not
    /// barred by a building the player already has (single buildings) or lacks (units that need their building).
    /// </summary>
    public List<GameplayCard> GetAvailableCards(int maxCoins)
    {
        var gameplay = Context.Gameplay;
        var owned = new List<Building>();
        foreach (var building in gameplay.GameplayWorld.Buildings)
            if (ReferenceEquals(building.Owner, this)) owned.Add(building);

        bool unitsFromBuildings = IsModifierActive(GameplayModifier.UnitsFromBuildings);
        var candidates = new List<GameplayCard>();
        foreach (var card in CardsInDeck)
        {
            if (unitsFromBuildings && card.ArchetypeConfig is ArchetypeUnitConfig { UnlockBy: { } unlockBy } && !OwnsKind(owned, unlockBy)) continue;
            if (card.ArchetypeConfig is ArchetypeBuildingConfig { SingleOnly: true } single && OwnsKind(owned, single)) continue;
            if (card.IsAvailable && maxCoins >= gameplay.GetCardCost(card)) candidates.Add(card);
        }
        return candidates;
    }

    private static bool OwnsKind(List<Building> owned, ArchetypeBuildingConfig kind)
    {
        foreach (var building in owned)
            if (string.Equals(building.ArchetypeBuildingConfig.Id, kind.Id, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Draws one of <paramref name="cards"/> by weight: spells and buildings weigh less for every one already in the
    /// hand and nothing once the hand holds their maximum. Returns the index drawn, the last one when no running sum
    /// exceeds the draw.
    /// </summary>
    public int WeightedCardDraw(List<GameplayCard> cards)
    {
        var global = _configService.GlobalConfig;
        int spells = 0;
        int buildings = 0;
        foreach (var card in CardsInHand)
        {
            var config = card.RelevantConfig;
            if (config is SpellConfig) spells++;
            else if (config is BuildingConfig) buildings++;
        }

        float spellWeight = spells < global.MaxSpellsInHand ? Power(global.SubsequentSpellsInHandMultiplier, spells) : 0f;
        float buildingWeight = buildings < global.MaxBuildingsInHand ? Power(global.SubsequentBuildingsInHandMultiplier, buildings) : 0f;

        float total = 0f;
        foreach (var card in cards) total += WeightOf(card, spellWeight, buildingWeight);

        float r = (RandomGenerator ?? Context.Random).Range(0f, total);
        float running = 0f;
        for (int i = 0; i < cards.Count; i++)
        {
            running += WeightOf(cards[i], spellWeight, buildingWeight);
            if (running > r) return i;
        }
        return cards.Count - 1;
    }

    private static float WeightOf(GameplayCard card, float spellWeight, float buildingWeight) =>
        card.RelevantConfig switch
        {
            SpellConfig => spellWeight,
            BuildingConfig => buildingWeight,
            _ => 1f,
        };

    private static float Power(float value, int exponent)
    {
        float result = 1f;
        for (int i = 0; i < exponent; i++) result *= value;
        return result;
    }

    /// <summary>Draws until the hand is full or the deck or the candidates run out; nothing while a replay runs.</summary>
    public void FillUpHand(bool initial)
    {
        if (Context.Resimulating) return;

        CardsInHand.RemoveAll(c => !c.IsAvailable);

        if (IsModifierActive(GameplayModifier.AllCardsInHand))
        {
            // Cards without a configuration for the era have no price to sort by: they wait in the deck.
            var available = new List<GameplayCard>();
            var waiting = new List<GameplayCard>();
            foreach (var card in CardsInDeck) (card.IsAvailable ? available : waiting).Add(card);
            StableSortByBaseCost(available);
            CardsInHand.AddRange(available);
            CardsInDeck.Clear();
            CardsInDeck.AddRange(waiting);
        }
        else
        {
            var candidates = GetAvailableCards(MaxCoins);
            int maxCards = MaxCardsInHand;
            var forcedHand = Context.Scenario?.ForcedInitialHand;
            if (initial && forcedHand is { Count: > 0 })
            {
                CardsInHand.Clear();
                if (!IsBot)
                {
                    int forced = 0;
                    while (CardsInHand.Count < maxCards && CardsInDeck.Count > 0 && forced < forcedHand.Count)
                    {
                        string id = forcedHand[forced].Id;
                        forced++;
                        int index = CardsInDeck.FindIndex(c => string.Equals(c.ArchetypeConfig.Id, id, StringComparison.Ordinal));
                        if (index < 0) continue;
                        var card = CardsInDeck[index];
                        CardsInDeck.RemoveAt(index);
                        candidates.Remove(card);
                        CardsInHand.Add(card);
                    }
                }
            }

            while (CardsInHand.Count < maxCards && CardsInDeck.Count > 0 && candidates.Count > 0)
            {
                int i = WeightedCardDraw(candidates);
                var card = candidates[i];
                CardsInHand.Add(card);
                CardsInDeck.Remove(card);
                candidates.RemoveAt(i);
            }
        }

        SyncHandCards();
    }

    private static void StableSortByBaseCost(List<GameplayCard> cards)
    {
        // Insertion sort: stable, and hands are small.
        for (int i = 1; i < cards.Count; i++)
        {
            var card = cards[i];
            int cost = card.BaseCost;
            int j = i - 1;
            while (j >= 0 && cards[j].BaseCost > cost)
            {
                cards[j + 1] = cards[j];
                j--;
            }
            cards[j + 1] = card;
        }
    }

    /// <summary>
    /// Replaces a hand card after it was played or became too dear: a drawn candidate takes its slot and it goes to the
    /// end of the deck. With no candidate it stays while its price is within the cap, else it leaves the hand.
    /// </summary>
    public void ReplaceCard(GameplayCard card)
    {
        int slot = CardsInHand.IndexOf(card);
        if (slot >= 0)
        {
            int cap = IsModifierActive(GameplayModifier.AllCardsInHand) ? AbsoluteMaxCoins : MaxCoins;
            var candidates = GetAvailableCards(cap);
            if (candidates.Count == 0)
            {
                if (cap < Context.Gameplay.GetCardCost(card))
                {
                    CardsInHand.RemoveAt(slot);
                    CardsInDeck.Add(card);
                }
            }
            else
            {
                var drawn = candidates[WeightedCardDraw(candidates)];
                CardsInHand[slot] = drawn;
                CardsInDeck.Remove(drawn);
                CardsInDeck.Add(card);
            }
        }
        SyncHandCards();
    }

    /// <summary>A new hand from the deck; the old cards go back to the deck only after the first refill.</summary>
    public void Reshuffle()
    {
        var oldHand = new List<GameplayCard>(CardsInHand);
        CardsInHand.Clear();
        FillUpHand(false);
        CardsInDeck.AddRange(oldHand);
        FillUpHand(false);
    }

    // Publishing the deck and hand to the other peers (SyncDeck, LoadSyncedDeck, SyncHandCards,
    // LoadSyncedHandCards, ClearLocalSyncedCards) is in the online part of this class.

    public override string ToString() => "Player " + Id;
}
