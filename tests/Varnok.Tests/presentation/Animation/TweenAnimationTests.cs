/*
 * Checks the tween animations of units, towns and falling spells by driving hand-built views on a
 * manual clock and reading back the pose or colour they leave. A test builds a view, calls Enter
 * to set the object's state and update the display, which is the moment a sequence is chosen, then
 * calls Play to advance time before asserting. Times passed to successive Play calls add up from
 * the last Enter. The town and spell tests assemble their own scene objects, because the base
 * class builds only unit and building views.
 */
using System;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Presentation;
using Stage.Core;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Presentation.Animation;

public sealed class TweenAnimationTests : ViewAnimationTest
{
    /// <summary>
    /// Passing null for the rig leaves the view without a skeleton, so the tween component alone
    /// moves the body.
    /// </summary>
    private UnitDisplay Human(float fireRate = 1f) => UnitView(NewUnit(Player(), fireRate), null, GameplayObjectAnimationType.GENERIC_HUMAN);

    private static UnitTweenAnimationComponent Tweens(GameplayObjectDisplay view) => Component<UnitTweenAnimationComponent>(view);

    [Fact]
    public void AWalkThatIsInterruptedStartsAgainFromItsFirstStep()
    {
        var view = Human();
        Enter(view, State.MOVING);
        Play(0.3f);
        // Step 2 has brought the body to its other side, dipped.
        Assert.Equal(4f, view.Body.LocalEulerAngles.Z, 1);
        Assert.True(view.Body.LocalPosition.Y < -0.04f);
        Enter(view, State.ATTACKING);
        Play(0.3f);
        // The first step leans to -4 degrees and the second to +4. One frame after re-entering
        // MOVING the body must be near -4; a walk resumed where it was broken off would still be
        // on the +4 side.
        Enter(view, State.MOVING);
        Play(Dt);
        Assert.Equal(-4f, view.Body.LocalEulerAngles.Z, 0);
        Assert.True(Tweens(view).TweenSequence is { Loops: -1 });
    }

    /// <summary>
    /// The rows fit 0.3 s plus the cooldown, with 0.6 s as the minimum. Rate 1 has a cooldown of 1
    /// s and gives 1.3 s; rate 4 has 0.25 s, which would give 0.55 s, and is held at 0.6 s.
    /// </summary>
    [Theory]
    // Fire rate (attacks a second), length of one repetition: 0.6 s of swing, then the return from the hop.
    [InlineData(4f, 0.6f)]
    [InlineData(1f / 0.3f, 0.6f)]
    [InlineData(1f, 1.3f)]
    [InlineData(0.5f, 2.3f)]
    public void AnAttackRepeatsOnceACooldownWithItsHop(float fireRate, float repetition)
    {
        var view = Human(fireRate);
        Enter(view, State.ATTACKING);
        var sequence = Tweens(view).TweenSequence!;
        Assert.Equal(repetition, sequence.Duration, 3);
        Assert.Equal(-1, sequence.Loops);
        Play(0.3f);
        Assert.Equal(10f, view.Body.LocalEulerAngles.Z, 0);
        // Now 0.6 s in, the body is at the top of its hop. For the two fastest rows this is also
        // the full length of one repetition.
        Play(0.3f);
        Assert.Equal(0.1f, view.Body.LocalPosition.Y, 2);
    }

    [Fact]
    public void AKnockbackTiltsAndBackOrSomersaultsWhenCritical()
    {
        // With the default durations 0.1 s and 0.7 s.
        var view = Human();
        Enter(view, State.KNOCKBACK);
        // Steps of 0.01 s are needed to land on 0.05 s, the middle of the 0.1 s tilt; the usual
        // 0.02 s frame does not divide it evenly.
        Play(0.05f, 0.01f);
        Assert.Equal(45f, view.Body.LocalEulerAngles.Z, 0);
        Play(0.05f, 0.01f);
        Assert.Equal(0f, view.Body.LocalEulerAngles.Z, 0);

        var unit = (Unit)view.GameplayObject;
        unit.Knockback.IsCritical = true;
        // Passing through MOVING makes the second knockback a real change of state, and the
        // critical flag is already set when it begins.
        Enter(view, State.MOVING);
        Enter(view, State.KNOCKBACK);
        Play(0.35f);
        // Halfway through the 0.7 s somersault an even turn would stand at -180 degrees. The range
        // starts beyond that, so the turn is expected to run ahead early on.
        Assert.InRange(view.Body.LocalEulerAngles.Z, -340f, -200f);
        Assert.True(view.Body.LocalPosition.Y > 1f, "bounced up, at " + view.Body.LocalPosition.Y);
        Play(0.4f);
        // At 0.75 s the turn is over and the angle reads -360, not 0: local angles are compared as
        // accumulated, without being wrapped into one turn.
        Assert.Equal(-360f, view.Body.LocalEulerAngles.Z, 1);
        Assert.Equal(0f, view.Body.LocalPosition.Y, 3);
    }

    [Fact]
    public void ADeadPersonFallsLiesStillAndShrinksAway()
    {
        var view = Human();
        Enter(view, State.DEAD);
        Play(0.3f);
        Assert.Equal(-95f, view.Body.LocalEulerAngles.Z, 0);
        // Time is now 0.3 s plus the delay and the body must still have its full size, so the fall
        // does not eat into the delay. The shrink then takes its own duration, with one extra
        // frame to be past the end; only X and Y go to zero.
        Play(Global.CorpseRemovalDelay);
        Assert.Equal(Vector3.One, view.Body.LocalScale);
        Play(Global.CorpseRemovalDuration + Dt);
        Assert.Equal(new Vector3(0f, 0f, 1f), view.Body.LocalScale);
    }

    [Fact]
    public void AVehicleOnlyHopsWhenUpgradedAndABuildingLikeUnitRisesAndSinks()
    {
        // Set before the vehicle enters UPGRADE, so that 0.16 s falls inside the upgrade and the
        // hop can be caught in the air.
        Global.GameplayObjectUpgradeDuration = 0.6f;
        var vehicle = UnitView(NewUnit(Player()), null, GameplayObjectAnimationType.GENERIC_VEHICLE);
        Enter(vehicle, State.MOVING);
        Play(0.3f);
        Assert.Equal(Vector3.Zero, vehicle.Body.LocalPosition);
        Assert.Null(Tweens(vehicle).TweenSequence);
        Enter(vehicle, State.UPGRADE);
        Play(0.16f);
        Assert.True(vehicle.Body.LocalPosition.Y > 0.02f, "hopped to " + vehicle.Body.LocalPosition.Y);
        // Death has no tween for a vehicle, yet it must drop the upgrade sequence still under way;
        // the null is expected at once, without a frame being played.
        Enter(vehicle, State.DEAD);
        Assert.Null(Tweens(vehicle).TweenSequence);

        var rising = UnitView(NewUnit(Player()), null, GameplayObjectAnimationType.GENERIC_BUILDING);
        Enter(rising, State.SPAWNING);
        Play(Dt);
        // After one frame the body has barely left its starting depth of -2, which shows that the
        // rise starts there and not at ground level.
        Assert.InRange(rising.Body.LocalPosition.Y, -2f, -1.99f);
        Play(1f);
        Assert.Equal(0f, rising.Body.LocalPosition.Y, 4);
        Enter(rising, State.IDLE);
        Enter(rising, State.DEAD);
        Play(1f + Dt);
        Assert.Equal(-2f, rising.Body.LocalPosition.Y, 4);
    }

    [Fact]
    public void AViewBackInItsPoolIsNotMovedByItsLastObjectsSequence()
    {
        var view = Human();
        Enter(view, State.DEAD);
        Play(0.1f);
        // The tuple holds copies of the three vectors, taken in the middle of the fall and before
        // OnDeSpawn. The later comparison thus fails both if despawning resets the pose and if the
        // fall or the shrink runs on.
        var pose = (view.Body.LocalPosition, view.Body.LocalEulerAngles, view.Body.LocalScale);
        view.OnDeSpawn();
        Play(Global.CorpseRemovalDelay + 1f);
        Assert.Equal(pose, (view.Body.LocalPosition, view.Body.LocalEulerAngles, view.Body.LocalScale));
        Assert.Null(Tweens(view).TweenSequence);
    }

    [Fact]
    public void ATownRisesShakingWithItsCapitolFromDeeperAndSinksWhenItFalls()
    {
        var town = new Town(Context, Player(), new TownConfig { Health = 100f }, 0f, 0f, 1);
        var root = new SceneObject("town view");
        var view = root.AddComponent<TownDisplay>();
        // The nesting is root, Body, Shake, Spot, so local offsets add up: with the body at -2 and
        // the spot at -4, the main building starts 6 below its resting height.
        var body = new SceneObject("Body", root);
        var shake = new SceneObject("Shake", body);
        view.body = body.Transform;
        view.shakeParent = shake.Transform;
        view.mainBuildingSpot = new SceneObject("Spot", shake).Transform;
        var component = root.AddComponent<TownTweenAnimationComponent>();
        component.animationType = GameplayObjectAnimationType.GENERIC_TOWN;
        view.OnInstantiate();
        view.Initialize(town, Vector3.Zero, HpBarOption.ALWAYS_OFF, false, SortingLayer.GameplayTowns);

        // No state is set here; the rise has to follow from the state the town is in once it is
        // built and initialized.
        view.UpdateDisplay();
        Play(Dt);
        Assert.InRange(view.MainBuildingSpot.LocalPosition.Y, -4f, -3.99f);
        Assert.InRange(body.Transform.LocalPosition.Y, -2f, -1.99f);
        Play(0.5f);
        Assert.NotEqual(Vector3.Zero, shake.Transform.LocalPosition);
        // At about 1.5 s the rise is over, and the shake must have returned to exactly zero, or
        // the town would stay displaced.
        Play(1f);
        Assert.Equal(0f, view.MainBuildingSpot.LocalPosition.Y, 4);
        Assert.Equal(Vector3.Zero, body.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, shake.Transform.LocalPosition);

        Enter(view, State.DEAD);
        Play(3f + Dt);
        Assert.Equal(-4f, view.MainBuildingSpot.LocalPosition.Y, 4);
        Assert.Equal(-2f, body.Transform.LocalPosition.Y, 4);
        // A town component on another kind of view is a template error.
        var wrong = new SceneObject("wrong").AddComponent<TownTweenAnimationComponent>();
        Assert.Throws<InvalidOperationException>(() => wrong.Initialize(UnitView(NewUnit(Player()), null)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void AFallingSpellLandsAsItTakesEffectAndBlinksOutOnImpact(float spawnDuration)
    {
        var config = new SpellConfig { SpawnDuration = spawnDuration };
        var kind = Kind<ArchetypeSpellConfig, SpellConfig>("fireball", config);
        var spell = new Spell(Context, Player(), config, kind, 10f, Orientation.CCW, 0f, 300);
        var root = new SceneObject("spell view");
        var view = root.AddComponent<SpellDisplay>();
        view.body = new SceneObject("Body", root).Transform;
        var picture = new SceneObject("Picture", view.body.SceneObject).AddComponent<Stage.Rendering.SpriteRenderer>();
        view.startPosition = new Vector3(0f, 0.5f, 0f);
        view.impactEffectType = EffectType.Fireball;
        root.AddComponent<SpellTweenAnimationComponent>().animationType = GameplayObjectAnimationType.GENERIC_FALLING_SPELL;
        view.OnInstantiate();
        view.Initialize(spell, Vector3.Zero, false, SortingLayer.GameplaySpells);

        view.UpdateDisplay();
        // With no spawn time the spell has to be on the ground at its first update. Otherwise it
        // starts at startPosition and falls evenly: from 0.5, half the duration leaves it at 0.25.
        if (spawnDuration == 0f) Assert.Equal(Vector3.Zero, view.Body.LocalPosition);
        else
        {
            Assert.Equal(view.startPosition, view.Body.LocalPosition);
            Play(spawnDuration * 0.5f);
            Assert.Equal(0.25f, view.Body.LocalPosition.Y, 2);
            Play(spawnDuration * 0.5f + Dt);
            Assert.Equal(Vector3.Zero, view.Body.LocalPosition);
        }
        Assert.Equal(1f, picture.Color.A);
        Enter(view, State.DEAD);
        // The whole list is compared, so the impact must be played exactly once, on this view, and
        // in the same update that sees the death. The cast gives the tuple the element type of the
        // recorded list.
        Assert.Equal(new[] { (EffectType.Fireball, (GameplayObjectDisplay)view) }, Effects.ViewPlays);
        Play(0.04f);
        Assert.Equal(0f, picture.Color.A);
    }
}
