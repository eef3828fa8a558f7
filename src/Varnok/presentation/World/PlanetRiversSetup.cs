using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Shows the rivers laid out for the number of players: their own layout for three, the default for two and four.</summary>
public sealed class PlanetRiversSetup : Component
{
    public Transform? defaultRiversSprite;
    public Transform? threePlayerRiversSprite;

    public void RefreshRiversSetup(int playersCount)
    {
        bool three = playersCount == 3;
        threePlayerRiversSprite?.SceneObject.SetActive(three);
        defaultRiversSprite?.SceneObject.SetActive(!three);
    }
}
