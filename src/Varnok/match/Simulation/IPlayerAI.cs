namespace Brokmoor.Varnok.Gameplay;

/// <summary>A bot's brain as the simulation drives it: once a frame on the host, and when another bot nears victory.</summary>
public interface IPlayerAI
{
    /// <summary>Decides and requests the bot's moves for this frame.</summary>
    void HandleAI();

    /// <summary>Drops the current plan and chooses again.</summary>
    void ReconsiderNextAction();
}
