using System;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>One card of a player's deck or hand: a card kind that answers with the configuration of its owner's era.</summary>
public sealed class GameplayCard
{
    public VarnokPlayer Owner { get; }

    public ArchetypeConfig ArchetypeConfig { get; }

    private GameplayObjectConfig? _relevantConfig;

    /// <summary>A card of the kind with <paramref name="id"/>; an unknown id fails with the lookup's error.</summary>
    public GameplayCard(VarnokPlayer player, string id)
        : this(player, player.ConfigService.GetArchetypeConfig(id))
    {
    }

    public GameplayCard(VarnokPlayer player, ArchetypeConfig archetypeConfig)
    {
        Owner = player;
        ArchetypeConfig = archetypeConfig;
    }

    /// <summary>
    /// The kind's configuration for the owner's era (capped at the last era). The cached one is kept while it
    /// still lists that era.
    /// </summary>
    public GameplayObjectConfig? RelevantConfig
    {
        get
        {
            int era = Math.Min(Owner.Era, Owner.ConfigService.MaxEra);
            if (_relevantConfig is null || !_relevantConfig.IsUnlockedInEra(era))
                _relevantConfig = ArchetypeConfig.GetConfigByEra(era);
            return _relevantConfig;
        }
    }

    /// <summary>The price before surcharges; fails when the kind has no configuration for the era.</summary>
    public int BaseCost =>
        (RelevantConfig ?? throw new InvalidOperationException("Card " + ArchetypeConfig.Id + " has no configuration for era " + Owner.Era)).Cost;

    public bool IsAvailable => RelevantConfig is not null;

    public override string ToString() => ArchetypeConfig.Id;
}
