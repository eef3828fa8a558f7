namespace Brokmoor.Varnok.Gameplay;

public partial class VarnokPlayer
{
    /// <summary>The brain of a bot seat, driven by the simulation on the host; none for humans.</summary>
    public IPlayerAI? PlayerAI { get; set; }
}
