namespace Brokmoor.Varnok.Progression;

/// <summary>The level and experience before and after a match's experience award.</summary>
public sealed class LevelChange
{
    public int PreviousLevel { get; set; }
    public int NextLevel { get; set; }
    public int PreviousXp { get; set; }
    public int NextXp { get; set; }
}
