/*
 * Step animations built on SimpleTween, for scale, position, path and colour. StartSequence puts
 * the target in its resting state and lets the base start the timed chain; the base then calls
 * SingleStep for each on entry of the pattern, provided CanStep allows it. SingleStep obtains its
 * sequence from NewStepSequence, which kills the previous one, and appends the animation to it.
 * StopSequence ends the chain and returns a living target to rest.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage.Core;
using Stage.Logging;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>Scales between two sizes on every on-step.</summary>
public class TweenBoing : SimpleTween
{
    /// <summary>
    /// With both ends at their equal defaults a step runs but nothing visibly moves.
    /// </summary>
    public Vector3 minScale = Vector3.One;
    public Vector3 maxScale = Vector3.One;

    public override void StartSequence()
    {
        // Set before the chain starts, so the first delay and any leading off steps show the
        // resting size.
        Transform.LocalScale = minScale;
        base.StartSequence();
    }

    protected override bool CanStep() => SceneObject.IsAlive;

    /// <summary>
    /// With pattern "0010", duration 0.25, no delay and Yoyo, steps come every 0.5 s, so the pulse
    /// runs from 1.0 to 1.5 s of each 2 s cycle.
    /// </summary>
    protected override void SingleStep()
    {
        var s = NewStepSequence();
        // A Restart step ends at maxScale, so the next must jump back first; a Yoyo step has
        // already returned.
        if (loopType == LoopType.Restart) Transform.LocalScale = minScale;
        s.Append(Transform.TweenScale(maxScale, duration).SetEase(easeType));
        // The way back takes a second duration, which matches the doubled wait the base schedules
        // for Yoyo.
        if (loopType == LoopType.Yoyo) s.Append(Transform.TweenScale(minScale, duration).SetEase(easeType));
    }

    public override void StopSequence()
    {
        // The base kills the animation first, so it can't overwrite the reset below.
        base.StopSequence();
        if (SceneObject.IsAlive) Transform.LocalScale = minScale;
    }
}

/// <summary>Moves between two local positions on every on-step.</summary>
public class TweenFloat : SimpleTween
{
    public Vector3 minPosition;
    public Vector3 maxPosition;

    public override void LoadTweenConfig(SimpleTweenConfig config)
    {
        base.LoadTweenConfig(config);
        // A plain SimpleTweenConfig leaves both positions as they were.
        if (config is TweenFloatConfig f)
        {
            minPosition = f.minPosition;
            maxPosition = f.maxPosition;
        }
    }

    public override void StartSequence()
    {
        Transform.LocalPosition = minPosition;
        base.StartSequence();
    }

    protected override bool CanStep() => SceneObject.IsAlive;

    protected override void SingleStep()
    {
        var s = NewStepSequence();
        if (loopType == LoopType.Restart) Transform.LocalPosition = minPosition;
        s.Append(Transform.TweenLocalPosition(maxPosition, duration).SetEase(easeType));
        if (loopType == LoopType.Yoyo) s.Append(Transform.TweenLocalPosition(minPosition, duration).SetEase(easeType));
    }

    public override void StopSequence()
    {
        base.StopSequence();
        if (SceneObject.IsAlive) Transform.LocalPosition = minPosition;
    }
}

public record TweenFloatConfig : SimpleTweenConfig
{
    public Vector3 minPosition;
    public Vector3 maxPosition;
}

/// <summary>Moves through the points of <see cref="path"/> on every on-step; there is no way back.</summary>
public class TweenFollowPath : SimpleTween
{
    public List<Vector3> path = new();

    public override void StartSequence()
    {
        // Returns before the base call, so this start schedules no step; path[0] below needs a
        // point.
        if (path.Count == 0)
        {
            Log.Error("TweenFollowPath needs at least 1 point on path");
            return;
        }
        SetAnchored(path[0]);
        base.StartSequence();
    }

    /// <summary>
    /// The list is public and may be emptied while the chain runs; such steps only wait.
    /// </summary>
    protected override bool CanStep() => SceneObject.IsAlive && path.Count > 0;

    /// <summary>
    /// The loop type changes only the base's wait: with Yoyo, duration 1 and no delay, the path
    /// plays for 1 s and another 1 s passes before the next step.
    /// </summary>
    protected override void SingleStep()
    {
        var s = NewStepSequence();
        s.Append(Transform.TweenLocalPath(path, duration).SetEase(easeType));
    }

    public override void StopSequence()
    {
        base.StopSequence();
        if (SceneObject.IsAlive && path.Count > 0) SetAnchored(path[0]);
    }

    // The anchored position is the local x and y (see RectTransform); z stays.
    private void SetAnchored(Vector3 point)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(point.X, point.Y, p.Z);
    }
}

/// <summary>Blinks an image's colour between two colours on every on-step.</summary>
public class TweenImageBlink : SimpleTween
{
    public Color minColor = Color.White;
    public Color maxColor = Color.White;
    public Image? image;

    public override void StartSequence()
    {
        // An image assigned beforehand wins over the lookup. If neither exists the chain still
        // runs, but its steps only wait.
        image ??= GetComponent<Image>();
        if (image is not null) image.Color = minColor;
        base.StartSequence();
    }

    /// <summary>
    /// Also guarantees the non-null image that SingleStep relies on, since the base checks this
    /// just before calling it.
    /// </summary>
    protected override bool CanStep() => image is { IsAlive: true };

    protected override void SingleStep()
    {
        var img = image!;
        var s = NewStepSequence();
        if (loopType == LoopType.Restart) img.Color = minColor;
        s.Append(img.TweenColor(maxColor, duration).SetEase(easeType));
        if (loopType == LoopType.Yoyo) s.Append(img.TweenColor(minColor, duration).SetEase(easeType));
    }

    public override void StopSequence()
    {
        base.StopSequence();
        if (image is { IsAlive: true }) image.Color = minColor;
    }
}

/// <summary>Blinks a sprite's colour between two colours on every on-step.</summary>
public class TweenSpriteBlink : SimpleTween
{
    public Color minColor = Color.White;
    public Color maxColor = Color.White;
    public SpriteRenderer? spriteRenderer;

    public override void StartSequence()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) spriteRenderer.Color = minColor;
        base.StartSequence();
    }

    protected override bool CanStep() => spriteRenderer is { IsAlive: true };

    protected override void SingleStep()
    {
        // Held in a local so both legs animate the same renderer even if the field is reassigned
        // during the step.
        var sprite = spriteRenderer!;
        var s = NewStepSequence();
        if (loopType == LoopType.Restart) sprite.Color = minColor;
        s.Append(TweenColor(sprite, maxColor));
        if (loopType == LoopType.Yoyo) s.Append(TweenColor(sprite, minColor));
    }

    public override void StopSequence()
    {
        base.StopSequence();
        if (spriteRenderer is { IsAlive: true }) spriteRenderer.Color = minColor;
    }

    private Tween TweenColor(SpriteRenderer sprite, Color end) =>
        Tween.To(() => sprite.Color, c => sprite.Color = c, end, duration).SetEase(easeType).SetTarget(sprite);
}
