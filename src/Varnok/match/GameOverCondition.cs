namespace Brokmoor.Varnok.Gameplay;

/// <summary>How a match was decided for a player.</summary>
public enum GameOverCondition
{
    Death = 0,
    CulturalVictory = 1,
    Surrender = 2,
}
