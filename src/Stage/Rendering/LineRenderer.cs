using System;
using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// Draws a polyline through its points with mitred joins. Points are in world space, or in the transform's own
/// space when <see cref="UseWorldSpace"/> is false; the width is always in world units. Width and colour run from
/// the start values at the first point to the end values at the last, by distance along the line.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly PolylineMesh _mesh = new();
    private Vector3[] _points = new Vector3[4];
    private int _count;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>The start width; setting it sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Alpha by default; additive for glowing lines.</summary>
    public BlendMode Blend { get; set; }

    /// <summary>The start colour; setting it sets both colours.</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            EnsureCapacity(value);
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
    }

    /// <summary>Replaces all points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        EnsureCapacity(positions.Length);
        positions.CopyTo(_points);
        _count = positions.Length;
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, _count);
        new ReadOnlySpan<Vector3>(_points, 0, n).CopyTo(into);
        return n;
    }

    protected internal override void Render(DrawList list)
    {
        int n = _count;
        if (n < 2) return;
        if (StartColor.A <= 0f && EndColor.A <= 0f) return;
        var m = Transform.WorldMatrix;
        _mesh.Clear();
        for (int i = 0; i < n; i++)
        {
            var p = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
            _mesh.Add(new Vector2(p.X, p.Y));
        }
        var vertices = _mesh.Build(Loop, StartWidth, EndWidth, StartColor, EndColor);
        list.AddTriangles(DrawSpace.World, SortingLayerId, SortingOrder, null, vertices, CurrentShaderParams, null, Blend);
    }

    private void EnsureCapacity(int count)
    {
        if (_points.Length >= count) return;
        int size = Math.Max(count, _points.Length * 2);
        Array.Resize(ref _points, size);
    }
}
