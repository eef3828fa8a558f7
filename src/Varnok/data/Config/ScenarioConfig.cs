using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay.Scenarios;

namespace Brokmoor.Varnok.Config;

/// <summary>A game mode: the rule switches it turns on, texts, an optional forced deck and hand, the bots' profile.</summary>
public sealed class ScenarioConfig
{
    /// <summary>The scenario's asset name; it identifies the scenario.</summary>
    public string Name = string.Empty;

    public List<GameplayModifier> GameplayModifers = new();
    public string Title = string.Empty;
    public string Description = string.Empty;

    /// <summary>When not empty, the deck of every player.</summary>
    public List<ArchetypeConfig> ForcedDeck = new();

    /// <summary>Cards a lesson introduces.</summary>
    public List<ArchetypeConfig> IntroducedCards = new();

    /// <summary>The first cards of a human player's opening hand.</summary>
    public List<ArchetypeConfig> ForcedInitialHand = new();

    /// <summary>The bots' profile, or null for the level's default profile.</summary>
    public AiConfig? AiConfig;

    /// <summary>The wished match length in seconds of play; 0 leaves it to the level.</summary>
    public float DesiredDuration;

    /// <summary>The player count the start-up and the menus use; 0 means their default.</summary>
    public int ForcedPlayersNumber;

    /// <summary>
    /// A copy with its own modifier list; the card lists and the profile are shared, and
    /// <see cref="ForcedPlayersNumber"/> stays 0. The copy keeps the source's name so it is found by it.
    /// </summary>
    public static ScenarioConfig CreateInstance(ScenarioConfig copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        return new ScenarioConfig
        {
            Name = copy.Name,
            GameplayModifers = new List<GameplayModifier>(copy.GameplayModifers ?? new List<GameplayModifier>()),
            Title = copy.Title,
            Description = copy.Description,
            ForcedDeck = copy.ForcedDeck,
            IntroducedCards = copy.IntroducedCards,
            ForcedInitialHand = copy.ForcedInitialHand,
            AiConfig = copy.AiConfig,
            DesiredDuration = copy.DesiredDuration,
        };
    }

    /// <summary>Whether the modifier list holds <paramref name="modifier"/>.</summary>
    public bool HasModifier(GameplayModifier modifier)
    {
        var list = GameplayModifers;
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == modifier) return true;
        return false;
    }

    public override string ToString() => Name;
}
