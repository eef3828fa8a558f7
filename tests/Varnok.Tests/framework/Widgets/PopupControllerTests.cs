/*
 * Exercises popups through their whole life: opening on activation, sliding and fading, closing by
 * button or back key, and being cut off halfway. The popups of a test share one back-button
 * service, whose handler count shows which of them still listen. Animation time advances only
 * through Run and PressBack, in frames of Dt, so the expected positions follow from the number of
 * frames stepped.
 */
using System.Numerics;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.Input;
using Stage.UI;
using Xunit;

namespace Varnok.Tests.Framework.Widgets;

public sealed class PopupControllerTests : WidgetTest
{
    private readonly BackButtonService _backButton = new();

    /// <summary>
    /// Counts calls to Close before passing them on, so a test can tell a close request from the
    /// end of the closing animation.
    /// </summary>
    private sealed class CountingPopup : PopupController
    {
        public int Closes;
        public override void Close()
        {
            Closes++;
            base.Close();
        }
    }

    /// <summary>A popup with a body and an overlay; its close button sits outside it so it stays clickable.</summary>
    private CountingPopup MakePopup(string name, bool active = true)
    {
        // Built inactive so that the body, overlay, button and service are all set before
        // activation opens the popup.
        var root = new SceneObject(name, null, active: false);
        var popup = root.AddComponent<CountingPopup>();
        popup.body = new SceneObject("Body", root).Transform;
        popup.overlay = new SceneObject("Overlay", root).AddComponent<CanvasGroup>();
        popup.closeButton = new SceneObject(name + "Close").AddComponent<Button>();
        popup.BackButtonService = _backButton;
        if (active) root.SetActive(true);
        return popup;
    }

    /// <summary>One frame, pressing the back key, then the back-key service's per-frame call.</summary>
    private void PressBack()
    {
        // The key is injected first and the frame stepped next, so the press is current when the
        // service's Update runs.
        Engine.Input.Inject.KeyPress(Key.Escape);
        Host.Step(Dt);
        _backButton.Update();
    }

    [Fact]
    public void OpeningFadesInAndSlidesUpThenClosingSlidesAwayAndDeactivates()
    {
        var popup = MakePopup("p");
        Assert.Equal(PopupController.HIDDEN_BODY_Y, popup.body!.LocalPosition.Y);
        Assert.Equal(0f, popup.overlay!.Alpha);
        // Three frames of 0.125 s cover the whole opening.
        Run(0.375f);
        Assert.Equal(0f, popup.body.LocalPosition.Y, 3);
        Assert.Equal(1f, popup.overlay.Alpha, 3);
        Assert.True(popup.IsOpen);

        popup.closeButton!.Click();
        // The handler goes as soon as closing starts, not when the slide ends.
        Assert.Equal(0, _backButton.HandlerCount);
        // Two of the three closing frames leave the object active; the third, below, finishes the
        // slide and deactivates it.
        Run(0.25f);
        Assert.True(popup.SceneObject.ActiveSelf);
        Run(0.125f);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(PopupController.HIDDEN_BODY_Y, popup.body.LocalPosition.Y, 3);
        Assert.Equal(0f, popup.overlay.Alpha, 3);
    }

    [Fact]
    public void StackedPopupsCloseTopFirstOnTheBackKey()
    {
        var lower = MakePopup("lower");
        var upper = MakePopup("upper");
        Run(0.5f);

        PressBack();
        Assert.Equal((0, 1), (lower.Closes, upper.Closes));
        PressBack(); // the upper one is still sliding away; the key already goes to the one below
        Assert.Equal((1, 1), (lower.Closes, upper.Closes));
        Run(0.5f);
        Assert.False(upper.SceneObject.ActiveSelf);
        Assert.False(lower.SceneObject.ActiveSelf);
        // With no popup left open, a further press must reach nobody.
        PressBack();
        Assert.Equal((1, 1), (lower.Closes, upper.Closes));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APopupDisabledOrDestroyedMidAnimationLeavesNoHandlerBehind(bool destroy)
    {
        var lower = MakePopup("lower");
        var popup = MakePopup("p");
        // One frame out of three stops the slide partway, strictly between the hidden position and
        // zero.
        Run(0.125f);
        float stoppedAt = popup.body!.LocalPosition.Y;
        if (destroy) popup.SceneObject.DestroyImmediate();
        else popup.SceneObject.SetActive(false);

        Assert.Equal(1, _backButton.HandlerCount); // the lower popup's
        // The button is a separate object and still clickable, so a zero count shows that the
        // popup removed its click listener.
        popup.closeButton!.Click();
        Assert.Equal(0, popup.Closes);
        PressBack();
        Assert.Equal((1, 0), (lower.Closes, popup.Closes));
        Run(0.5f);
        if (destroy) return;

        Assert.Equal(stoppedAt, popup.body.LocalPosition.Y); // the tween stopped where it stood
        Assert.True(stoppedAt > PopupController.HIDDEN_BODY_Y && stoppedAt < 0f);
        popup.SceneObject.SetActive(true); // enabling again restarts the slide
        Assert.Equal(PopupController.HIDDEN_BODY_Y, popup.body.LocalPosition.Y);
        // The back key closed the lower popup above, so this single handler belongs to the popup
        // just enabled again.
        Assert.Equal(1, _backButton.HandlerCount);
    }

    [Fact]
    public void OpeningTwiceSubscribesOnce()
    {
        var popup = MakePopup("p");
        // Activation in MakePopup has already opened the popup, which makes this the second
        // opening.
        popup.Open();
        Assert.Equal(1, _backButton.HandlerCount);
        popup.Close();
        Assert.Equal(0, _backButton.HandlerCount);
    }
}
