/*
 * Checks the match canvas as a whole: card slots, coin and tick bars, pointer input, tutorial
 * switches, replay and teardown. Scenario settings come before StartPlaying, because the first
 * hand and its slots are built from them. Tests then act through the simulation, the fake tutorial
 * or the canvas itself, step frames where the view has to catch up, and compare the views with the
 * local player's state. Views are pooled and can be replaced, so a slot is read again after its
 * card has changed.
 */
using System;
using System.Globalization;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Presentation;
using Xunit;

namespace Varnok.Tests.Presentation.Interface;

public class GameplayCanvasTests : InterfaceTest
{
    [Fact]
    public void ASlotThatOpensLaterShowsItsEraUntilTheHandGrowsIntoIt()
    {
        // Four slots, but three cards until the slot's era: the fourth is locked.
        Scenario.GameplayModifers.Add(GameplayModifier.UnlockCardSlot);
        StartPlaying();
        Assert.Equal(3, Local.CardsInHand.Count);
        Assert.Equal(4, Canvas.CardPositionHolders.Count);
        var locked = Canvas.CardsInHand[3]!;
        Assert.True(locked.IsLocked);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, GameplayCardDisplay.LockedSlotText, Config.EraConfig.UnlockCardSlotInEra),
            locked.nameLabel!.Text);
        Assert.Equal(0f, locked.OverlayFill);
        var cards = Canvas.CardsInHand.Take(3).ToList();

        Coins(100000f);
        // The loop counts eras itself instead of reading the player's again, so each upgrade must
        // finish within its three frames. From era 1 to an unlock in era 3, for example, it runs
        // twice.
        for (int era = Local.Era; era < Config.EraConfig.UnlockCardSlotInEra; era++)
        {
            Gameplay.UpgradeEra(Local, 0.05f);
            Frames(3);
        }
        Assert.Equal(4, Local.CardsInHand.Count);
        Assert.False(locked.SceneObject.ActiveSelf); // back in its pool
        // The slot now holds another view, so it is read again; the variable above still points to
        // the locked one that was put away.
        var opened = Canvas.CardsInHand[3]!;
        Assert.False(opened.IsLocked);
        Assert.Same(Local.CardsInHand[3], opened.GameplayCard);
    }

    [Fact]
    public void ALockedSlotIgnoresPressesAndDrags()
    {
        Scenario.GameplayModifers.Add(GameplayModifier.UnlockCardSlot);
        StartPlaying();
        Coins(1000f);
        var locked = Canvas.CardsInHand[3]!;
        var start = SlotCenter(locked);
        // Presses the slot, pulls up out of it and ends over the planet, the path that would play
        // a card. The 1000 coins keep the price from being what prevents it.
        Gesture(start, start + new System.Numerics.Vector2(0f, -30f), OnPlanet(0f));
        Assert.Equal(CardState.Idle, locked.CurrentState);
        Assert.Empty(Gameplay.GameplayWorld.Spells);
        Assert.Empty(World.Shown);
    }

    [Fact]
    public void TheCoinBarShowsTheCoinsAndTheTickBarsPreviewTheNextEconomyTick()
    {
        StartPlaying();
        // Paused so that no economy tick changes the coins or the delay, which the test sets by
        // hand.
        Simulation.PauseSimulation(true);
        Settings.EconomyTickFrequency = 2f;
        Config.EraConfig.EraBaseCoinsPerSec[0] = 5f; // 10 coins a tick
        float max = Local.MaxCoins;
        Coins(max - 2f);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", max - 2f, max), Canvas.currencyBar!.text!.Text);

        Gameplay.NetworkData.EconomyTickDelay = 0f;
        Host.Step(Dt);
        // Two coins short of the maximum, a tick of 10 would overshoot, so the preview is capped
        // and reads exactly full.
        Assert.Equal(1f, Canvas.nextTickCurrencyBar!.fill!.FillAmount, 4);
        Assert.Equal((max - 2f) / max, Canvas.nextTickProgressBar!.fill!.FillAmount, 4);
        Gameplay.NetworkData.EconomyTickDelay = 1f;
        Host.Step(Dt);
        // One second is half of the 2 s tick. The bar moves from the present coins towards the
        // capped total, so it gains half of the missing 2 coins and stands at max - 1; half of the
        // uncapped 10 would have filled it.
        Assert.Equal((max - 1f) / max, Canvas.nextTickProgressBar.fill.FillAmount, 4);
    }

    [Fact]
    public void PointerInputIsOffDuringTheIntroAndTheOutro()
    {
        StartPlaying(untilGameplay: false);
        RunUntil(GameState.Intro);
        Assert.False(Canvas.graphicRaycaster!.PointerHitTesting);
        RunUntil(GameState.Gameplay);
        Assert.True(Canvas.graphicRaycaster.PointerHitTesting);
        // Destroying the opponent's town ends the match, which is the quick way into the outro.
        Gameplay.DealDamage(Gameplay.GameplayWorld.Towns.Find(t => !t.Owner!.IsLocal)!, Brokmoor.Varnok.Gameplay.Logic.Damage.DeadlyDamage(null));
        RunUntil(GameState.Outro, maxFrames: 3);
        Assert.False(Canvas.graphicRaycaster.PointerHitTesting);
    }

    [Fact]
    public void TheTutorialSwitchesPanelsAndRestrictsCardsIncludingThosePlacedLater()
    {
        // Fixes the kinds and their order: the names below find their views, and the farm's place
        // at index 2 is where its replacement is looked for.
        Scenario.ForcedInitialHand = new[] { "fireball", "soldier", "farm", "archer" }.Select(Config.GetArchetypeConfig).ToList();
        StartPlaying();
        Assert.Equal(1, Tutorial.UiReadyCalls);

        Tutorial.BottomPanel(false);
        Tutorial.ResourceBar(false);
        Tutorial.EraButton(false);
        Tutorial.EraPointer(true);
        Assert.False(Canvas.bottomPanelParent!.SceneObject.ActiveSelf);
        Assert.False(Canvas.resourceBarParent!.SceneObject.ActiveSelf);
        Assert.False(Canvas.upgradeEraParent!.SceneObject.ActiveSelf);
        Assert.True(Canvas.eraUpgradePointer!.SceneObject.ActiveSelf);
        Tutorial.BottomPanel(true);

        Tutorial.CardPointers(true, "soldier");
        // Passing false turns input off for all cards but the named ones, so soldier and farm stay
        // usable.
        Tutorial.CardInteraction(false, "soldier", "farm");
        Assert.True(ViewOf("soldier").arrowPointer!.SceneObject.ActiveSelf);
        Assert.False(ViewOf("fireball").arrowPointer!.SceneObject.ActiveSelf);
        Assert.False(ViewOf("fireball").TakesInput);
        Assert.True(ViewOf("farm").TakesInput);

        // The card drawn after a play takes the lists as they stand.
        Coins(1000f);
        ViewOf("farm").PlayCard(20f);
        Frames(1);
        var drawn = Canvas.CardsInHand[2]!;
        string kind = drawn.GameplayCard!.ArchetypeConfig.Id;
        // The drawn kind is not fixed, so the expected values are worked out from it: a soldier
        // takes input and has the pointer, a farm just takes input, and other kinds have neither.
        Assert.Equal(kind is "soldier" or "farm", drawn.TakesInput);
        Assert.Equal(kind == "soldier", drawn.arrowPointer!.SceneObject.ActiveSelf);

        // Without names the calls lift the restriction and hide the pointers for the whole hand,
        // the newly drawn card included.
        Tutorial.CardInteraction(true);
        Tutorial.CardPointers(false);
        Assert.All(CardViews(), v => Assert.True(v.TakesInput));
        Assert.All(CardViews(), v => Assert.False(v.arrowPointer!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void WhileTheMatchIsReplayedTheHandIsNotRedrawn()
    {
        StartPlaying();
        var views = Canvas.CardsInHand.ToList();
        Replay.Begin(Gameplay, Players);
        // Both refreshes are called directly while the replay is open. Had they gone through, the
        // hand could hold other views and the coin text would read 0 of the maximum.
        Canvas.RefreshCards(Local.CardsInHand);
        Canvas.RefreshCurrency(0f);
        Assert.Equal(views, Canvas.CardsInHand.ToList());
        Assert.NotEqual("0/" + Local.MaxCoins.ToString(CultureInfo.InvariantCulture), Canvas.currencyBar!.text!.Text);
        Replay.Complete();
    }

    [Fact]
    public void TheCanvasIsTheLiveInstanceUntilItsSceneGoes()
    {
        StartPlaying();
        Assert.Same(Canvas, GameplayCanvas.Instance);
        Canvas.SceneObject.Destroy();
        // The teardown is complete after the next step, not at the call. The instance must then be
        // cleared and no card view may be left in the pool, or a later match would meet objects of
        // a scene that is gone.
        Host.Step(Dt);
        Assert.Null(GameplayCanvas.Instance);
        Assert.Empty(Pooling.GetInstances(Canvas.cardInHandTemplate!));
    }
}
