using System;
using Brokmoor.Varnok.Gameplay.Logic;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A view component that animates its view from the object's state and events. It never changes the match; it
/// moves, scales and animates the parts of its own view. Views are pooled, so one component serves many objects in
/// turn and keeps what it remembers unless an operation resets it.
/// </summary>
public abstract class AnimationComponent : Component, IGameplayObjectDisplayComponent
{
    protected GameplayObjectDisplay? display;

    /// <summary>The view this component animates, once initialised.</summary>
    public GameplayObjectDisplay Display => display ?? throw new InvalidOperationException(GetType().Name + " has not been initialised with a view.");

    public virtual void Initialize(GameplayObjectDisplay display) => this.display = display ?? throw new ArgumentNullException(nameof(display));

    public virtual void Dispose() { }

    public virtual void UpdateComponent() => HandleAnimations();

    public abstract void OnGameplayObjectReassign(GameplayObject gameplayObject);

    /// <summary>Once a frame: compares the object's state with the one last seen and reacts to a change.</summary>
    protected abstract void HandleAnimations();
}
