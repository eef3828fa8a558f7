namespace Stage.Animation;

/// <summary>Advances skeletal animation, particles and trails once a frame.</summary>
public sealed class AnimationSystem
{
    internal AnimationSystem(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
    }
}
