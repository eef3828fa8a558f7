/*
 * Checks finger tracking and the gesture arithmetic built on it: twist, pinch, wheel zoom and
 * damping. The input tests queue pointer, touch or wheel changes through Engine.Input.Inject, and
 * Host.Step turns them into one frame's fingers and events. Twist and pinch are changes since the
 * frame before, so the number of steps between injections is part of what is tested. The twist and
 * damping theories call the Gestures functions directly and need no frame.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage.Input;
using Stage.Tests.UI;
using Xunit;

namespace Stage.Tests.Input;

public sealed class GestureTests : UiTest
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Screen y grows downwards, so a turn from right to up counts as positive. In the fourth case
    /// the start lies at 179.427° and the end at −1.146°; the raw difference of −180.573° is
    /// wrapped by a full turn to 179.427°.
    /// </summary>
    [Theory]
    [InlineData(740, 360, 640, 260, 90f)]      // right to above the centre: counter-clockwise on the screen
    [InlineData(640, 260, 740, 360, -90f)]
    [InlineData(740, 360, 540, 360, 180f)]     // half a turn reads +180, never −180
    [InlineData(540, 359, 740, 362, 179.4271f)]   // just short of half a turn, the short way
    [InlineData(740, 360, 740, 350, 5.7106f)]
    [InlineData(640, 360, 740, 360, 0f)]       // from the centre itself: no angle to turn from
    public void TwistIsTheSignedChangeOfAngleAboutTheCentre(float x0, float y0, float x1, float y1, float degrees)
    {
        Assert.Equal(degrees, Gestures.TwistDegrees(new Vector2(x0, y0), new Vector2(x1, y1), Centre), 3);
    }

    [Fact]
    public void TheMouseIsFingerZeroAndTwistsFrameByFrameWhileHeld()
    {
        var input = Engine.Input.Inject;
        var twists = new List<float>();
        Engine.Input.FingerDown += f => twists.Add(f.TwistDegrees(Centre));
        Engine.Input.FingerUpdate += f => twists.Add(f.TwistDegrees(Centre));

        input.PointerMove(new Vector2(740, 360));
        Host.Step();
        Assert.Empty(Engine.Input.Fingers);       // hovering is no finger
        input.PointerDown(new Vector2(740, 360));
        Host.Step();
        input.PointerMove(new Vector2(640, 260));
        Host.Step();
        Host.Step();
        input.PointerMove(new Vector2(540, 360));
        Host.Step();
        // One entry per frame from the press on: the press itself has nothing to turn from, the
        // move to the top gives 90, the idle frame gives 0 because the twist does not add up, and
        // the move to the left gives 90 again.
        Assert.Equal(new[] { 0f, 90f, 0f, 90f }, twists, new Near(1e-3f));

        // A released finger stays listed for the frame of its release, where only includeReleased
        // counts it, and is gone one frame later.
        input.PointerUp(new Vector2(540, 360));
        Host.Step();
        Assert.Equal(0, Engine.Input.CountFingers());
        Assert.Equal(1, Engine.Input.CountFingers(includeReleased: true));
        Host.Step();
        Assert.Empty(Engine.Input.Fingers);
    }

    [Fact]
    public void GlobalFingerEventsFollowTwoInjectedFingersAndTheUpEventStillCountsItsFinger()
    {
        var input = Engine.Input.Inject;
        var log = new List<string>();
        Engine.Input.FingerDown += f => log.Add($"down {f.Index} {f.ScreenPosition.X}");
        Engine.Input.FingerUpdate += f => log.Add($"update {f.Index} {f.ScreenPosition.X}");
        // The count is taken inside the handler, so it shows what a listener sees during the
        // event, not after the frame.
        Engine.Input.FingerUp += f => log.Add($"up {f.Index} {f.ScreenPosition.X} count {Engine.Input.CountFingers(includeReleased: true)}");

        input.TouchDown(0, new Vector2(100, 100));
        Host.Step();
        input.TouchDown(1, new Vector2(300, 100));
        input.TouchMove(0, new Vector2(110, 100));
        Host.Step();
        input.TouchUp(0, new Vector2(120, 100));
        Host.Step();
        input.TouchUp(1, new Vector2(300, 100));
        Host.Step();
        input.TouchDown(2, new Vector2(50, 50));  // a tap inside one frame
        input.TouchUp(2, new Vector2(50, 50));
        Host.Step();

        // Within a frame the events go by finger, not by injection: finger 1 goes down before
        // finger 0 moves, yet the update of 0 comes first. A held finger gets an update even when
        // it is still, as finger 1 does at 300, and the tap gives a down and an up with no update
        // between.
        Assert.Equal(new[]
        {
            "down 0 100",
            "update 0 110", "down 1 300",
            "up 0 120 count 2", "update 1 300",
            "up 1 300 count 1",
            "down 2 50", "up 2 50 count 1",
        }, log);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1f, 1.1f)]                  // one notch clears a 5 % dead zone
    [InlineData(-1f, 1f, 1f / 1.1f)]
    [InlineData(2f, 0.5f, 1.1f)]                // the sensitivity scales the notches
    [InlineData(1f, -1f, 1f / 1.1f)]
    public void TheWheelPinches(float notches, float sensitivity, float scale)
    {
        // Notches times sensitivity decides the scale: 2 × 0.5 zooms by 1.1 just as 1 × 1 does,
        // and a product of −1 gives the reciprocal, about 0.909, so a notch back undoes a notch
        // forward.
        Engine.Input.Inject.Wheel(notches);
        Host.Step();
        Assert.Equal(scale, Engine.Input.PinchScale(sensitivity), 4);
        // The wheel counts for one frame only; without a new notch the scale returns to exactly 1.
        Host.Step();
        Assert.Equal(1f, Engine.Input.PinchScale(sensitivity));
    }

    [Fact]
    public void TwoFingersPinchByTheirSpreadAndFingersThatStartedOnTheInterfaceCanBeLeftOut()
    {
        var canvas = CreateCanvas();
        // The offset runs from the screen centre with y upwards, hence 640 − 500 and 360 + 260 in
        // screen pixels, which is where finger 2 lands.
        ImageElement("button", canvas.SceneObject, new Vector2(100, 100), new Vector2(-500, -260)); // around (140, 620)
        var input = Engine.Input.Inject;
        input.TouchDown(0, new Vector2(600, 360));
        input.TouchDown(1, new Vector2(680, 360));
        input.TouchDown(2, new Vector2(140, 620));
        Host.Step();
        Assert.Equal(1f, Engine.Input.PinchScale(ignoreStartedOverGui: true));   // nothing moved yet
        Assert.True(Engine.Input.Fingers[2].StartedOverGui);
        Assert.Equal(3, Engine.Input.CountFingers());
        Assert.Equal(2, Engine.Input.CountFingers(ignoreStartedOverGui: true));

        input.TouchMove(0, new Vector2(560, 360));
        input.TouchMove(1, new Vector2(720, 360));
        // Finger 2 leaves the button here but is still left out below, because the place where a
        // finger started decides, not where it is now.
        input.TouchMove(2, new Vector2(400, 400));
        Host.Step();
        // The spread of fingers 0 and 1 grows from 680 − 600 = 80 to 720 − 560 = 160 pixels, a
        // scale of 2.
        Assert.Equal(2f, Engine.Input.PinchScale(ignoreStartedOverGui: true), 4);
        var held = new List<Finger>();
        Engine.Input.GetFingers(held, ignoreStartedOverGui: true);
        Assert.Equal(new[] { 0, 1 }, held.ConvertAll(f => f.Index));

        input.TouchMove(0, new Vector2(600, 360));
        input.TouchUp(1, new Vector2(720, 360));
        Host.Step();
        Assert.Equal(1f, Engine.Input.PinchScale(ignoreStartedOverGui: true));   // one finger left: no pinch
    }

    [Theory]
    [InlineData(2f, 0.5f, 0.63212f)]            // 1 − e^−1
    [InlineData(5f, 1f / 60f, 0.07996f)]
    [InlineData(0f, 1f, 0f)]                    // no damping: the motion keeps going
    [InlineData(-1f, 0.1f, 1f)]                 // a negative rate stops it at once
    public void DampingFactorDecaysAtTheSameRateWhateverTheFrameTime(float rate, float dt, float factor)
    {
        // For a positive rate the factor is 1 − e^(−rate · dt), the share of the motion lost in
        // the frame: 5 × 1/60 = 0.0833 gives 0.07996.
        Assert.Equal(factor, Gestures.DampingFactor(rate, dt), 4);
        if (rate > 0f)
        {
            // Two half frames keep what one whole frame keeps.
            float half = 1f - Gestures.DampingFactor(rate, dt / 2f);
            // With rate 2 and dt 0.5, half a frame keeps e^−0.5 = 0.6065, and its square 0.3679 is
            // what the whole frame keeps, 1 − 0.6321.
            Assert.Equal(1f - factor, half * half, 4);
        }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => System.MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}
