using System.Numerics;
using Stage.Core;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>Fades a canvas group from <see cref="startAlpha"/> to <see cref="endAlpha"/>, looping.</summary>
public class TweenFade : SimpleTween
{
    public CanvasGroup? canvasGroup;
    public float startAlpha = 1f;
    public float endAlpha;

    public override void StartSequence()
    {
        base.StartSequence();
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup is null) return;
        canvasGroup.Alpha = startAlpha;
        sequence = canvasGroup.TweenAlpha(endAlpha, duration).SetEase(easeType).SetDelay(delay).SetLoops(loops, loopType);
    }
}

/// <summary>Swings between two rotations and back, looping (each loop from the start).</summary>
public class TweenPendulum : SimpleTween
{
    public Vector3 minRotation;
    public Vector3 maxRotation;
    public RotateMode rotateMode = RotateMode.Shortest;

    public override void LoadTweenConfig(SimpleTweenConfig config)
    {
        base.LoadTweenConfig(config);
        if (config is TweenPendulumConfig p)
        {
            minRotation = p.minRotation;
            maxRotation = p.maxRotation;
            rotateMode = p.rotateMode;
        }
    }

    public override void StartSequence()
    {
        base.StartSequence();
        Transform.LocalEulerAngles = minRotation;
        sequence = Tween.Sequence()
            .Append(Transform.TweenLocalRotation(maxRotation, duration, rotateMode).SetEase(easeType))
            .Append(Transform.TweenLocalRotation(minRotation, duration, rotateMode).SetEase(easeType))
            .SetTarget(this)
            .SetDelay(delay)
            .SetLoops(loops, LoopType.Restart);
    }
}

public record TweenPendulumConfig : SimpleTweenConfig
{
    public Vector3 minRotation;
    public Vector3 maxRotation;
    public RotateMode rotateMode = RotateMode.Shortest;
}

/// <summary>Turns from one rotation to another, looping (each loop from the start).</summary>
public class TweenRotate : SimpleTween
{
    public Vector3 minRotation;
    public Vector3 maxRotation;
    public RotateMode rotateMode = RotateMode.Shortest;

    public override void StartSequence()
    {
        base.StartSequence();
        var t = Transform;
        t.LocalEulerAngles = minRotation;
        sequence = Tween.Sequence()
            .AppendCallback(() => t.LocalEulerAngles = minRotation)
            .Append(t.TweenLocalRotation(maxRotation, duration, rotateMode).SetEase(easeType))
            .SetTarget(this)
            .SetDelay(delay)
            .SetLoops(loops, LoopType.Restart);
    }
}

/// <summary>Slides from <see cref="minPosition"/> to <see cref="maxPosition"/>, looping (each loop from the start).</summary>
public class TweenSlide : SimpleTween
{
    public Vector3 minPosition;
    public Vector3 maxPosition;

    /// <summary>Low and high of a random start delay; zero uses <see cref="SimpleTween.delay"/>.</summary>
    public Vector2 randomDelay;

    public override void StartSequence()
    {
        base.StartSequence();
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(minPosition.X, minPosition.Y, p.Z);
        float wait = randomDelay.Length() > 0f ? CosmeticRandom.Range(randomDelay.X, randomDelay.Y) : delay;
        sequence = Transform.TweenLocalPosition(maxPosition, duration).SetEase(easeType).SetDelay(wait).SetLoops(loops, LoopType.Restart);
    }
}

/// <summary>Randomness for looks only (never for the match): a small xorshift generator.</summary>
internal static class CosmeticRandom
{
    private static uint _state = 2463534242u;

    public static void Seed(uint seed) => _state = seed == 0 ? 2463534242u : seed;

    /// <summary>Uniform in [low, high] (either order).</summary>
    public static float Range(float low, float high)
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        float t = (x >> 8) * (1f / 16777216f);
        return low + (high - low) * t;
    }
}
