using System.Collections.Generic;
using System.Numerics;
using Stage.Core;

namespace Stage.Tweening;

/// <summary>
/// Tween shortcuts on a transform's local position, scale and Euler rotation. Each has the transform as its
/// target: <c>Tween.KillTarget(transform)</c> (or <see cref="KillTweens"/>) stops them, and they stop by
/// themselves once the transform's object is destroyed.
/// <para>Shortcuts for other types are one line each on the generic tweens, with the component as the target
/// so that kill-by-target and the automatic stop on destruction work, for example
/// <c>public static ValueTween&lt;float&gt; TweenAlpha(this CanvasGroup g, float end, float duration) =&gt;
/// Tween.To(() =&gt; g.Alpha, a =&gt; g.Alpha = a, end, duration).SetTarget(g);</c></para>
/// </summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    /// <summary>Tweens the local x only; the other axes keep whatever they are meanwhile.</summary>
    public static ValueTween<float> TweenLocalX(this Transform transform, float end, float duration) => Axis(transform, 0, end, duration);

    public static ValueTween<float> TweenLocalY(this Transform transform, float end, float duration) => Axis(transform, 1, end, duration);

    public static ValueTween<float> TweenLocalZ(this Transform transform, float end, float duration) => Axis(transform, 2, end, duration);

    public static ValueTween<Vector3> TweenScale(this Transform transform, Vector3 end, float duration) =>
        Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    public static ValueTween<Vector3> TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    /// <summary>Tweens the local Euler angles (degrees); see <see cref="Tween.Rotate"/> for the modes.</summary>
    public static ValueTween<Vector3> TweenLocalRotation(this Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tween.Rotate(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, end, duration, mode).SetTarget(transform);

    /// <summary>Moves the local position through <paramref name="points"/>; see <see cref="Tween.Path"/>.</summary>
    public static Tween TweenLocalPath(this Transform transform, IReadOnlyList<Vector3> points, float duration) =>
        Tween.Path(() => transform.LocalPosition, v => transform.LocalPosition = v, points, duration).SetTarget(transform);

    public static Tween PunchLocalPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(transform);

    /// <summary>Shakes the local position in x and y by up to <paramref name="strength"/>; see <see cref="Tween.Shake"/>.</summary>
    public static Tween ShakeLocalPosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        transform.ShakeLocalPosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    public static Tween ShakeLocalPosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tween.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut).SetTarget(transform);

    /// <summary>Shakes the scale in x and y by up to <paramref name="strength"/>.</summary>
    public static Tween ShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        transform.ShakeScale(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => transform.LocalScale, v => transform.LocalScale = v, duration, strength, vibrato, randomness, false, fadeOut).SetTarget(transform);

    /// <summary>Kills the tweens targeting this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tween.KillTarget(transform, complete);

    private static ValueTween<float> Axis(Transform transform, int axis, float end, float duration) =>
        Tween.To(
            () => axis == 0 ? transform.LocalPosition.X : axis == 1 ? transform.LocalPosition.Y : transform.LocalPosition.Z,
            v =>
            {
                var p = transform.LocalPosition;
                if (axis == 0) p.X = v;
                else if (axis == 1) p.Y = v;
                else p.Z = v;
                transform.LocalPosition = p;
            },
            end, duration).SetTarget(transform);
}
