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
    private Vector3[] _points = new Vector3[4];
    private int _count;
    private Vector2[] _world = new Vector2[4];
    private float[] _along = new float[4];
    private Vertex[] _vertices = new Vertex[24];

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
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
            _world[i] = new Vector2(p.X, p.Y);
            if (i > 0) total += Vector2.Distance(_world[i - 1], _world[i]);
            _along[i] = total;
        }
        bool loop = Loop && n > 2;
        if (loop) total += Vector2.Distance(_world[n - 1], _world[0]);

        int segments = loop ? n : n - 1;
        int needed = segments * 6;
        if (_vertices.Length < needed) Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));

        int v = 0;
        for (int s = 0; s < segments; s++)
        {
            int a = s, b = (s + 1) % n;
            float ta = total > 0f ? _along[a] / total : 0f;
            float tb = (loop && b == 0) ? 1f : (total > 0f ? _along[b] / total : 1f);
            var offA = JoinOffset(a, n, loop, Lerp(StartWidth, EndWidth, ta) * 0.5f);
            var offB = JoinOffset(b, n, loop, Lerp(StartWidth, EndWidth, tb) * 0.5f);
            var ca = Color.Lerp(StartColor, EndColor, ta);
            var cb = Color.Lerp(StartColor, EndColor, tb);
            var pa = _world[a];
            var pb = _world[b];
            _vertices[v++] = new Vertex(pa + offA, new Vector2(ta, 0f), ca);
            _vertices[v++] = new Vertex(pb + offB, new Vector2(tb, 0f), cb);
            _vertices[v++] = new Vertex(pb - offB, new Vector2(tb, 1f), cb);
            _vertices[v++] = new Vertex(pa + offA, new Vector2(ta, 0f), ca);
            _vertices[v++] = new Vertex(pb - offB, new Vector2(tb, 1f), cb);
            _vertices[v++] = new Vertex(pa - offA, new Vector2(ta, 1f), ca);
        }
        list.AddTriangles(DrawSpace.World, SortingLayerId, SortingOrder, null, new ReadOnlySpan<Vertex>(_vertices, 0, v), CurrentShaderParams);
    }

    /// <summary>The offset from point i to the line's left edge: along the mitre of the two segments that meet there.</summary>
    private Vector2 JoinOffset(int i, int n, bool loop, float halfWidth)
    {
        bool hasPrev = i > 0 || loop;
        bool hasNext = i < n - 1 || loop;
        var p = _world[i];
        Vector2 dirIn = hasPrev ? Direction(_world[(i - 1 + n) % n], p) : Vector2.Zero;
        Vector2 dirOut = hasNext ? Direction(p, _world[(i + 1) % n]) : Vector2.Zero;
        if (dirIn == Vector2.Zero) dirIn = dirOut;
        if (dirOut == Vector2.Zero) dirOut = dirIn;
        var normalIn = new Vector2(-dirIn.Y, dirIn.X);
        var normalOut = new Vector2(-dirOut.Y, dirOut.X);
        var miter = normalIn + normalOut;
        float len = miter.Length();
        if (len < 1e-5f) return normalOut * halfWidth;
        miter /= len;
        float cos = Vector2.Dot(miter, normalOut);
        // Very sharp corners would spike far out; cap the mitre at twice the half width.
        float scale = halfWidth / MathF.Max(cos, 0.5f);
        return miter * scale;
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-7f ? d / len : Vector2.Zero;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void EnsureCapacity(int count)
    {
        if (_points.Length >= count) return;
        int size = Math.Max(count, _points.Length * 2);
        Array.Resize(ref _points, size);
        Array.Resize(ref _world, size);
        Array.Resize(ref _along, size);
    }
}
