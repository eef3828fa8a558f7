namespace Brokmoor.Varnok.Gameplay.Logic
{
    /// <summary>Lane direction on the planet: counter-clockwise is towards growing angles.</summary>
    public enum Orientation
    {
        CCW = 0,
        CW = 1,
    }

    /// <summary>The capture state of an outpost.</summary>
    public enum OutpostState
    {
        Idle = 0,
        Capturing = 1,
        Captured = 2,
        Recapturing = 3,
    }
}

namespace Brokmoor.Varnok.Gameplay
{
    /// <summary>The state of the match as a whole.</summary>
    public enum GameState
    {
        OutGame = 0,
        Loading = 1,
        Intro = 2,
        Gameplay = 3,
        Outro = 4,
        Results = 5,
    }

    /// <summary>How a player's match ended.</summary>
    public enum GameOverCondition
    {
        Death = 0,
        CulturalVictory = 1,
        Surrender = 2,
    }

    /// <summary>Team colour and skin of a seat.</summary>
    public enum TeamSkin
    {
        blue = 0,
        red = 1,
        yellow = 2,
        green = 3,
    }
}
