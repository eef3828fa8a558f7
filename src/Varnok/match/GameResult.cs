namespace Brokmoor.Varnok.Gameplay;

/// <summary>The outcome of a match for the local player, as analytics reports it.</summary>
public enum GameResult
{
    Win = 0,
    Lose = 1,
    Quit = 2,
}
