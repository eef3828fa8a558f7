/*
 * Follows a spell from its fall through its single effect to its removal. Update counts the spawn
 * time down from SPAWNING to IDLE, TakeEffect then acts once and leaves the spell DEAD, and
 * further updates lead to DESPAWNING after the corpse delay. TakeEffect receives one callback for
 * area damage and one for healing, and the tests supply Area and Heal, which write their arguments
 * to a shared list of strings.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class SpellTests : OutpostsTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _effects = new();

    /// <summary>
    /// The expected strings contain the values set here: 30 from Value, 100 as the angle and, for a
    /// heal, 5 as the spawn id of the source.
    /// </summary>
    private Spell NewSpell(SpellType type, float spawnDuration = 0.5f, VarnokPlayer? owner = null)
    {
        var config = Config<SpellConfig>("storm_1", 10f, 1);
        config.SpellType = type;
        config.SpawnDuration = spawnDuration;
        config.Value = 30f;
        return new Spell(Context, owner ?? A, config, Kind<ArchetypeSpellConfig, SpellConfig>("storm", config), 100f, Orientation.CW, 2f, 5);
    }

    private void Area(VarnokPlayer owner, Attack attack, float angle, float range, Orientation orientation) =>
        _effects.Add($"area {owner.Id} {attack.Damage} {angle} {range} {orientation}");

    private void Heal(VarnokPlayer owner, GameplayObject source, float heal, float angle, float range, Orientation orientation) =>
        _effects.Add($"heal {owner.Id} {source.SpawnId} {heal} {angle} {range} {orientation}");

    [Fact]
    public void ASpellFallsForItsSpawnDurationActsOnceAndIsRemovedAfterItsCorpseTimer()
    {
        // Steps of 0.2 leave 0.1 of the 0.5 after two updates, so the third one lands the spell.
        // The remaining time is then exactly 0, not -0.1.
        Step(0.2f);
        Global.CorpseRemovalDelay = 0.4f;
        var spell = NewSpell(SpellType.AreaOfDamage, spawnDuration: 0.5f);

        for (int i = 0; i < 2; i++)
        {
            spell.Update();
            Assert.Equal(State.SPAWNING, spell.CurrentState);
            Assert.False(spell.TakeEffect(Area, Heal));
        }
        spell.Update();
        Assert.Equal(State.IDLE, spell.CurrentState);
        Assert.Equal(0f, spell.CurrentSpawnDuration);
        Assert.Empty(_effects);

        Assert.True(spell.TakeEffect(Area, Heal));
        Assert.Equal(State.DEAD, spell.CurrentState);
        // The second call finds the spell DEAD and returns false, so the effect cannot happen
        // twice.
        Assert.False(spell.TakeEffect(Area, Heal));
        Assert.Equal(new[] { "area 0 30 100 10 CW" }, _effects);

        // The corpse delay of 0.4 takes two updates of 0.2. The spawn time stays at 0 meanwhile.
        spell.Update();
        Assert.Equal(State.DEAD, spell.CurrentState);
        Assert.Equal(0f, spell.CurrentSpawnDuration);
        spell.Update();
        Assert.Equal(State.DESPAWNING, spell.CurrentState);
        Assert.False(spell.TakeEffect(Area, Heal));
        Assert.Single(_effects);
    }

    [Theory]
    [InlineData(SpellType.AreaOfDamage, "area 1 30 100 10 CW")]
    [InlineData(SpellType.Heal, "heal 1 5 30 100 10 CW")]
    [InlineData(SpellType.None, null)]
    [InlineData((SpellType)9, null)]
    public void TheEffectFollowsTheSpellType(SpellType type, string? effect)
    {
        // One update of 1 second outlasts the fall of 0.5, so the spell is ready to act.
        Step(1f);
        var spell = NewSpell(type, owner: B);
        spell.Update();

        // TakeEffect returns true and uses up the spell even for None and the undefined value 9,
        // which call neither callback. Only 9 logs a warning.
        Assert.True(spell.TakeEffect(Area, Heal));

        Assert.Equal(effect is null ? new string[0] : new[] { effect }, _effects);
        Assert.Equal(State.DEAD, spell.CurrentState);
        Assert.Equal(type == (SpellType)9, Logs.Contains(LogLevel.Warning, "Unsupported spell type:9"));
    }

    [Fact]
    public void ASpellWithoutFallTimeLandsOnItsFirstUpdate()
    {
        Step(0.1f);
        var spell = NewSpell(SpellType.Heal, spawnDuration: 0f);
        // Even with no time to fall the spell starts out SPAWNING and needs one update before it
        // can act.
        Assert.False(spell.TakeEffect(Area, Heal));
        spell.Update();
        Assert.Equal(State.IDLE, spell.CurrentState);
    }

    [Fact]
    public void ARestoredFallingSpellLandsOnTheSameUpdate()
    {
        Step(0.2f);
        var spell = NewSpell(SpellType.AreaOfDamage, spawnDuration: 0.5f);
        // After this update 0.3 of the fall is left. Both spells must still be falling after the
        // next one and land together on the one after that.
        spell.Update();
        var restored = new Spell(Context, A, spell.Config, spell.ArchetypeSpellConfig, new SpellNetworkData(new SpellNetworkData(spell)));
        Assert.Equal(30f, restored.Attack.Damage);
        // The restored attack has to name the restored spell as its source, not the spell it was
        // captured from.
        Assert.Same(restored, restored.Attack.Source);

        spell.Update();
        restored.Update();
        Assert.Equal(State.SPAWNING, restored.CurrentState);
        spell.Update();
        restored.Update();
        Assert.Equal(State.IDLE, restored.CurrentState);
        Assert.True(new SpellNetworkData(restored).Compare(new SpellNetworkData(spell)));
    }
}
