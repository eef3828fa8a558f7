namespace Brokmoor.Varnok.Progression;

/// <summary>Version of the saved level data; stored under "LevelVersion".</summary>
public enum LevelVersion
{
    Unknown = -1,
    InitialRelease = 0,
}
