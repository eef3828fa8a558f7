/*
 * Checks scene transitions: fade in, load, callback, fade out, and what happens when requests
 * overlap or a scene is loaded another way. Each test first calls StartInMainMenu, which launches
 * the game, waits for it to settle and starts recording loads in _loads. After that the tests
 * advance time by fixed steps and compare the overlay's alpha, the recorded loads and the
 * callbacks.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Logging;
using Stage.Tweening;
using Xunit;

namespace Varnok.Tests.Framework.App;

public sealed class SceneNavigationTests : FrameworkTest
{
    private const float Step = 0.1f; // two steps make one 0.2 s fade

    private readonly List<int> _loads = new();
    private LoadingOverlayService _overlay = null!;
    private ISceneNavigationService _navigation = null!;

    /// <summary>
    /// Must run first in a test, since it fills _overlay and _navigation.
    /// </summary>
    private void StartInMainMenu()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => Engine.Scenes.ActiveScene?.Index == (int)SceneType.MainMenu);
        // Cast to the concrete class because the tests read its scene objects and alpha.
        _overlay = (LoadingOverlayService)ServiceManager.Get<ILoadingOverlayService>();
        _navigation = ServiceManager.Get<ISceneNavigationService>();
        // Waits out the fade of the start-up transition, so that it cannot mix with the one under
        // test.
        RunUntil(() => !_overlay.TransitionObject.ActiveSelf);
        // Attached last so that _loads leaves out the loads made during start-up.
        Engine.Scenes.SceneLoaded += s => _loads.Add(s.Index);
    }

    [Fact]
    public void TransitionFadesInLoadsRunsTheCallbackAndFadesOut()
    {
        StartInMainMenu();
        int callbacks = 0;
        _navigation.DoSceneTransition(SceneType.Gameplay, () =>
        {
            callbacks++;
            // The callback runs when the scene has loaded, at the start of the fade-out.
            Assert.Equal((int)SceneType.Gameplay, Engine.Scenes.ActiveScene!.Index);
            Assert.Equal(1f, _overlay.TransitionAlpha);
        });
        Assert.True(Logs.Contains(LogLevel.Info, "Set scene:Gameplay"));
        Assert.True(_overlay.TransitionObject.ActiveSelf);

        Host.Step(Step);
        // One step of 0.1 s is half of the 0.2 s fade, so the alpha is the default easing at 0.5,
        // compared to three decimals.
        Assert.Equal(Easing.Evaluate(Tween.DefaultEase, 0.5f), _overlay.TransitionAlpha, 3);
        Assert.Empty(_loads);

        Host.Step(Step); // opaque: the load is queued and runs at the end of this frame
        Assert.Equal(new[] { (int)SceneType.Gameplay }, _loads);
        Assert.Equal(1, callbacks);
        Assert.True(_overlay.TransitionObject.ActiveSelf);

        Host.Step(Step);
        // The fade-out runs the same easing downwards: half way through, the alpha is 1 minus the
        // eased 0.5.
        Assert.Equal(1f - Easing.Evaluate(Tween.DefaultEase, 0.5f), _overlay.TransitionAlpha, 3);
        Host.Step(Step);
        Assert.Equal(0f, _overlay.TransitionAlpha);
        Assert.False(_overlay.TransitionObject.ActiveSelf);

        // Extra frames after the end prove that neither the callback nor the load happens a second
        // time.
        Host.RunFrames(5, Step);
        Assert.Equal(1, callbacks);
        Assert.Single(_loads);
        Assert.True(Manager.IsAlive);
    }

    [Theory]
    [InlineData(0)] // both requests in one frame
    [InlineData(1)] // the second one halfway through the fade-in
    public void TwoRequestsBeforeTheLoadLoadOnceWithTheLaterTargetAndCallback(int framesBetween)
    {
        StartInMainMenu();
        var calls = new List<string>();
        _navigation.DoSceneTransition(SceneType.Gameplay, () => calls.Add("first"));
        Host.RunFrames(framesBetween, Step);
        _navigation.DoSceneTransition(SceneType.MainMenu, () => calls.Add("second"));

        // Eight steps are 0.8 s, enough for a fade-in and a fade-out of 0.2 s each, with room for
        // a restarted fade.
        Host.RunFrames(8, Step);

        Assert.Equal(new[] { (int)SceneType.MainMenu }, _loads);
        Assert.Equal(new[] { "second" }, calls);
        Assert.False(_overlay.TransitionObject.ActiveSelf);
    }

    [Fact]
    public void ASceneLoadedByOtherMeansStillFadesOutAndRunsThePendingCallback()
    {
        StartInMainMenu();
        int callbacks = 0;
        _navigation.DoSceneTransition(SceneType.Gameplay, () => callbacks++);
        // Loads directly, past the navigation service, while its fade-in towards Gameplay is still
        // pending.
        Engine.Scenes.LoadScene((int)SceneType.MainMenu);
        Host.Step(Step);

        Assert.Equal(1, callbacks);
        Host.RunFrames(8, Step);
        // Only the direct load is recorded: the pending Gameplay load must be dropped, or it would
        // replace the scene that was just opened.
        Assert.Equal(new[] { (int)SceneType.MainMenu }, _loads);
        Assert.False(_overlay.TransitionObject.ActiveSelf);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void FadesFollowTheTimeScale()
    {
        StartInMainMenu();
        // With scaled time stopped, five frames leave the alpha at 0, and since the load waits for
        // an opaque overlay, nothing loads.
        Engine.Time.TimeScale = 0f;
        _navigation.DoSceneTransition(SceneType.Gameplay);
        Host.RunFrames(5, Step);
        Assert.Equal(0f, _overlay.TransitionAlpha);
        Assert.Empty(_loads);

        Engine.Time.TimeScale = 1f;
        // Two steps complete the 0.2 s fade-in, which lets the load run.
        Host.RunFrames(2, Step);
        Assert.Equal(new[] { (int)SceneType.Gameplay }, _loads);
    }

    [Fact]
    public void OverlayAndDisconnectNoticeShowAndHideAtOnce()
    {
        StartInMainMenu();
        // No frame is run in this test after the setup, so the objects must switch inside the
        // calls themselves.
        _overlay.ShowOverlay();
        _overlay.ShowDisconnect();
        Assert.True(_overlay.OverlayObject.ActiveSelf);
        Assert.True(_overlay.DisconnectObject.ActiveSelf);
        _overlay.HideOverlay();
        _overlay.HideDisconnect();
        Assert.False(_overlay.OverlayObject.ActiveSelf);
        Assert.False(_overlay.DisconnectObject.ActiveSelf);
    }
}
