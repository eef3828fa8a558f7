using System;
using System.Numerics;
using Stage.Core;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The arc over the planet that shows the width a spell will cover, drawn by a line in the planet's coordinates.</summary>
public sealed class CardRangePreview : Component
{
    public LineRenderer? lineRenderer;
    public float height = 1.3f;
    public float angleBetweenPoints = 1f;

    private Vector3[] _points = new Vector3[64];

    /// <summary>
    /// n = ceil(2 × range / step) segments and n + 1 points from angle − range to angle + range. A spell of no width
    /// gives no segment: the arc is a single point and nothing is drawn.
    /// </summary>
    public void ShowRangePreview(float angle, float range, GameplayWorldDisplay worldDisplay)
    {
        if (lineRenderer is null) return;
        int n = (int)MathF.Ceiling(2f * range / angleBetweenPoints);
        if (n < 0) n = 0;
        if (_points.Length < n + 1) Array.Resize(ref _points, n + 1);
        for (int i = 0; i <= n; i++)
        {
            float a = n == 0 ? angle : angle - range + 2f * range / n * i;
            var p = worldDisplay.AngleToPositionOnPlanet(a, height);
            _points[i] = new Vector3(p.X, p.Y, 0f);
        }
        if (!lineRenderer.Enabled) lineRenderer.Enabled = true;
        lineRenderer.SetPositions(new ReadOnlySpan<Vector3>(_points, 0, n + 1));
    }

    public void Hide()
    {
        if (lineRenderer is { Enabled: true }) lineRenderer.Enabled = false;
    }
}
