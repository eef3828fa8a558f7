/*
 * Draws a row of arrows on the planet's surface and sweeps a bright band along them while the
 * preview is shown. The arrows are created once, hidden, each with a fixed offset in degrees; Show
 * turns those offsets into places on the planet, and each frame Advance compares the same offsets
 * with the band's position to set alpha. Because the band works on offsets, its fading is the same
 * for both orientations.
 */
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Stage.Assets;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Arrows along the lane a unit card will march: laid out from the spawn point in the lane's direction, with a
/// bright band running along them and repeating, so the way the units will go reads at a glance.
/// </summary>
public sealed class UnitTravelLanePreview : Component
{
    public SceneObject? arrowTemplate;
    public Transform? arrowParent;
    public int arrowAmount;
    public float previewAngle;
    public float startAngle;
    public float arrowSpeed;
    public float fadeInAngle;
    public float fadeOutAngle;
    public readonly List<UnitTravelLanePreviewArrow> arrows = new();
    private bool _show;
    private float _currentAngle;

    public bool Showing => _show;
    public float CurrentAngle => _currentAngle;

    protected override void Start() => CreateArrows();

    public void ResetArrows()
    {
        foreach (var arrow in arrows)
            if (arrow.IsAlive) arrow.SceneObject.Destroy();
        // CreateArrows appends, so the list must be emptied first. The new copies are inactive
        // until the next Show call places them.
        arrows.Clear();
        CreateArrows();
    }

    private void CreateArrows()
    {
        if (arrowTemplate is null || arrowAmount <= 0) return;
        var store = AssetStore.Current;
        var parent = (arrowParent ?? Transform).SceneObject;
        for (int i = 0; i < arrowAmount; i++)
        {
            var copy = store.Instantiate(arrowTemplate, parent, worldPositionStays: false);
            copy.SetActive(false);
            var arrow = copy.GetComponent<UnitTravelLanePreviewArrow>();
            if (arrow is null) continue;
            // With startAngle 5, previewAngle 40 and four arrows, the offsets are 5, 15, 25 and
            // 35.
            arrow.Angle = startAngle + previewAngle / arrowAmount * i;
            arrows.Add(arrow);
        }
    }

    public void Show(float angle, Orientation orientation, GameplayWorldDisplay worldDisplay)
    {
        // Only a hidden preview restarts the band, so repeated calls can move the arrows without
        // interrupting the sweep.
        if (!_show) _currentAngle = startAngle - fadeInAngle;
        _show = true;
        float d = orientation == Orientation.CW ? -1f : 1f;
        foreach (var arrow in arrows)
        {
            // Angles grow counter-clockwise, so CW subtracts: angle 90 with offset 10 gives 80,
            // otherwise 100. The same sign mirrors the arrow through its X scale.
            float b = angle + d * arrow.Angle;
            var t = arrow.Transform;
            var p = worldDisplay.AngleToPositionOnPlanet(b, 0f);
            if (!arrow.SceneObject.ActiveSelf) arrow.SceneObject.SetActive(true);
            t.LocalPosition = new Vector3(p.X, p.Y, 0f);
            t.LocalEulerAngles = new Vector3(0f, 0f, b);
            t.LocalScale = new Vector3(d, 1f, 1f);
        }
    }

    public void Hide()
    {
        if (!_show) return;
        _show = false;
        foreach (var arrow in arrows) arrow.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!_show) return;
        Advance(Engine.Current.Time.DeltaTime);
    }

    /// <summary>Moves the band by <paramref name="deltaTime"/> seconds and sets every arrow's alpha from where it stands.</summary>
    public void Advance(float deltaTime)
    {
        _currentAngle += deltaTime * arrowSpeed;
        // Restarting fadeInAngle before startAngle lets the first arrow brighten from zero.
        if (_currentAngle > previewAngle + fadeOutAngle) _currentAngle = startAngle - fadeInAngle;
        // Alpha peaks at the band's position and falls linearly to both sides. At position 30 with
        // fadeInAngle 10 and fadeOutAngle 20, arrows at 35 and 20 both get 0.5. A zero width
        // empties its range, so its division is never reached.
        foreach (var arrow in arrows)
        {
            if (arrow.spriteRenderer is not { } r) continue;
            float a = arrow.Angle;
            var c = r.Color;
            if (_currentAngle <= a && a < _currentAngle + fadeInAngle)
                r.Color = c.WithAlpha(Clamp01(1f - (a - _currentAngle) / fadeInAngle));
            else if (_currentAngle - fadeOutAngle <= a && a < _currentAngle)
                r.Color = c.WithAlpha(Clamp01((a - (_currentAngle - fadeOutAngle)) / fadeOutAngle));
            else if (c.A > 0f)
                r.Color = c.WithAlpha(0f);
        }
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
