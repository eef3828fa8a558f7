using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Shell: the planet camera of the match scene. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class GameCamera : Component
{
}
