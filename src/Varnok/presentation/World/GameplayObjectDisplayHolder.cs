using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The world view's entry for one spawn id, made as soon as a view is requested: a view still loading already
/// blocks a second request. The pending spawn reads its object from this same record, so a re-link that replaces
/// the object meanwhile is seen by the view that arrives.
/// </summary>
public sealed class GameplayObjectDisplayHolder
{
    public GameplayObjectDisplayHolder(GameplayObject gameplayObject) => GameplayObject = gameplayObject;

    public GameplayObject GameplayObject { get; set; }

    /// <summary>The view exists and is registered.</summary>
    public bool Spawned { get; set; }

    public GameplayObjectDisplay? Display { get; set; }
}
