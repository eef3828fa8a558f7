namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// Shell: a copy of the whole match state at one online tick. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class Snapshot
{
}
