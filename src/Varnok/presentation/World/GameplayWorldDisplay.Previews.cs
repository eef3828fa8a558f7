/*
 * Turns the world point under a dragged card into a planet angle, puts the marker on the surface
 * there, and picks the second preview by the card's configuration: the arc for a spell, the lane
 * for a unit with a known owner. Hiding switches off all three, whichever was shown.
 */
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;

namespace Brokmoor.Varnok.Presentation;

// The card-play previews shown while a card is dragged over the planet: the drop marker, a spell's width arc and
// the arrows of a unit's lane.
public sealed partial class GameplayWorldDisplay
{
    public void ShowCardPlayPreview(GameplayCard card, Vector3 targetPosition)
    {
        // Without a marker in the scene nothing is previewed, the arc and the lane included.
        if (cardPlayPreview is null) return;
        if (!cardPlayPreview.ActiveSelf) cardPlayPreview.SetActive(true);
        WorldPositionToLocalOnPlanet(new Vector2(targetPosition.X, targetPosition.Y), out var local, out var rotation);
        cardPlayPreview.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        cardPlayPreview.Transform.LocalEulerAngles = rotation;
        float a = rotation.Z;
        var config = card.RelevantConfig;
        if (config is SpellConfig spell)
        {
            cardRangePreview?.ShowRangePreview(a, spell.Width, this);
            return;
        }
        if (config is UnitConfig && _gameplayService is not null && card.Owner is { } owner)
        {
            // The lane starts at the spawn point worked out for this owner, which may differ from
            // the marker's angle.
            float s = _gameplayService.GetUnitSpawnPoint(owner, a, out var orientation);
            unitTravelLanePreview?.Show(s, orientation, this);
        }
    }

    public void HideCardPlayPreview()
    {
        cardPlayPreview?.SetActive(false);
        unitTravelLanePreview?.Hide();
        cardRangePreview?.Hide();
    }
}
