namespace Brokmoor.Varnok.Presentation;

/// <summary>A part of an object view that animates, flashes or sounds; the view hands its lifecycle on.</summary>
public interface IGameplayObjectDisplayComponent : System.IDisposable
{
    void Initialize(GameplayObjectDisplay display);

    /// <summary>After a replay the view shows the rebuilt object.</summary>
    void OnGameplayObjectReassign(Gameplay.Logic.GameplayObject gameplayObject);

    /// <summary>Once a frame, after the view was placed.</summary>
    void UpdateComponent();
}
