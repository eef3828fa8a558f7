namespace Stage.Tweening;

/// <summary>Runs tweens, then delayed calls, once a frame.</summary>
public sealed class TweenManager
{
    internal TweenManager(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
    }

    internal void Shutdown()
    {
    }
}
