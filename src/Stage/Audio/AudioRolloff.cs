namespace Stage.Audio;

/// <summary>How a positioned voice fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Gain minimum ÷ distance: loud up close, falling off quickly; constant beyond the maximum distance.</summary>
    Logarithmic = 0,

    /// <summary>Full gain up to the minimum distance, silent from the maximum distance, a straight line between.</summary>
    Linear = 1,
}
