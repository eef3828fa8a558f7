/*
 * Checks which skeleton animations a unit's view plays, on which track, and how the view behaves
 * when its unit dies, is replaced or goes back to the pool. Track 0 carries the state's base
 * animation, track 1 the attack and track 2 the knockback. Two inputs drive them: Enter changes
 * the state and updates the view, while OnAttackInvoke on the unit reaches the skeleton without a
 * display update.
 */
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Presentation.Animation;

public sealed class UnitSkeletonAnimationTests : ViewAnimationTest
{
    public static TheoryData<State, bool, string, string?, string?> Tracks => new()
    {
        // new state, critical knockback, track 0, track 1 (after an attack before the change), track 2
        { State.IDLE, false, "idle", "attack", null },
        { State.ATTACKING, false, "idle", "attack", null },
        { State.MOVING, false, "walk", null, null },
        { State.KNOCKBACK, false, "idle", "attack", "receiving_damage_knockback" },
        { State.KNOCKBACK, true, "idle", "attack", "receiving_damage_knockback_critical" },
        { State.DEAD, false, "death", null, null },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachStatePlaysItsAnimationsOnTheirTracks(State state, bool critical, string track0, string? track1, string? track2)
    {
        var unit = NewUnit(Player());
        var view = UnitView(unit, UnitRig());
        var skeleton = view.optionalSkeleton!;
        Enter(view, State.SPAWNING);
        // The blow comes before the state change so that track 1 is occupied when the new state
        // begins. No time passes in between, so a null there means the state cleared the track:
        // MOVING and DEAD do, IDLE and the knockbacks leave the attack running.
        unit.OnAttackInvoke(new Damage());
        unit.Knockback.IsCritical = critical;
        Enter(view, state);
        Assert.Equal(track0, Playing(skeleton, 0));
        Assert.Equal(track1, Playing(skeleton, 1));
        Assert.Equal(track2, Playing(skeleton, 2));
        // Only the death holds its end; idle and walk loop.
        Assert.Equal(track0 != "death", skeleton.State!.GetCurrent(0)!.Loop);
        if (track1 is not null) Assert.False(skeleton.State.GetCurrent(1)!.Loop);
    }

    [Fact]
    public void EveryBlowPlaysTheAttackOverTheWalkAlsoOnTheUnitOfAReplay()
    {
        var unit = NewUnit(Player());
        var view = UnitView(unit, UnitRig());
        var skeleton = view.optionalSkeleton!;
        Enter(view, State.MOVING);
        unit.OnAttackInvoke(new Damage());
        Assert.Equal("attack", Playing(skeleton, 1));
        Assert.Equal("walk", Playing(skeleton, 0));
        // The rig's attack lasts 0.5 s, so 0.6 s finishes it. The finished entry stays on track 1,
        // which is why a later IsComplete of false proves that a new attack has started.
        Play(0.6f);
        Assert.True(skeleton.State!.GetCurrent(1)!.IsComplete);

        // After a replay the view shows the rebuilt unit; its blows play the attack too.
        var rebuilt = NewUnit(Player());
        // The state is set directly because Enter would act on the view's current object, which is
        // still the old unit.
        rebuilt.CurrentState = State.MOVING;
        view.ReassignGameplayObject(rebuilt);
        view.UpdateDisplay();
        Assert.Equal("walk", Playing(skeleton, 0));
        rebuilt.OnAttackInvoke(new Damage());
        Assert.False(skeleton.State.GetCurrent(1)!.IsComplete);
    }

    [Fact]
    public void ADeadUnitShrinksAwayAsItsCorpseIsRemovedAndItsViewLetsGoInThePool()
    {
        Global.CorpseRemovalDelay = 4f;
        Global.CorpseRemovalDuration = 0.5f;
        var unit = NewUnit(Player());
        var view = UnitView(unit, UnitRig());
        unit.DeathDuration = 4f;
        Enter(view, State.DEAD);
        // The shrink takes the last 0.5 s before the 4 s mark, so at 3.5 s the body is still
        // whole. At 3.76 s an even shrink would be at about 0.48, well inside the range.
        Play(3.5f);
        Assert.Equal(Vector3.One, view.Body.LocalScale);
        Play(0.26f);
        Assert.InRange(view.Body.LocalScale.X, 0.2f, 0.9f);
        Assert.Equal(1f, view.Body.LocalScale.Z);

        // Back in its pool the view keeps its pose and its skeleton plays nothing; the unit's blows no longer reach it.
        view.OnDeSpawn();
        var scale = view.Body.LocalScale;
        Play(1f);
        Assert.Equal(scale, view.Body.LocalScale);
        Assert.Null(Playing(view.optionalSkeleton!, 0));
        unit.OnAttackInvoke(new Damage());
        Assert.Null(Playing(view.optionalSkeleton!, 1));

        // Its next unit starts at full size.
        var next = NewUnit(Player());
        // The view is initialized again without a second OnInstantiate, as a reused one, and must
        // undo the partial shrink left by the dead unit.
        view.Initialize(next, Vector3.Zero, Brokmoor.Varnok.Gameplay.Settings.HpBarOption.ALWAYS_OFF, false, SortingLayer.GameplayUnits);
        Assert.Equal(Vector3.One, view.Body.LocalScale);
    }
}
