/*
 * Checks which subscribed handler of a BackButtonService answers an Escape press. The handlers
 * append a name to _calls, Frame runs one host frame with or without a press, and the tests
 * compare _calls with the expected order. The test creates the service itself, so it reacts only
 * when Frame calls its Update after the host has stepped.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services;
using Stage.Input;
using Xunit;

namespace Varnok.Tests.Framework.App;

public sealed class BackButtonTests : FrameworkTest
{
    private readonly BackButtonService _service = new();
    private readonly List<string> _calls = new();

    /// <summary>One frame with or without an Escape press, then the service's per-frame call.</summary>
    private void Frame(bool press = true)
    {
        // Injected before the step so that the press belongs to the frame Update then looks at.
        if (press) Engine.Input.Inject.KeyPress(Key.Escape);
        Host.Step(Dt);
        _service.Update();
    }

    [Fact]
    public void TheLastHandlerAnswersAndPopupsCloseFromTheTop()
    {
        // Declared before the lambdas because each handler names its own variable: Unsubscribe
        // must receive the same delegate that was subscribed.
        Action lower = null!, upper = null!;
        lower = () => { _calls.Add("lower"); _service.Unsubscribe(lower); };
        upper = () => { _calls.Add("upper"); _service.Unsubscribe(upper); };
        _service.Subscribe(lower);
        _service.Subscribe(upper);

        Frame(press: false);
        Assert.Empty(_calls);
        Frame();
        Assert.Equal(new[] { "upper" }, _calls);
        Frame();
        Assert.Equal(new[] { "upper", "lower" }, _calls);
        Frame(); // empty list: nothing
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void BlockingStopsTheKeyWithoutChangingTheList()
    {
        _service.Subscribe(() => _calls.Add("h"));
        _service.Block(true);
        Frame();
        Assert.Empty(_calls);
        Assert.Equal(1, _service.HandlerCount);

        _service.Block(false);
        Frame();
        Assert.Equal(new[] { "h" }, _calls);
    }

    [Fact]
    public void AHandlerSubscribedTwiceNeedsTwoUnsubscriptions()
    {
        Action handler = () => _calls.Add("h");
        Action other = () => _calls.Add("other");
        _service.Subscribe(other);
        _service.Subscribe(handler);
        _service.Subscribe(handler);

        // From other, handler, handler this removes a single entry, so a handler is still on top
        // and answers the next press.
        _service.Unsubscribe(handler);
        Frame();
        Assert.Equal(new[] { "h" }, _calls);

        _service.Unsubscribe(handler);
        _service.Unsubscribe(handler); // absent now: nothing
        Frame();
        Assert.Equal(new[] { "h", "other" }, _calls);
        Assert.Equal(1, _service.HandlerCount);
    }
}
