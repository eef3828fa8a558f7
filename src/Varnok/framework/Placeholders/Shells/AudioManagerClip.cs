namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Shell: a sound-definition asset. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class AudioManagerClip
{
}
