using System;
using SkiaSharp;
using Stage.Rendering;

namespace Brokmoor.Varnok.Art;

/// <summary>
/// The surface one picture is painted on: anti-aliased Skia drawing in world units, the origin at the picture's
/// pivot and y pointing up, so a painter thinks in the sizes the object has on the planet. The layer effects
/// (outline, drop shadow, glow) take their sizes in pixels of the picture.
/// </summary>
public sealed class Sketch : IDisposable
{
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;
    private readonly SKPaint _paint = new() { IsAntialias = true };

    public Sketch(int width, int height, float pivotX, float pivotY, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _canvas.Clear(SKColors.Transparent);
        _canvas.Translate(pivotX, height - pivotY);
        _canvas.Scale(pixelsPerUnit, -pixelsPerUnit);
    }

    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>One pixel of the picture in world units.</summary>
    public float Pixel => 1f / PixelsPerUnit;

    public SKCanvas Canvas => _canvas;

    public void Fill(SKPath path, SKColor color)
    {
        Reset();
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = color;
        _canvas.DrawPath(path, _paint);
    }

    /// <summary>A vertical gradient from <paramref name="bottom"/> at <paramref name="y0"/> to <paramref name="top"/> at <paramref name="y1"/>.</summary>
    public void FillVertical(SKPath path, SKColor bottom, SKColor top, float y0, float y1)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0f, y0), new SKPoint(0f, y1), new[] { bottom, top }, SKShaderTileMode.Clamp);
        FillShader(path, shader);
    }

    public void FillLinear(SKPath path, SKPoint from, SKPoint to, SKColor[] colors, float[]? positions = null)
    {
        using var shader = SKShader.CreateLinearGradient(from, to, colors, positions, SKShaderTileMode.Clamp);
        FillShader(path, shader);
    }

    public void FillRadial(SKPath path, SKPoint center, float radius, SKColor[] colors, float[]? positions = null)
    {
        using var shader = SKShader.CreateRadialGradient(center, radius, colors, positions, SKShaderTileMode.Clamp);
        FillShader(path, shader);
    }

    public void FillShader(SKPath path, SKShader shader)
    {
        Reset();
        _paint.Style = SKPaintStyle.Fill;
        _paint.Shader = shader;
        _canvas.DrawPath(path, _paint);
        _paint.Shader = null;
    }

    /// <summary>
    /// Varies the brightness inside <paramref name="path"/> with fractal Perlin noise: ±<paramref name="amount"/>
    /// (0 to 1), features about <paramref name="size"/> world units wide. The same seed paints the same grain.
    /// </summary>
    public void Grain(SKPath path, float amount, float size, int seed, int octaves = 3)
    {
        if (amount <= 0f) return;
        float frequency = 1f / MathF.Max(size, 1e-4f);
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(frequency, frequency, octaves, seed);
        // Grey from the red channel, at a constant alpha, overlaid: brighter above the middle, darker below.
        using var grey = SKColorFilter.CreateColorMatrix(new[]
        {
            1f, 0f, 0f, 0f, 0f,
            1f, 0f, 0f, 0f, 0f,
            1f, 0f, 0f, 0f, 0f,
            0f, 0f, 0f, 0f, Math.Clamp(amount, 0f, 1f),
        });
        _canvas.Save();
        _canvas.ClipPath(path, SKClipOperation.Intersect, true);
        Reset();
        _paint.Shader = noise;
        _paint.ColorFilter = grey;
        _paint.BlendMode = SKBlendMode.Overlay;
        _canvas.DrawPaint(_paint);
        _canvas.Restore();
        Reset();
    }

    /// <summary>
    /// Paints <paramref name="color"/> in blotches inside <paramref name="path"/>: where fractal noise of features about
    /// <paramref name="size"/> wide rises above <paramref name="threshold"/> (0 to 1), with soft edges. Forests, rock, sand.
    /// </summary>
    public void Patches(SKPath path, SKColor color, float size, float threshold, int seed, int octaves = 4, float sharpness = 8f)
    {
        float frequency = 1f / MathF.Max(size, 1e-4f);
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(frequency, frequency, octaves, seed);
        float k = sharpness;
        // Colour from the argument, alpha from the red channel pushed through a steep ramp round the threshold.
        using var mask = SKColorFilter.CreateColorMatrix(new[]
        {
            0f, 0f, 0f, 0f, color.Red / 255f,
            0f, 0f, 0f, 0f, color.Green / 255f,
            0f, 0f, 0f, 0f, color.Blue / 255f,
            k * color.Alpha / 255f, 0f, 0f, 0f, -k * threshold * color.Alpha / 255f,
        });
        _canvas.Save();
        _canvas.ClipPath(path, SKClipOperation.Intersect, true);
        Reset();
        _paint.Shader = noise;
        _paint.ColorFilter = mask;
        _canvas.DrawPaint(_paint);
        _canvas.Restore();
        Reset();
    }

    /// <summary>Darkens (negative) or lightens (positive) the inside of a path towards one side: simple shading.</summary>
    public void Shade(SKPath path, SKPoint from, SKPoint to, float amountFrom, float amountTo)
    {
        static SKColor Tone(float a) => a >= 0f ? SKColors.White.WithAlpha(ToByte(a)) : SKColors.Black.WithAlpha(ToByte(-a));
        FillLinear(path, from, to, new[] { Tone(amountFrom), Tone(amountTo) });
    }

    public void Stroke(SKPath path, float width, SKColor color, bool round = true)
    {
        Reset();
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = width;
        _paint.StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt;
        _paint.StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter;
        _paint.Color = color;
        _canvas.DrawPath(path, _paint);
        Reset();
    }

    public void Line(float x0, float y0, float x1, float y1, float width, SKColor color, bool round = true)
    {
        using var path = new Contour();
        path.MoveTo(x0, y0);
        path.LineTo(x1, y1);
        Stroke(path, width, color, round);
    }

    /// <summary>Fills the path and strokes its edge: the usual way to draw one part with its own contour.</summary>
    public void FillOutlined(SKPath path, SKColor fill, SKColor edge, float edgeWidth)
    {
        Fill(path, fill);
        Stroke(path, edgeWidth, edge);
    }

    /// <summary>Everything <paramref name="draw"/> paints gets a contour of <paramref name="pixels"/> behind it.</summary>
    public void Outlined(float pixels, SKColor color, Action draw)
    {
        float r = pixels / PixelsPerUnit;
        using var dilate = SKImageFilter.CreateDilate(r, r);
        using var tint = SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn);
        using var contour = SKImageFilter.CreateColorFilter(tint, dilate);
        using var merged = SKImageFilter.CreateMerge(contour, null);
        WithLayer(merged, draw);
    }

    /// <summary>Everything <paramref name="draw"/> paints casts a blurred shadow, offset by (dx, dy) pixels (y up).</summary>
    public void Shadowed(float dx, float dy, float blurPixels, SKColor color, Action draw)
    {
        float s = blurPixels / PixelsPerUnit;
        using var shadow = SKImageFilter.CreateDropShadow(dx / PixelsPerUnit, dy / PixelsPerUnit, s, s, color);
        WithLayer(shadow, draw);
    }

    /// <summary>Everything <paramref name="draw"/> paints is blurred by <paramref name="blurPixels"/>: soft glows and haze.</summary>
    public void Blurred(float blurPixels, Action draw)
    {
        float s = blurPixels / PixelsPerUnit;
        using var blur = SKImageFilter.CreateBlur(s, s);
        WithLayer(blur, draw);
    }

    /// <summary>Paints only inside <paramref name="clip"/> while <paramref name="draw"/> runs.</summary>
    public void Clipped(SKPath clip, Action draw)
    {
        _canvas.Save();
        _canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        draw();
        _canvas.Restore();
    }

    /// <summary>Draws with the canvas moved, turned (degrees, counter-clockwise) and scaled.</summary>
    public void Transformed(float x, float y, float degrees, float sx, float sy, Action draw)
    {
        _canvas.Save();
        _canvas.Translate(x, y);
        _canvas.RotateDegrees(degrees);
        _canvas.Scale(sx, sy);
        draw();
        _canvas.Restore();
    }

    private void WithLayer(SKImageFilter filter, Action draw)
    {
        using var layer = new SKPaint { ImageFilter = filter };
        _canvas.SaveLayer(layer);
        draw();
        _canvas.Restore();
    }

    /// <summary>The picture as a straight-alpha bitmap of the engine.</summary>
    public Bitmap ToBitmap()
    {
        _canvas.Flush();
        var result = new Bitmap(Width, Height);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = result.Pixels)
            {
                using var pixmap = _bitmap.PeekPixels();
                if (pixmap is null || !pixmap.ReadPixels(info, (nint)p, Width * 4, 0, 0))
                    throw new InvalidOperationException("The picture's pixels could not be read.");
            }
        }
        return result;
    }

    private void Reset()
    {
        _paint.Shader = null;
        _paint.ColorFilter = null;
        _paint.ImageFilter = null;
        _paint.BlendMode = SKBlendMode.SrcOver;
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = SKColors.Black;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _paint.Dispose();
        _canvas.Dispose();
        _bitmap.Dispose();
    }
}
