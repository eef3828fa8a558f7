using System;
using SkiaSharp;

namespace Brokmoor.Varnok.Art;

/// <summary>A path drawn point by point (move, lines, curves, close), handed to the sketch as a finished path.</summary>
public sealed class Contour : IDisposable
{
    private readonly SKPathBuilder _builder = new();
    private SKPath? _path;

    public void MoveTo(float x, float y) => Edit().MoveTo(x, y);
    public void LineTo(float x, float y) => Edit().LineTo(x, y);
    public void QuadTo(float cx, float cy, float x, float y) => Edit().QuadTo(cx, cy, x, y);
    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) => Edit().CubicTo(c1x, c1y, c2x, c2y, x, y);
    public void Close() => Edit().Close();

    /// <summary>The path as drawn so far.</summary>
    public SKPath Path => _path ??= _builder.Snapshot();

    public static implicit operator SKPath(Contour contour) => contour.Path;

    private SKPathBuilder Edit()
    {
        _path?.Dispose();
        _path = null;
        return _builder;
    }

    public void Dispose()
    {
        _path?.Dispose();
        _builder.Dispose();
    }
}
