/*
 * Plays cards from the local player's hand in a full match scene and checks what each gesture does
 * to the card view, the match and the planet's rotation. A test forces a known hand, runs the
 * match into gameplay, sets the coins and only then looks up views by kind. Input arrives either
 * as injected fingers over several frames or as direct calls on the view. Results are read from
 * the world's spells, the view's state, the recorded previews and the camera service's rotation
 * flag.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Presentation;
using Xunit;

namespace Varnok.Tests.Presentation.Interface;

public class HandCardTests : InterfaceTest
{
    /// <summary>
    /// The order matters: forced cards fill the slots in this sequence, so a test can reach the
    /// soldier's slot as index 1.
    /// </summary>
    private static readonly string[] Opening = { "fireball", "soldier", "farm", "archer" };

    /// <summary>
    /// The hand and modifiers go into the scenario before StartPlaying, because the match is dealt
    /// from it there. On return the match is 20 frames into gameplay, with the appear animations
    /// over. Modifiers are added to the scenario's Vanilla entry and do not replace it.
    /// </summary>
    private void StartWithOpeningHand(params GameplayModifier[] modifiers)
    {
        Scenario.ForcedInitialHand = Opening.Select(Config.GetArchetypeConfig).ToList();
        Scenario.GameplayModifers.AddRange(modifiers);
        StartPlaying();
    }

    /// <summary>
    /// Maps an angle into 0 to 360 so that equal directions compare equal. The remainder keeps the
    /// sign of its operand, hence the added turn: -40 gives -40 + 360 = 320, and 320 gives 680 %
    /// 360 = 320.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Fact]
    public void ADraggedCardReleasedOverThePlanetIsPlayedAtTheAngleUnderTheCursor()
    {
        StartWithOpeningHand();
        // Must come before the OnPlanet calls below, which turn planet angles into screen points
        // using the planet's rotation at that moment.
        Ui.Camera.HandleRotation(25f); // the planet has turned: the angle is the planet's, not the screen's
        Coins(1000f);
        var card = ViewOf("fireball");
        var start = SlotCenter(card);

        // All the points are computed before the finger goes down, so a drag that turned the
        // planet would make the release miss -40. The first short move starts the drag without
        // reaching the planet, and adds no preview.
        Gesture(start, start + new Vector2(0f, -12f), OnPlanet(-30f), OnPlanet(-40f));

        var spell = Assert.Single(Gameplay.GameplayWorld.Spells);
        Assert.Equal(Wrap(-40f), Wrap(spell.Angle), 1);
        Assert.Equal(CardState.Play, card.CurrentState);
        Assert.Equal(2, World.Shown.Count); // a preview at each drag step over the planet
        Assert.False(World.PreviewVisible);
        Assert.True(Cameras.EnableRotation);
        Assert.Equal(25f, Wrap(Ui.Camera.planetSpriteRenderer!.Transform.LocalEulerAngles.Z), 2); // the drag did not turn the planet

        Frames(10);
        Assert.False(card.SceneObject.ActiveSelf); // the played view went back to its pool
        Assert.DoesNotContain(Canvas.CardsInHand, v => ReferenceEquals(v, card));
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other: the first has 1000 coins but a bad
    /// release point, the second a good point but no coins.
    /// </summary>
    [Theory]
    [InlineData(true, false)]  // released over the hand, below the play line
    [InlineData(false, true)]  // over the planet, but the card cannot be paid
    public void AReleaseBelowThePlayLineOrWithoutTheCoinsPlaysNothing(bool belowLine, bool broke)
    {
        StartWithOpeningHand();
        float coins = Coins(broke ? 0f : 1000f);
        var card = ViewOf("fireball");
        var start = SlotCenter(card);
        var end = belowLine ? start + new Vector2(60f, -40f) : OnPlanet(0f);

        Gesture(start, start + new Vector2(0f, -20f), end);
        Frames(2);

        Assert.Empty(Gameplay.GameplayWorld.Spells);
        // Exact equality also needs no income to land during the six frames since the coins were
        // set: four in the gesture, two after it.
        Assert.Equal(coins, Local.Coins);
        Assert.Contains(card, Canvas.CardsInHand);
        Assert.NotEqual(CardState.Play, card.CurrentState);
        Assert.False(World.PreviewVisible);
    }

    /// <summary>
    /// A tap is a gesture without moves, so the finger goes down and up at one point over two
    /// frames. The first tap raises the card and holds the planet still; the second plays it and
    /// releases the rotation.
    /// </summary>
    [Fact]
    public void TapACardThenTapThePlanetPlaysItThereAndThePlanetTurnsAgain()
    {
        StartWithOpeningHand();
        Coins(1000f);
        var card = ViewOf("fireball");
        Tap(SlotCenter(card));
        Assert.Equal(CardState.Active, card.CurrentState);
        Assert.False(Cameras.EnableRotation);
        Frames(3);

        Tap(OnPlanet(30f));
        var spell = Assert.Single(Gameplay.GameplayWorld.Spells);
        Assert.Equal(30f, Wrap(spell.Angle), 1);
        Assert.True(Cameras.EnableRotation);
    }

    [Fact]
    public void TapACardThenTapBelowThePlayLinePutsItBack()
    {
        StartWithOpeningHand();
        Coins(1000f);
        var card = ViewOf("fireball");
        var other = ViewOf("soldier");
        Tap(SlotCenter(card));
        Frames(3);

        // The point is offset from another card's slot, so the tap lands away from the raised card
        // yet still in the hand's area.
        Tap(SlotCenter(other) + new Vector2(0f, 60f));
        Frames(1);
        Assert.Equal(CardState.Idle, card.CurrentState);
        Assert.True(Cameras.EnableRotation);
        Assert.Empty(Gameplay.GameplayWorld.Spells);
    }

    /// <summary>
    /// No frame is stepped between the calls, so the first card must drop to Idle inside the second
    /// card's activation and not on a later update.
    /// </summary>
    [Fact]
    public void RaisingOneCardLowersTheOtherTapRaisedCard()
    {
        StartWithOpeningHand();
        Coins(1000f);
        var first = ViewOf("fireball");
        var second = ViewOf("soldier");
        first.ActivateCardByClick();
        Assert.Equal(CardState.Active, first.CurrentState);
        second.ActivateCardByClick();
        Assert.Equal(CardState.Idle, first.CurrentState);
        Assert.Equal(CardState.Active, second.CurrentState);
    }

    /// <summary>
    /// A raised card holds the rotation lock. Here it leaves through a reshuffle, with no second
    /// tap to release the lock, so its removal has to do so or the planet would stay stuck.
    /// </summary>
    [Fact]
    public void ATapRaisedCardThatLeavesTheHandGivesThePlanetItsRotationBack()
    {
        Tutorial.Completed.Add(Brokmoor.Varnok.Tutorial.FtueProgress.FTUE_Reshuffle);
        StartWithOpeningHand();
        Coins(1000f);
        var card = ViewOf("fireball");
        card.ActivateCardByClick();
        Assert.False(Cameras.EnableRotation);
        Ui.ReshuffleButton.Click();
        Frames(1);
        Assert.True(Local.IsOnReshuffleCooldown);
        // The local deck holds a single fireball, so finding none among the views shows that the
        // raised card itself has gone.
        Assert.DoesNotContain(CardViews(), v => v.GameplayCard!.ArchetypeConfig.Id == "fireball");
        Assert.True(Cameras.EnableRotation);
    }

    [Fact]
    public void WhileTwoFingersAreDownTheSecondTapIsIgnored()
    {
        StartWithOpeningHand();
        Coins(1000f);
        var card = ViewOf("fireball");
        Tap(SlotCenter(card));
        Frames(3);
        // Gesture drives finger 0 only, so both touches are injected by hand. They go down in one
        // frame and lift together in the next, leaving no frame with a single finger down.
        Inject.TouchDown(0, OnPlanet(0f));
        Inject.TouchDown(1, OnPlanet(30f));
        Host.Step(Dt);
        Inject.TouchUp(0, OnPlanet(0f));
        Inject.TouchUp(1, OnPlanet(30f));
        Host.Step(Dt);
        Assert.Empty(Gameplay.GameplayWorld.Spells);
        Assert.Equal(CardState.Active, card.CurrentState);

        // The next single tap is the second tap.
        Tap(OnPlanet(-20f));
        Assert.Single(Gameplay.GameplayWorld.Spells);
    }

    [Fact]
    public void APlayReplacesOnlyThePlayedCardsView()
    {
        StartWithOpeningHand();
        Coins(1000f);
        // A copy is needed because the canvas changes its own list when the card is played.
        var before = Canvas.CardsInHand.ToList();
        var played = ViewOf("fireball");
        played.PlayCard(0f);
        Frames(1);

        var after = Canvas.CardsInHand.ToList();
        // Compares slot by slot. The played slot must hold a different view object, and a slot
        // still showing the same card must keep its view. A slot whose card changed for another
        // reason is not checked.
        for (int i = 0; i < before.Count; i++)
        {
            if (ReferenceEquals(before[i], played)) Assert.NotSame(played, after[i]);
            else if (ReferenceEquals(before[i]!.GameplayCard, after[i]!.GameplayCard)) Assert.Same(before[i], after[i]);
        }
        // The views that stayed keep their state: no second appear animation.
        Assert.All(after.Where(v => before.Contains(v)), v => Assert.NotEqual(CardState.Spawn, v!.CurrentState));
    }

    /// <summary>
    /// The card's body has two resting poses: the locked height and scale while the price is out of
    /// reach, and height 0 with scale 1 once it can be paid. The frames before each check let the
    /// body settle.
    /// </summary>
    [Fact]
    public void AnUnaffordableCardRestsLowAndSmallAndRisesWhenItCanBePaid()
    {
        StartWithOpeningHand();
        Coins(0f);
        Frames(10);
        var card = ViewOf("fireball");
        var body = card.CardTransform!;
        Assert.Equal(card.lockedYPos, body.LocalPosition.Y, 2);
        Assert.Equal(card.lockedScale, body.LocalScale.X, 2);

        // Hovering changes its state, not its pose.
        card.PointerEnter(null!);
        Frames(6);
        Assert.Equal(CardState.Hover, card.CurrentState);
        Assert.Equal(card.lockedYPos, body.LocalPosition.Y, 2);
        // The hover ends before the coins arrive, so the final pose is due to the price alone.
        card.PointerExit(null!);

        Coins(1000f);
        Frames(6);
        Assert.Equal(0f, body.LocalPosition.Y, 2);
        Assert.Equal(1f, body.LocalScale.X, 2);
    }

    /// <summary>
    /// In the first row a tick brings 5 · 2 = 10 coins. The price of 50 is therefore 5 ticks, the
    /// missing 50 - 20 = 30 are 3 ticks, and the 0.5 seconds already passed come off: 5.5 / 10 =
    /// 0.55.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 50, 20f, 0.5f, 0.55f)] // full = 5 ticks, left = 3: (2·3 − 0.5) / (2·5)
    [InlineData(0f, 2f, 50, 20f, 0.5f, 1f)]    // no income: the wait never ends, the overlay is full (not NaN)
    [InlineData(5f, 2f, 50, 60f, 0.5f, 0f)]    // affordable: no overlay
    public void TheWaitOverlayShowsTheShareOfTheWaitLeft(float incomePerSecond, float period, int price, float coins, float elapsed, float fill)
    {
        StartWithOpeningHand();
        var card = ViewOf("fireball");
        Config.EraConfig.EraBaseCoinsPerSec[0] = incomePerSecond;
        Settings.EconomyTickFrequency = period;
        card.GameplayCard!.RelevantConfig!.Cost = price;
        // The view is told to read its configuration again after the price has been changed
        // underneath it.
        card.UpdateCardConfig(Local);
        // Paused before the coins and the elapsed time are set, so the frame that redraws the
        // overlay cannot move either of them.
        Simulation.PauseSimulation(true);
        Coins(coins);
        Gameplay.NetworkData.EconomyTickDelay = elapsed;
        Host.Step(Dt);
        Assert.Equal(fill, card.OverlayFill, 3);
    }

    /// <summary>
    /// Angles grow counter-clockwise, so with the clockwise side forced 40 is refused and -40 is
    /// accepted. The rule has to reach views placed later, and has to be cleared from views that
    /// are used again.
    /// </summary>
    [Fact]
    public void AForcedSideRefusesAReleaseOnTheOtherSideAndAPooledCardForgetsIt()
    {
        StartWithOpeningHand();
        Coins(1000f);
        Tutorial.ForceSide(true, Orientation.CW);
        var card = ViewOf("fireball");
        card.PlayCard(40f); // counter-clockwise of the own town at 0
        Assert.Empty(Gameplay.GameplayWorld.Spells);
        Assert.NotEqual(CardState.Play, card.CurrentState);

        // A view placed after the call takes the side too.
        ViewOf("soldier").PlayCard(-40f);
        Frames(10);
        // The view that took the soldier's place in the second slot.
        var placed = Canvas.CardsInHand[1]!;
        Assert.True(placed.forcePlayOrientation);

        // Once the lesson lifts the rule, a view from the pool plays on either side.
        Tutorial.ForceSide(false, Orientation.CW);
        ViewOf("farm").PlayCard(40f);
        Frames(10);
        Assert.All(CardViews(), v => Assert.False(v.forcePlayOrientation));
        // Counted just before the last play, so the check covers that play alone. It uses the 40
        // degrees that were refused at the start.
        int spells = Gameplay.GameplayWorld.Spells.Count;
        ViewOf("fireball").PlayCard(40f);
        Assert.Equal(spells + 1, Gameplay.GameplayWorld.Spells.Count);
    }

    [Fact]
    public void ACardShowsItsKindsFigureInTheOwnersColour()
    {
        var texture = new Stage.Rendering.Texture("figure", 64, 64);
        var body = new Stage.Rendering.Sprite("body", texture, new Stage.Mathematics.RectF(0, 0, 32, 64), new Vector2(0.5f, 0f), 400f);
        var cloth = new Stage.Rendering.Sprite("cloth", texture, new Stage.Mathematics.RectF(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 400f);
        // Set before BuildScene, which hands it to the interface. The cloth is listed first but
        // has order 1 and the body order 0, so the expected child order, body then cloth, shows
        // that parts are sorted by that number. Only the cloth is flagged for recolouring.
        Figure = config => config.ID.StartsWith("soldier", StringComparison.Ordinal)
            ? new HandFigure(new[] { new HandFigurePart(cloth, new Vector2(0f, 0.08f), 1, true), new HandFigurePart(body, Vector2.Zero, 0, false) })
            : null;
        Scenario.ForcedInitialHand = Opening.Select(Config.GetArchetypeConfig).ToList();
        BuildScene();
        // StartPlaying would seat the local player at 0, so the steps are spelled out here. Seat 1
        // takes the second hue, which is checked to be non-zero so that a shader left without a
        // hue shift cannot pass.
        Seat(2, localSeat: 1);
        StartMatch();
        RunUntil(GameState.Gameplay);
        Frames(4);

        var figure = ViewOf("soldier").displayParent!.SceneObject.GetComponentInChildren<GameplayObjectUI>()!;
        Assert.Equal(new[] { "body", "cloth" }, figure.SceneObject.Transform.Children.Select(c => c.SceneObject.Name));
        var recolored = Assert.Single(figure.recolored);
        Assert.NotEqual(0f, Local.HSV.X);
        Assert.Equal(Local.HSV, recolored.Shader.HsvaAdjust);
        // A kind without a figure shows its badge.
        Assert.NotNull(ViewOf("fireball").displayParent!.SceneObject.GetComponentInChildren<Stage.UI.RoundedPanel>());
    }

    /// <summary>
    /// The card is raised first and switched off afterwards, so the refusal must happen at release.
    /// The coins suffice and the point is over the planet, so neither can be the cause. The
    /// rotation lock must still be released.
    /// </summary>
    [Fact]
    public void AReleaseAfterTheTutorialSwitchedTheCardOffPlaysNothing()
    {
        StartWithOpeningHand();
        Coins(1000f);
        var card = ViewOf("fireball");
        card.ActivateCardByClick();
        Tutorial.CardInteraction(false, "soldier");
        card.OnEndDrag(OnPlanet(0f));
        Assert.Empty(Gameplay.GameplayWorld.Spells);
        Assert.Equal(CardState.Idle, card.CurrentState);
        Assert.True(Cameras.EnableRotation);
    }
}
