using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A card effect dropped at an angle: it falls for its spawn duration and then acts once.</summary>
public class Spell : GameplayObject
{
    public SpellConfig Config { get; }

    public ArchetypeSpellConfig ArchetypeSpellConfig { get; }

    public Attack Attack { get; }

    public SpellNetworkData SpellNetworkData { get; }

    public Spell(VarnokPlayer? owner, SpellConfig config, ArchetypeSpellConfig archetypeSpellConfig, float angle, Orientation orientation,
        float y, int spawnId)
        : base(owner, config, angle, orientation, y, spawnId, new SpellNetworkData())
    {
        SpellNetworkData = (SpellNetworkData)NetworkData;
        ArchetypeSpellConfig = archetypeSpellConfig;
        Config = config;
        CurrentSpawnDuration = config.SpawnDuration;
        CurrentState = State.SPAWNING;
        Attack = new Attack(this, config.Value, config.DamageType, config.Tags, config.Knockback);
    }

    public Spell(VarnokPlayer? owner, SpellConfig config, ArchetypeSpellConfig archetypeSpellConfig, SpellNetworkData data)
        : base(owner, config, data)
    {
        SpellNetworkData = data;
        ArchetypeSpellConfig = archetypeSpellConfig;
        Config = config;
        Attack = new Attack(this, config.Value, config.DamageType, config.Tags, config.Knockback);
    }

    /// <summary>The spell's reach: the configuration's width.</summary>
    public float Range => Config.Width;

    public float SpawnDuration => Config.SpawnDuration;

    public SpellType SpellType => Config.SpellType;

    public float Value => Config.Value;

    public float CurrentSpawnDuration
    {
        get => SpellNetworkData.CurrentSpawnDuration;
        set => SpellNetworkData.CurrentSpawnDuration = value;
    }
}
