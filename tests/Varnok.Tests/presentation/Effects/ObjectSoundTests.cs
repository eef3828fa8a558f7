/*
 * Drives the sound controllers of unit, building and spell views and reads back from a recording
 * audio manager which clips were started, and with what blend and volume. The constructor
 * registers that recorder, so it is in place before a test builds a view. A test then makes a game
 * object, wraps it in a bare view (ViewWithSounds for units and buildings, by hand for the spell),
 * causes an event or a state change and checks the recorder's lists. Hits and attacks are heard at
 * once, while state changes, zoom and ended sounds are handled when the test calls
 * UpdateComponent.
 */
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Presentation;
using Stage.Core;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Presentation.Effects;

/// <summary>The sound controllers of object views: which clip each event plays, and the zoom's volume and blend.</summary>
public sealed class ObjectSoundTests : MatchSceneTest
{
    private readonly RecordingAudio _audio = new();
    private readonly AudioManagerClip _hit = Clip("hit", 0.5f);
    private readonly AudioManagerClip _attack = Clip("attack", 0.6f);
    private readonly AudioManagerClip _critical = Clip("critical", 0.7f);
    private readonly AudioManagerClip _death = Clip("death", 0.8f);
    private readonly AudioManagerClip _knockback = Clip("knockback", 0.8f);
    private readonly AudioManagerClip _cheer = Clip("cheer", 0.9f);

    public ObjectSoundTests() => Services.Add<IAudioManager>(_audio);

    /// <summary>
    /// Minimum and maximum volume are equal, so a volume picked between them has one possible value
    /// and can be expected exactly, as the 0.5 of a hit.
    /// </summary>
    private static AudioManagerClip Clip(string name, float volume) => new() { name = name, m_MinVolume = volume, m_MaxVolume = volume };

    private GameCamera Playing()
    {
        var camera = BuildCamera();
        Seat();
        StartMatch();
        RunUntil(GameState.Gameplay);
        return camera;
    }

    private Unit NewUnit(string kind, int seat = 0)
    {
        var archetype = (ArchetypeUnitConfig)Config.GetArchetypeConfig(kind);
        return new Unit(Context, Players[seat], archetype.GetConfigByEra(1)!, archetype, 10f, Orientation.CCW, 900 + seat);
    }

    /// <summary>A bare view of <paramref name="o"/> carrying a sound controller with this fixture's clips.</summary>
    private DamageableObjectSfxController ViewWithSounds<TView>(DamageableGameplayObject o) where TView : DamageableObjectDisplay, new()
    {
        var root = new SceneObject("view");
        // The controller and its clips go on before the view is instantiated and initialized, so
        // whatever the view looks up or plays during those two calls is already there.
        var sfx = root.AddComponent<DamageableObjectSfxController>();
        sfx.onDamagedAudioClip = _hit;
        sfx.onAttackClip = _attack;
        sfx.onCriticalAttackClip = _critical;
        sfx.onDeathAudioClip = _death;
        sfx.onKnockbackClip = _knockback;
        sfx.onVictoryCheerClip = _cheer;
        var view = root.AddComponent<TView>();
        view.OnInstantiate();
        view.Initialize(o, Vector3.Zero, HpBarOption.ALWAYS_OFF, false, SortingLayer.GameplayUnits);
        return sfx;
    }

    private static void Hit(DamageableGameplayObject o, bool critical = false, bool deadly = false) =>
        o.HandleDamageReceived(new Damage { Value = 1f, IsCritical = critical, IsDeadly = deadly }, null);

    /// <summary>
    /// The share falls in a straight line, 1 - zoom / 2, while the blend stays at 1 up to 0.4 and
    /// is 1 - zoom beyond it. Just past the edge, 0.41 gives a blend of 0.59 and a share of 1 -
    /// 0.205 = 0.795, so the blend jumps there and the volume does not.
    /// </summary>
    [Theory]
    //          zoom  blend  share of the base volume
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.4f, 1f, 0.8f)]       // fully 3D up to 0.4
    [InlineData(0.41f, 0.59f, 0.795f)]
    [InlineData(1f, 0f, 0.5f)]         // flat, at half its volume, fully zoomed out
    public void TheZoomSetsEachRememberedSoundsBlendAndVolume(float zoom, float blend, float share)
    {
        var camera = Playing();
        // Turns the zoom share into a camera size between 1 and the maximum; the next assert
        // confirms that the camera reads the same share back.
        camera.SetCameraSize(1f + (camera.MaxCameraSize - 1f) * zoom);
        Assert.Equal(zoom, camera.CurrentZoomPercentage, 3);
        var unit = NewUnit("soldier");
        var sfx = ViewWithSounds<UnitDisplay>(unit);
        Hit(unit);
        var (id, clip, followed) = Assert.Single(_audio.Followed);
        Assert.Same(_hit, clip);
        Assert.Same(sfx.Transform, followed);
        // The controller remembers the volume before any zoom, and the update scales from that
        // base: at zoom 0.41 it sets 0.5 × 0.795 = 0.3975.
        Assert.Equal(0.5f, sfx.PlayedSounds[id]);

        sfx.UpdateComponent();
        Assert.Equal(blend, _audio.Blends[id], 3);
        Assert.Equal(0.5f * share, _audio.Volumes[id], 3);
    }

    [Fact]
    public void AnEndedSoundIsForgottenAndEndsThatFramesPassTheSoundsAfterItWait()
    {
        Playing();
        var unit = NewUnit("soldier");
        var sfx = ViewWithSounds<UnitDisplay>(unit);
        for (int i = 0; i < 3; i++) Hit(unit);
        Assert.Equal(new[] { 1, 2, 3 }, sfx.PlayedSounds.Keys.ToArray());
        // With sound 2 ended, the first update sets the volume of 1, drops 2 and stops there, so 3
        // gets nothing until the second update, which handles 1 and 3. The recorded order is
        // therefore 1, then 1, 1, 3.
        _audio.End(2);

        sfx.UpdateComponent();
        Assert.Equal(new[] { 1 }, _audio.VolumeSettings);
        Assert.Equal(new[] { 1, 3 }, sfx.PlayedSounds.Keys.ToArray());
        sfx.UpdateComponent();
        Assert.Equal(new[] { 1, 1, 3 }, _audio.VolumeSettings);
    }

    [Fact]
    public void OutsideTheMatchSceneTheZoomReadsZero()
    {
        // No camera is built and no match started, so there is no zoom to read; the sound must
        // still get the values of zoom 0, a full blend and its whole 0.5.
        Seat();
        var unit = NewUnit("soldier");
        var sfx = ViewWithSounds<UnitDisplay>(unit);
        Assert.Null(Cameras.GameCamera);
        Hit(unit);
        sfx.UpdateComponent();
        Assert.Equal(1f, _audio.Blends[1]);
        Assert.Equal(0.5f, _audio.Volumes[1]);
    }

    [Theory]
    [InlineData("archer", false, "attack")]
    [InlineData("archer", true, "attack")]      // a ranged attacker's critical hits sound like the others
    [InlineData("soldier", false, "attack")]
    [InlineData("soldier", true, "critical")]
    public void AttacksPlayTheirClipAndOnlyMeleeCriticalsTheirOwn(string kind, bool critical, string clip)
    {
        Seat();
        var unit = NewUnit(kind);
        ViewWithSounds<UnitDisplay>(unit);
        // The attack event is raised directly, so no target, range or running match is needed, and
        // the clip depends on the unit's kind and the critical flag alone.
        unit.OnAttackInvoke(new Damage { IsCritical = critical });
        Assert.Equal(clip, Assert.Single(_audio.Followed).Clip.name);
    }

    [Fact]
    public void StateChangesPlayDeathAndKnockbackAndTheWinnersCheerAtEachChangeDuringTheOutro()
    {
        Playing();
        var unit = NewUnit("soldier");
        var sfx = ViewWithSounds<UnitDisplay>(unit);
        // Lets the controller take up the unit's starting state first; the list is then cleared so
        // that it holds just what the knockback causes.
        sfx.UpdateComponent();
        _audio.Followed.Clear();
        unit.CurrentState = GameplayObject.State.KNOCKBACK;
        sfx.UpdateComponent();
        sfx.UpdateComponent();                        // no change, no sound
        Assert.Equal(new[] { "knockback" }, _audio.Followed.Select(f => f.Clip.name));

        var capitol = Gameplay.GameplayWorld.Buildings.First(b => b.Owner == Local && b.BuildingCategory == BuildingCategory.TownCapitol);
        var building = ViewWithSounds<BuildingDisplay>(capitol);
        building.UpdateComponent();
        // Killing the opponent's town makes the local player the winner and brings the outro, the
        // phase in which a state change also cheers.
        var botTown = Gameplay.GameplayWorld.Towns.Find(t => !t.Owner!.IsLocal)!;
        Gameplay.DealDamage(botTown, Damage.DeadlyDamage(null));
        RunUntil(GameState.Outro, maxFrames: 3);
        Assert.True(Local.IsWinner);
        _audio.Followed.Clear();
        // One change on the winner's own building has to give two sounds, its death clip first and
        // the cheer after it.
        capitol.CurrentState = GameplayObject.State.DEAD;
        building.UpdateComponent();
        Assert.Equal(new[] { "death", "cheer" }, _audio.Followed.Select(f => f.Clip.name));
    }

    [Fact]
    public void ASpellSoundsItsCastAndItsStrike()
    {
        Playing();
        var root = new SceneObject("spell");
        var sfx = root.AddComponent<SpellSfxController>();
        sfx.onSpawnAudioClip = _attack;
        sfx.onDeathAudioClip = _death;
        var view = root.AddComponent<SpellDisplay>();
        view.OnInstantiate();
        var kind = (ArchetypeSpellConfig)Config.GetArchetypeConfig("fireball");
        var spell = new Spell(Context, Local, kind.GetConfigByEra(1)!, kind, 20f, Orientation.CCW, 0f, 950);
        view.Initialize(spell, Vector3.Zero, false, SortingLayer.GameplaySpells);
        // The controller gets a single update, made after the spell is already DEAD, and both
        // clips must have been played by then, the cast before the strike.
        spell.CurrentState = GameplayObject.State.DEAD;
        sfx.UpdateComponent();
        Assert.Equal(new[] { "attack", "death" }, _audio.Followed.Select(f => f.Clip.name));
    }
}
