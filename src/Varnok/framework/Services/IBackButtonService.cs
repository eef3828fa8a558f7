using System;

namespace Brokmoor.Varnok.Services;

/// <summary>Routes the back key (Escape) to the most recently subscribed handler, unless blocked.</summary>
public interface IBackButtonService : IService, IUpdatable
{
    /// <summary>Appends the handler; the same handler may stand in the list more than once.</summary>
    void Subscribe(Action backButtonEvent);

    /// <summary>Removes the first entry equal to the handler (same target and method); nothing when absent.</summary>
    void Unsubscribe(Action backButtonEvent);

    /// <summary>While blocked, the back key calls nothing.</summary>
    void Block(bool block);
}
