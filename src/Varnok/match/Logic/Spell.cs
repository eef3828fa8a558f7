using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A card effect dropped at an angle: it falls for its spawn duration and then acts once.</summary>
public class Spell : GameplayObject
{
    public SpellConfig Config { get; }

    public ArchetypeSpellConfig ArchetypeSpellConfig { get; }

    public Attack Attack { get; }

    public SpellNetworkData SpellNetworkData { get; }

    public Spell(MatchContext context, VarnokPlayer? owner, SpellConfig config, ArchetypeSpellConfig archetypeSpellConfig, float angle, Orientation orientation,
        float y, int spawnId)
        : base(context, owner, config, angle, orientation, y, spawnId, new SpellNetworkData())
    {
        SpellNetworkData = (SpellNetworkData)NetworkData;
        ArchetypeSpellConfig = archetypeSpellConfig;
        Config = config;
        CurrentSpawnDuration = config.SpawnDuration;
        CurrentState = State.SPAWNING;
        Attack = new Attack(this, config.Value, config.DamageType, config.Tags, config.Knockback);
    }

    public Spell(MatchContext context, VarnokPlayer? owner, SpellConfig config, ArchetypeSpellConfig archetypeSpellConfig, SpellNetworkData data)
        : base(context, owner, config, data)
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

    /// <summary>The corpse timer, then the fall: when the spawn duration has run down the spell lands (<see cref="GameplayObject.State.IDLE"/>).</summary>
    public override void Update()
    {
        base.Update();
        if (CurrentState != State.SPAWNING) return;
        CurrentSpawnDuration -= Context.DeltaTime;
        if (CurrentSpawnDuration <= 0f)
        {
            CurrentSpawnDuration = 0f;
            CurrentState = State.IDLE;
        }
    }

    /// <summary>The spell has acted: it dies, and its corpse timer then ends it.</summary>
    public void HandleSpellEffect() => CurrentState = State.DEAD;

    /// <summary>
    /// Acts once, on the first call after landing: the spell dies (<see cref="HandleSpellEffect"/>) and, by its
    /// type, damages the enemies or heals its owner's units within <see cref="Range"/> of its angle. An unknown
    /// type is logged and does nothing; a spell without an owner dies without effect. False while the spell is
    /// still falling or already spent. The rule keeps the delegates it hands in.
    /// </summary>
    public bool TakeEffect(AreaOfDamageHandler areaOfDamage, AreaHealHandler heal)
    {
        if (CurrentState != State.IDLE) return false;
        HandleSpellEffect();
        var owner = Owner;
        if (owner is null) return true;
        switch (SpellType)
        {
            case SpellType.None:
                break;
            case SpellType.AreaOfDamage:
                areaOfDamage(owner, Attack, Angle, Range, Orientation);
                break;
            case SpellType.Heal:
                heal(owner, this, Value, Angle, Range, Orientation);
                break;
            default:
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Unsupported spell type:{0}", SpellType));
                break;
        }
        return true;
    }
}
