/*
 * Runs spells through the match service for one tick and checks that the service's own range
 * multiplier and its damage and heal events are used. The constructor doubles the range and
 * subscribes handlers that write each event as text into _lines. The helpers put units and spells
 * straight into the service's world, so a test places its pieces, ticks once, then compares the
 * lines and the health values.
 */
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services.Manager;
using Xunit;

namespace Varnok.Tests.Match.Service;

/// <summary>The match service drives the spell pass and the area effects with its own tuning and events.</summary>
public class ServiceWiringTests : GameplayTest
{
    private readonly List<string> _lines = new();

    public ServiceWiringTests()
    {
        Settings.RangeMultiplier = 2f;
        Service.OnDamageableObjectDamage += (o, d) => _lines.Add("damage " + o.SpawnId + " " + d.Value.ToString(CultureInfo.InvariantCulture));
        Service.OnHeal += (t, s, a) => _lines.Add("heal " + t.SpawnId + " " + s.SpawnId + " " + a.ToString(CultureInfo.InvariantCulture));
    }

    private Unit Standing(VarnokPlayer owner, float angle, int spawnId)
    {
        // Zero speed and fire rate keep the unit at its angle and silent, so every line recorded
        // comes from a cast spell.
        var config = UnitConfig("statue_1");
        config.Speed = 0f;
        config.FireRate = 0f;
        var unit = new Unit(Context, owner, config, new ArchetypeUnitConfig(), angle, Orientation.CCW, spawnId);
        Service.GameplayWorld.Units.Add(unit);
        return unit;
    }

    private void Cast(VarnokPlayer owner, SpellType type, float value, int spawnId)
    {
        var config = Config<SpellConfig>("storm_1", 5f, 1);
        config.SpellType = type;
        config.Value = value;
        Service.GameplayWorld.Spells.Add(new Spell(Context, owner, config, new ArchetypeSpellConfig(), 90f, Orientation.CCW, 0f, spawnId));
    }

    [Fact]
    public void SpellsLandThroughTheServiceWithItsRangeMultiplierAndRaiseItsEvents()
    {
        StartInGameplay();
        var friend = Standing(Local, 90f, 900);
        friend.Health = 5f;
        var enemy = Standing(Players[1], 99f, 901);   // [98, 100]: reached only with the doubled range [80, 100]
        var beyond = Standing(Players[1], 102f, 902);
        Cast(Local, SpellType.AreaOfDamage, 4f, 910);
        Cast(Local, SpellType.Heal, 2f, 911);

        Tick();

        Assert.Equal(new[] { "damage 901 4", "heal 900 911 2" }, _lines);
        // The friend goes from 5 to 7 and the enemy from 10 to 6. The last unit spans [101, 103],
        // just past the doubled range, and keeps its 10.
        Assert.Equal(new[] { 7f, 6f, 10f }, new[] { friend.Health, enemy.Health, beyond.Health });
    }
}
