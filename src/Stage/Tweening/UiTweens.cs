/*
 * Wraps one property of a UI component in a getter and setter for Tween.To, then makes the
 * component the target, so KillTarget finds the tween by reference and it stops once the component
 * dies.
 */
using System.Numerics;
using Stage.Mathematics;
using Stage.UI;

namespace Stage.Tweening;

/// <summary>Tween shortcuts on UI components; each has the component as its target.</summary>
public static class UiTweens
{
    /// <summary>
    /// The start alpha is read when the tween starts, not at this call.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tween.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetTarget(group);

    /// <summary>
    /// Writes alpha too, so it competes with a TweenFade on the same graphic.
    /// </summary>
    public static ValueTween<Color> TweenColor(this UiGraphic graphic, Color end, float duration) =>
        Tween.To(() => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic);

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static ValueTween<float> TweenFade(this UiGraphic graphic, float end, float duration) =>
        Tween.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), end, duration).SetTarget(graphic);

    /// <summary>
    /// With linear ease, 0.2 to 1 gives 0.6 halfway.
    /// </summary>
    public static ValueTween<float> TweenFill(this Image image, float end, float duration) =>
        Tween.To(() => image.FillAmount, f => image.FillAmount = f, end, duration).SetTarget(image);

    /// <summary>
    /// With SetRelative, end (5, 0) from (10, 0) finishes at (15, 0).
    /// </summary>
    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).SetTarget(rect);
}
