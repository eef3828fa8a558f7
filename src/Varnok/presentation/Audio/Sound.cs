namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A sound id of the audio service's sound list. Only <see cref="NOT_SET"/> is named; every other value is the
/// number the list gives a definition (see <see cref="Sounds"/>), and its text is that number.
/// </summary>
public enum Sound
{
    NOT_SET = -1,
}

/// <summary>How a sound is placed: as its definition says, or forced to 2D or 3D.</summary>
public enum PlayMode
{
    DEFAULT = 0,
    FORCE_2D = 1,
    FORCE_3D = 2,
}
