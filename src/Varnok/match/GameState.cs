namespace Brokmoor.Varnok.Gameplay;

/// <summary>The state of the match state machine.</summary>
public enum GameState
{
    OutGame = 0,
    Loading = 1,
    Intro = 2,
    Gameplay = 3,
    Outro = 4,
    Results = 5,
}
