using System;
using System.Collections.Generic;
using Stage.Core;
using Stage.Input;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// Routes the back key (Escape) to the most recently subscribed handler. Handlers usually unsubscribe
/// themselves (a popup closing), so the next press reaches the one below.
/// </summary>
public sealed class BackButtonService : IBackButtonService
{
    private readonly List<Action> _backButtonEvents = new();
    private bool _isBlocked;

    public bool IsInitialized => true;

    internal int HandlerCount => _backButtonEvents.Count;

    public void Initialize() { }

    public void Subscribe(Action backButtonEvent)
    {
        ArgumentNullException.ThrowIfNull(backButtonEvent);
        _backButtonEvents.Add(backButtonEvent);
    }

    public void Unsubscribe(Action backButtonEvent)
    {
        if (backButtonEvent is null) return;
        _backButtonEvents.Remove(backButtonEvent);
    }

    public void Block(bool block) => _isBlocked = block;

    public void Update()
    {
        if (_isBlocked || _backButtonEvents.Count == 0) return;
        if (!Engine.Current.Input.GetKeyDown(Key.Escape)) return;
        _backButtonEvents[^1]();
    }
}
