using System;
using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// The triangles of a polyline with mitred joins, for lines and trails: one quad per segment, width and colour
/// running from the start values at the first point to the end values at the last, by distance along the line.
/// Its buffers grow to the longest line seen and are then reused.
/// </summary>
internal sealed class PolylineMesh
{
    private Vector2[] _points = new Vector2[4];
    private float[] _along = new float[4];
    private Vertex[] _vertices = new Vertex[24];
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    public void Add(Vector2 point)
    {
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _along, _count * 2);
        }
        _points[_count++] = point;
    }

    /// <summary>The triangles for the points added since the last <see cref="Clear"/>; empty for fewer than two.</summary>
    public ReadOnlySpan<Vertex> Build(bool loop, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        int n = _count;
        if (n < 2) return ReadOnlySpan<Vertex>.Empty;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) total += Vector2.Distance(_points[i - 1], _points[i]);
            _along[i] = total;
        }
        loop = loop && n > 2;
        if (loop) total += Vector2.Distance(_points[n - 1], _points[0]);

        int segments = loop ? n : n - 1;
        int needed = segments * 6;
        if (_vertices.Length < needed) Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));

        int v = 0;
        for (int s = 0; s < segments; s++)
        {
            int a = s, b = (s + 1) % n;
            float ta = total > 0f ? _along[a] / total : 0f;
            float tb = (loop && b == 0) ? 1f : (total > 0f ? _along[b] / total : 1f);
            var offA = JoinOffset(a, n, loop, Lerp(startWidth, endWidth, ta) * 0.5f);
            var offB = JoinOffset(b, n, loop, Lerp(startWidth, endWidth, tb) * 0.5f);
            var ca = Color.Lerp(startColor, endColor, ta);
            var cb = Color.Lerp(startColor, endColor, tb);
            var pa = _points[a];
            var pb = _points[b];
            _vertices[v++] = new Vertex(pa + offA, new Vector2(ta, 0f), ca);
            _vertices[v++] = new Vertex(pb + offB, new Vector2(tb, 0f), cb);
            _vertices[v++] = new Vertex(pb - offB, new Vector2(tb, 1f), cb);
            _vertices[v++] = new Vertex(pa + offA, new Vector2(ta, 0f), ca);
            _vertices[v++] = new Vertex(pb - offB, new Vector2(tb, 1f), cb);
            _vertices[v++] = new Vertex(pa - offA, new Vector2(ta, 1f), ca);
        }
        return new ReadOnlySpan<Vertex>(_vertices, 0, v);
    }

    /// <summary>The offset from point i to the line's left edge: along the mitre of the two segments that meet there.</summary>
    private Vector2 JoinOffset(int i, int n, bool loop, float halfWidth)
    {
        bool hasPrev = i > 0 || loop;
        bool hasNext = i < n - 1 || loop;
        var p = _points[i];
        Vector2 dirIn = hasPrev ? Direction(_points[(i - 1 + n) % n], p) : Vector2.Zero;
        Vector2 dirOut = hasNext ? Direction(p, _points[(i + 1) % n]) : Vector2.Zero;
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
}
