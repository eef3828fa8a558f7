/*
 * Drives the match scene's buttons, popups and keys, and checks their effect on the match and on
 * the requests to leave it. Flags, scenario and tutorial progress are set before StartPlaying
 * builds the scene. Clicks act on the interface directly, while keys are injected and need a frame
 * to be read. Popups get a few frames to open or close before they are checked. The host and
 * matchmaking only record requests, so a test runs any follow-up itself.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Tutorial;
using Stage.Input;
using Xunit;

namespace Varnok.Tests.Presentation.Interface;

public class SceneControllerTests : InterfaceTest
{
    /// <summary>
    /// The step belongs to the press: services such as the back button are ticked at the start of
    /// that frame, before the scene's components.
    /// </summary>
    private void Press(Key key)
    {
        Inject.KeyPress(key);
        Host.Step(Dt);
    }

    /// <summary>
    /// Accepting makes the local player inactive, which moves the match to its results. Continue
    /// then asks for the main menu with no follow-up, recorded as (true, false).
    /// </summary>
    [Fact]
    public void SurrenderingThroughThePopupEndsTheMatchAndContinueGoesBackToTheMenu()
    {
        StartPlaying();
        Ui.Controls.surrenderButton!.Click();
        Frames(8);
        Assert.True(Ui.SurrenderPopup.IsOpen);

        Ui.SurrenderPopup.acceptButton!.Click();
        Frames(10);
        Assert.False(Local.IsActive);
        Assert.Equal(GameState.Results, Gameplay.CurrentState);
        Assert.False(Ui.SurrenderPopup.SceneObject.ActiveSelf);
        Assert.True(Ui.EndPanel.IsShown);
        Assert.Equal("<b>Defeat</b>", Ui.EndPanel.titleLabel!.Text);

        Ui.EndPanel.continueButton!.Click();
        Assert.Equal(GameState.OutGame, Gameplay.CurrentState);
        Assert.Equal(new[] { (true, false) }, Leaves);
    }

    [Fact]
    public void TheBackKeyOpensTheSurrenderPopupAndClosesItAgain()
    {
        StartPlaying();
        Press(Key.Escape);
        Frames(8);
        Assert.True(Ui.SurrenderPopup.IsOpen);
        Press(Key.Escape);
        Frames(8);
        Assert.False(Ui.SurrenderPopup.SceneObject.ActiveSelf);
        // Closing the popup with the back key must not count as accepting the surrender.
        Assert.True(Local.IsActive);
    }

    [Fact]
    public void TheSettingsButtonOpensTheSettingsAndTheBackKeyClosesThem()
    {
        StartPlaying();
        // Set before the popup opens, so the toggle must take its state from the settings.
        // Switching it off then writes back at once, without closing the popup.
        Settings.AutoSnapNearestTown = true;
        Ui.Controls.settingsButton!.Click();
        Frames(8);
        Assert.True(Ui.SettingsPopup.IsOpen);
        Assert.True(Ui.SettingsPopup.snapToggle!.IsOn);
        Ui.SettingsPopup.snapToggle.IsOn = false;
        Assert.False(Settings.AutoSnapNearestTown);

        Press(Key.Escape); // the top popup closes first, and only it
        Frames(8);
        Assert.False(Ui.SettingsPopup.SceneObject.ActiveSelf);
        Assert.False(Ui.SurrenderPopup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AForcedNextMatchHidesTheSurrenderAndContinueStartsTheNextLesson()
    {
        Level.ForcedNext = true;
        Tutorial.FirstAvailableFtue = new FtueSequenceConfig { FtueProgress = FtueProgress.FTUE2_Farm };
        StartPlaying();
        Assert.False(Ui.Controls.surrenderButtonParent!.SceneObject.ActiveSelf);
        // The back key is a second way to the surrender popup, so hiding the button alone would
        // not be enough.
        Press(Key.Escape);
        Frames(8);
        Assert.False(Ui.SurrenderPopup.SceneObject.ActiveSelf);

        Gameplay.DealDamage(Gameplay.GameplayWorld.Towns.Find(t => !t.Owner!.IsLocal)!, Brokmoor.Varnok.Gameplay.Logic.Damage.DeadlyDamage(null));
        // Waits up to 200 frames, 10 seconds, and stops as soon as the panel shows. If it never
        // does, the title check below decides.
        for (int i = 0; i < 200 && !Ui.EndPanel.IsShown; i++) Host.Step(Dt);
        Assert.Equal("<b>Victory!</b>", Ui.EndPanel.titleLabel!.Text);
        Ui.EndPanel.Continue();
        // The reverse of a surrender: no return to the main menu, but a follow-up that starts the
        // next match.
        Assert.Equal(new[] { (false, true) }, Leaves);
        MatchHost.Leaves[0].OnFinish!(); // this scenario list has no lesson scenario: the first scenario is the fallback
        Assert.Equal(new[] { ("Test", 3) }, Matchmaking.Searches);
    }

    [Fact]
    public void KeysUpgradeTheEraReshuffleAndPlayTheSlotUnderTheMouse()
    {
        Tutorial.Completed.Add(FtueProgress.FTUE_Reshuffle);
        Scenario.GameplayModifers.Add(GameplayModifier.EraUpgradeTimer);
        // A single forced card puts the fireball in the first slot, the one the 1 key plays.
        Scenario.ForcedInitialHand = new List<ArchetypeConfig> { Config.GetArchetypeConfig("fireball") };
        StartPlaying();
        Coins(5000f);

        // The number key plays at the pointer's planet angle, so the pointer moves first. -15
        // wraps to 345.
        Inject.PointerMove(OnPlanet(-15f));
        Press(Key.D1);
        var spell = Assert.Single(Gameplay.GameplayWorld.Spells);
        Assert.Equal(345f, ((spell.Angle % 360f) + 360f) % 360f, 1);

        // Copied because the reshuffle changes the hand itself. The arrays are compared element by
        // element.
        var hand = Local.CardsInHand.ToArray();
        Press(Key.R);
        Assert.True(Local.IsOnReshuffleCooldown);
        Assert.NotEqual(hand, Local.CardsInHand.ToArray());

        Press(Key.E);
        Assert.True(Local.IsUpgrading);

        // Off the planet a number key raises the card for a click on the planet.
        Inject.PointerMove(SlotCenter(Canvas.CardInSlot(1)!) + new System.Numerics.Vector2(0f, 50f));
        // Keys count from 1 and slots from 0, so the 2 key raises the card in slot 1.
        Press(Key.D2);
        Assert.Equal(CardState.Active, Canvas.CardInSlot(1)!.CurrentState);
    }
}
