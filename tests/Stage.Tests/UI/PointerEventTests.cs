/*
 * Simulates mouse and touch input and checks which pointer events, clicks, hit-test results and
 * cursors come out of the UI. Tests build a canvas with images, feed input through
 * Engine.Input.Inject, call Host.Step so that the engine handles it, and then assert. Recorders
 * made by Target append to one list per test, so the assertions check the order of events across
 * elements as well as their content. Coordinates rest on a screen centre of (640, 360), from which
 * element positions are offset: a 100 x 100 image with no position covers 590..690 by 310..410.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage.Core;
using Stage.UI;
using Xunit;

namespace Stage.Tests.UI;

public sealed class PointerEventTests : UiTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list starts empty
    /// without being cleared.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Entries come out as "name:event", so elements in the same test need different names to be
    /// told apart in the shared list.
    /// </summary>
    private PointerRecorder Target(string name, SceneObject parent, Vector2 size, Vector2? position = null)
    {
        var image = ImageElement(name, parent, size, position);
        var r = image.SceneObject.AddComponent<PointerRecorder>();
        r.Events = _events;
        return r;
    }

    [Fact]
    public void ClickSendsEnterDownUpClickAndExitWhenThePointerLeaves()
    {
        var canvas = CreateCanvas();
        Target("card", canvas.SceneObject, new Vector2(100, 100));
        var input = Engine.Input.Inject;

        input.PointerMove(new Vector2(640, 360));
        Host.Step();
        input.PointerDown(new Vector2(640, 360));
        Host.Step();
        // The move is (5, 2), about 5.4 px. DragThreshold keeps its default in this test, so a
        // default lowered beneath that distance would turn the click into a drag.
        input.PointerMove(new Vector2(645, 362)); // under the threshold: still a click
        Host.Step();
        input.PointerUp(new Vector2(645, 362));
        Host.Step();
        input.PointerMove(new Vector2(10, 10));
        Host.Step();

        Assert.Equal(new[] { "card:enter", "card:down", "card:up", "card:click", "card:exit" }, _events);
    }

    [Fact]
    public void DragPastTheThresholdSendsBeginDragDragUpEndDragAndNoClick()
    {
        var canvas = CreateCanvas();
        var card = Target("card", canvas.SceneObject, new Vector2(100, 100));
        Engine.Ui.DragThreshold = 10;
        var input = Engine.Input.Inject;

        // No move comes first, so the press itself has to bring the enter, and it must come before
        // the down.
        input.PointerDown(new Vector2(640, 360));
        Host.Step();
        input.PointerMove(new Vector2(640, 354)); // 6 px: below the threshold
        Host.Step();
        Assert.Equal(new[] { "card:enter", "card:down" }, _events);

        // y = 345 is still on the card (310..410), so begin and the first drag arrive without an
        // exit.
        input.PointerMove(new Vector2(640, 345)); // 15 px from the press
        Host.Step();
        // y = 200 is above the card's top edge at 310. The exit is sent ahead of the drag in the
        // same step.
        input.PointerMove(new Vector2(640, 200)); // off the card: the drag stays with it
        Host.Step();
        Host.Step(); // no movement, no drag event
        input.PointerUp(new Vector2(640, 200));
        Host.Step();

        Assert.Equal(new[] { "card:enter", "card:down", "card:begin", "card:drag", "card:exit", "card:drag", "card:up", "card:end" }, _events);
        // The 6 px move left no position behind, and the step without movement added no repeat.
        Assert.Equal(new[] { new Vector2(640, 345), new Vector2(640, 200) }, card.DragPositions);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAndTouchFingersEnterAndExitWithThePress()
    {
        var canvas = CreateCanvas();
        var parent = Target("parent", canvas.SceneObject, new Vector2(300, 300));
        ImageElement("icon", parent.SceneObject, new Vector2(50, 50)); // no handlers of its own
        var input = Engine.Input.Inject;

        // Down and up are injected before a single step, so a tap shorter than a frame must still
        // give the whole sequence. A lifted finger does not hover, which is why the exit follows
        // the click with no further input.
        input.TouchDown(1, new Vector2(640, 360));
        input.TouchUp(1, new Vector2(640, 360));
        Host.Step();

        Assert.Equal(new[] { "parent:enter", "parent:down", "parent:up", "parent:click", "parent:exit" }, _events);
    }

    [Fact]
    public void ReleaseOverAnotherElementIsNoClick()
    {
        var canvas = CreateCanvas();
        Target("a", canvas.SceneObject, new Vector2(100, 100), new Vector2(-200, 0));
        var b = ImageElement("b", canvas.SceneObject, new Vector2(100, 100), new Vector2(200, 0));
        b.SceneObject.AddComponent<Button>();
        // The pointer travels 400 px, from a (390..490) to b (790..890). The raised threshold
        // keeps that from becoming a drag, so the missing click is due to the release landing
        // elsewhere.
        Engine.Ui.DragThreshold = 1000; // no drag
        var input = Engine.Input.Inject;
        input.PointerDown(new Vector2(440, 360));
        Host.Step();
        input.PointerMove(new Vector2(840, 360));
        input.PointerUp(new Vector2(840, 360));
        Host.Step();
        // The up goes to a, which took the press, although the pointer has already left it for b.
        Assert.Equal(new[] { "a:enter", "a:down", "a:exit", "a:up" }, _events);
    }

    [Theory]
    [InlineData(true, false)]  // the group blocks: the button below gets nothing
    [InlineData(false, true)]  // the group lets the pointer through
    public void CanvasGroupThatBlocksStopsEventsBelowIt(bool blocks, bool buttonClicked)
    {
        var canvas = CreateCanvas();
        var button = ImageElement("button", canvas.SceneObject, new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        // Added after the button, so it lies in front of it. It covers 440..840 in x, the button
        // 540..740.
        var cover = ImageElement("cover", canvas.SceneObject, new Vector2(400, 400));
        var group = cover.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksPointer = blocks;
        // Alpha is the same in both cases, so the outcome depends on BlocksPointer and not on the
        // cover being see-through.
        group.Alpha = 0.5f;

        Click(new Vector2(640, 360));

        Assert.Equal(buttonClicked ? 1 : 0, clicks);
        Assert.Equal(blocks, Engine.Ui.IsOverUi(new Vector2(800, 360))); // only the cover reaches there
    }

    [Fact]
    public void FingerStartedOverGuiIsMarkedBeforeTheFingerEvents()
    {
        var canvas = CreateCanvas();
        ImageElement("panel", canvas.SceneObject, new Vector2(100, 100));
        var seen = new List<bool>();
        // The flag is copied while the event runs, so setting it after the event was raised would
        // fail the test. Finger 0 lands on the panel, finger 1 far outside it.
        Engine.Input.FingerDown += f => seen.Add(f.StartedOverGui);
        Engine.Input.Inject.TouchDown(0, new Vector2(640, 360));
        Engine.Input.Inject.TouchDown(1, new Vector2(10, 10));
        Host.Step();
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void HitTestingSwitchOffLetsThePointerReachTheCanvasBelow()
    {
        var lower = CreateCanvas("lower", sortOrder: 0);
        var upper = CreateCanvas("upper", sortOrder: 5);
        // The overlay has the lowest sort order and is still hit first, so being an overlay
        // outranks the number. The three images share one place, and switching canvases off
        // uncovers them in turn: top, high, low.
        var overlay = CreateCanvas("overlay", sortOrder: -100, overlay: true);
        var low = ImageElement("low", lower.SceneObject, new Vector2(100, 100));
        var high = ImageElement("high", upper.SceneObject, new Vector2(100, 100));
        var top = ImageElement("top", overlay.SceneObject, new Vector2(100, 100));
        Host.Step();
        var at = new Vector2(640, 360);
        Assert.Same(top, Engine.Ui.Raycast(at));

        overlay.PointerHitTesting = false;
        Host.Step();
        Assert.Same(high, Engine.Ui.Raycast(at));

        upper.PointerHitTesting = false;
        Host.Step();
        Assert.Same(low, Engine.Ui.Raycast(at));
    }

    [Fact]
    public void ButtonsAndTogglesRespectInteractableAndToggleCanBeSetSilently()
    {
        var canvas = CreateCanvas();
        var button = ImageElement("button", canvas.SceneObject, new Vector2(100, 100), new Vector2(-200, 0)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var toggle = ImageElement("toggle", canvas.SceneObject, new Vector2(100, 100), new Vector2(200, 0)).SceneObject.AddComponent<Toggle>();
        var check = ImageElement("check", toggle.SceneObject, new Vector2(50, 50));
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;

        Click(new Vector2(440, 360));
        Click(new Vector2(840, 360));
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);

        // The value and the checkmark change but ValueChanged stays silent, which is why the list
        // below still holds the single true from the click.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        toggle.IsOn = false; // unchanged: no event
        Assert.Equal(new[] { true }, changes);

        // A group that is not interactable turns both off (and tints them as disabled).
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(new Vector2(440, 360));
        Click(new Vector2(840, 360));
        Assert.Equal(1, clicks);
        Assert.False(toggle.IsOn);
        // The button's own Interactable was not touched. The false comes from the group on the
        // canvas above it.
        Assert.False(button.IsInteractable);
        // The button was the first image added to the canvas, so the first vertex in the draw list
        // belongs to it.
        Assert.Equal(button.DisabledTint.A, Host.DrawList.Vertices[0].Color.A);
    }

    [Fact]
    public void HandlerThatDestroysItsObjectEndsThePressQuietly()
    {
        var canvas = CreateCanvas();
        var card = Target("card", canvas.SceneObject, new Vector2(100, 100));
        var input = Engine.Input.Inject;
        input.PointerDown(new Vector2(640, 360));
        Host.Step();
        // The object goes away while the press is held. The move and release that follow have no
        // target left, so the list ends at down, with no exit, drag or up.
        card.SceneObject.Destroy();
        Host.Step();
        input.PointerMove(new Vector2(640, 300));
        Host.Step();
        input.PointerUp(new Vector2(640, 300));
        Host.Step();
        Assert.Equal(new[] { "card:enter", "card:down" }, _events);
    }
}

public sealed class PointerCursorTests : UiTest
{
    [Fact]
    public void TheCursorIsAHandOverWhatTakesInputAndAGrabWhileDragging()
    {
        var canvas = CreateCanvas();
        Engine.Ui.DragThreshold = 10;
        // The events are not asserted here. The recorder is there to make the card something that
        // takes input.
        ImageElement("card", canvas.SceneObject, new Vector2(100, 100)).SceneObject.AddComponent<PointerRecorder>().Events = new();
        ImageElement("picture", canvas.SceneObject, new Vector2(100, 100), new Vector2(300, 0)); // takes no input
        var off = ImageElement("off", canvas.SceneObject, new Vector2(100, 100), new Vector2(-300, 0)).SceneObject.AddComponent<Button>();
        off.Interactable = false;
        var input = Engine.Input.Inject;

        // Moves the pointer and runs a step before reading the cursor, so the result reflects the
        // new position. It also serves to drag when called between a press and a release.
        PointerCursor At(Vector2 p)
        {
            input.PointerMove(p);
            Host.Step();
            return Engine.Ui.Cursor;
        }

        Assert.Equal(PointerCursor.Hand, At(new Vector2(640, 360)));
        Assert.Equal(PointerCursor.Default, At(new Vector2(940, 360)));
        Assert.Equal(PointerCursor.Default, At(new Vector2(340, 360)));
        Assert.Equal(PointerCursor.Default, At(new Vector2(640, 100)));

        // The card dragged off itself keeps the grab.
        input.PointerDown(new Vector2(640, 360));
        Host.Step();
        // 5 px is under the threshold of 10, so the pressed card still shows the hand.
        Assert.Equal(PointerCursor.Hand, At(new Vector2(640, 365)));
        Assert.Equal(PointerCursor.Grab, At(new Vector2(640, 100)));
        input.PointerUp(new Vector2(640, 100));
        Host.Step();
        Assert.Equal(PointerCursor.Default, Engine.Ui.Cursor);

        // A press on nothing that moves drags what lies behind the interface.
        input.PointerDown(new Vector2(100, 100));
        Host.Step();
        // The threshold also counts for a press on empty space: 4 px keeps the default cursor, 40
        // px gives the grab.
        Assert.Equal(PointerCursor.Default, At(new Vector2(104, 100)));
        Assert.Equal(PointerCursor.Grab, At(new Vector2(140, 100)));
        input.PointerUp(new Vector2(140, 100));
        Host.Step();
        Assert.Equal(PointerCursor.Default, Engine.Ui.Cursor);
    }
}
