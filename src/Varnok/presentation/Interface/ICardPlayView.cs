using System.Numerics;
using Brokmoor.Varnok.Gameplay;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// What the hand needs of the world view while a card is dragged over the planet: the planet angle under a world
/// point (the played angle), and the previews of where the card would land.
/// </summary>
public interface ICardPlayView
{
    /// <summary>The signed planet angle in degrees under a world point, counter-clockwise positive, in (−180, 180].</summary>
    float WorldPositionToPlanetAngle(Vector2 worldPosition);

    void ShowCardPlayPreview(GameplayCard card, Vector3 targetPosition);

    void HideCardPlayPreview();
}
