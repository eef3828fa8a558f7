/*
 * Run renders each effect recipe into its own cell and joins the cells into one PNG. It sets up a
 * headless host, an asset store and a small locator installed as the static service manager,
 * builds a backdrop once, then takes the recipes one at a time. For each, the host is stepped
 * frame by frame, Coverage scores the draw list, and a frame that beats the best score so far is
 * repainted into the cell by DrawListPainter. The previous service manager is put back after the
 * last effect. The painter caches Skia images between calls, so one instance serves the whole
 * sheet.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Brokmoor.Varnok.Art.World;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Presentation.Art;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using SkiaSharp;
using Stage.Assets;
using Stage.Core;
using Stage.Effects;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;

namespace Varnok.Bench;

/// <summary>
/// Writes a contact sheet of every effect at its peak: each effect played alone on a slice of the planet, beside a
/// soldier for scale, frame by frame on the headless host, and the frame whose effect particles cover the most
/// (area times opacity) painted from the frame's draw list with Skia, the way the window draws it (alpha or additive
/// blending, vertex colours times the picture). One cell per effect, labelled with its type and the peak's time.
/// </summary>
public static class EffectSheet
{
    private const float Dt = 1f / 60f;
    private const float PixelsPerUnit = 460f;
    /// <summary>
    /// World-space window shown in each cell, 0.64 by 0.64 units. At 460 pixels per unit that is
    /// 294.4, cut to 294 pixels a side, and the origin where effects play lands near pixel (147,
    /// 239).
    /// </summary>
    private const float Left = -0.32f, Right = 0.32f, Bottom = -0.12f, Top = 0.52f;
    private const int Columns = 5;
    private const int LabelHeight = 24;

    public static int Run(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "effects.png");
        using var host = new HeadlessHost();
        var store = AssetStore.For(host.Engine);
        var locator = new SheetLocator();
        var pooling = new PoolingService(store);
        locator.Add<IPoolingService>(pooling);
        pooling.Initialize();
        // The manager is static state, so the one in place is remembered here and restored once
        // the effects are done.
        var previous = ServiceManager.Instance;
        ServiceManager.SetManager(locator);
        var art = ArtLibrary.Shared;
        // Built once and left in the scene, so it shows behind each effect; its sorting layers
        // differ from the particles' layer, which keeps it out of the score.
        Backdrop(art);

        int cellW = (int)((Right - Left) * PixelsPerUnit), cellH = (int)((Top - Bottom) * PixelsPerUnit);
        var recipes = EffectRecipes.All;
        // Rounds up so a part-filled last row still gets space: 13 recipes in 5 columns give 17 /
        // 5 = 3 rows.
        int rows = (recipes.Count + Columns - 1) / Columns;
        using var sheet = SKSurface.Create(new SKImageInfo(Columns * cellW, rows * (cellH + LabelHeight), SKColorType.Rgba8888, SKAlphaType.Premul));
        sheet.Canvas.Clear(new SKColor(18, 20, 28));
        string fontPath = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DejaVuSans.ttf");
        using var typeface = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var font = new SKFont(typeface, 15f);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var painter = new DrawListPainter();

        for (int i = 0; i < recipes.Count; i++)
        {
            var (type, build) = recipes[i];
            // Reseeded for each effect, so its picture does not depend on how many random numbers
            // the effects before it drew.
            host.Engine.Effects.Random = new EffectRandom(17);
            var template = store.CreateTemplate(p => build(p, art), type.ToString());
            var effect = store.Instantiate(template);
            // The despawn delay bounds the search for the peak. A recipe whose template has no
            // EffectController would fail here with a null reference.
            float life = effect.GetComponent<EffectController>()!.despawnDelay;
            using var best = new SKBitmap(cellW, cellH);
            // Starts below any possible score, so the first frame is painted even when it covers
            // nothing.
            double bestScore = -1;
            float bestTime = 0f;
            // Counts from 1 because time is read after the step: a life of 0.51 s gives 30 frames,
            // the last at 0.50 s.
            for (int frame = 1; frame * Dt <= life; frame++)
            {
                host.Step(Dt);
                double score = Coverage(host.DrawList);
                // A tie keeps the earlier frame, so the label gives the first moment the peak is
                // reached.
                if (score <= bestScore) continue;
                bestScore = score;
                bestTime = frame * Dt;
                using var cell = new SKCanvas(best);
                cell.Clear(new SKColor(5, 8, 20));
                // World Y points up and pixel Y down, hence Top - p.Y. The painting must happen
                // now, as the next step moves the host on to another frame.
                painter.Paint(cell, host.DrawList, p => new SKPoint((p.X - Left) * PixelsPerUnit, (Top - p.Y) * PixelsPerUnit));
            }
            // Removed at once rather than left to despawn, so its particles cannot add to the next
            // effect's score or picture.
            effect.DestroyImmediate();
            store.DestroyTemplate(template);

            // Integer division and remainder pick the cell: i = 7 is column 2, row 1, so x = 588
            // and y = 318.
            float x = (i % Columns) * cellW, y = (i / Columns) * (cellH + LabelHeight);
            using (var picture = SKImage.FromBitmap(best)) sheet.Canvas.DrawImage(picture, x, y, new SKSamplingOptions(SKFilterMode.Nearest));
            string label = string.Format(CultureInfo.InvariantCulture, "{0}  (peak {1:F2} s of {2:F1} s)", type, bestTime, life);
            sheet.Canvas.DrawText(label, x + 8f, y + cellH + 17f, SKTextAlign.Left, font, text);
            Console.WriteLine(label);
        }

        ServiceManager.SetManager(previous);
        // The full path is taken first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using (var image = sheet.Snapshot())
        using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(output))
            png.SaveTo(file);
        Console.WriteLine("Written " + output);
        return 0;
    }

    /// <summary>The planet's edge under the spot, and a soldier beside it for scale.</summary>
    private static void Backdrop(ArtLibrary art)
    {
        var land = new SceneObject("Land").AddComponent<SpriteRenderer>();
        land.Sprite = art.Sprite("planet/land");
        land.SortingLayerName = nameof(SortingLayer.GameplayPlanet);
        land.Transform.LocalPosition = new Vector3(0f, -PlanetArt.Radius, 0f);
        // Without the figure the sheet is still made, just with no soldier for scale.
        if (!art.TryGetFigure("soldier_01", out var soldier)) return;
        var figure = new SceneObject("Soldier");
        figure.Transform.LocalPosition = new Vector3(0.2f, 0f, 0f);
        foreach (var part in soldier.Parts)
        {
            // Parented to the figure, so the part's offset and rotation apply relative to the
            // soldier's place.
            var o = new SceneObject(part.Name, figure);
            o.Transform.LocalPosition = new Vector3(part.X, part.Y, 0f);
            o.Transform.LocalEulerAngles = new Vector3(0f, 0f, part.Rotation);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = art.Sprite(part.Sprite);
            r.SortingLayerName = nameof(SortingLayer.GameplayUnits);
            r.SortingOrder = part.Order;
        }
    }

    /// <summary>What the effect's particles cover in this frame: the area of their triangles times their opacity.</summary>
    private static double Coverage(DrawList list)
    {
        int particles = SortingLayers.NameToId(nameof(SortingLayer.GameplayParticles));
        var vertices = list.Vertices;
        double sum = 0;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawKind.Triangles || c.Layer != particles) continue;
            // The bound needs three vertices left in the command, so an incomplete triangle at its
            // end is ignored rather than read from the next command.
            for (int v = c.FirstVertex; v + 2 < c.FirstVertex + c.VertexCount; v += 3)
            {
                var a = vertices[v];
                var b = vertices[v + 1];
                var d = vertices[v + 2];
                // Half the cross product of two edges; the absolute value makes winding
                // irrelevant. Corners (0,0), (1,0), (0,2) give 1, and with alphas 1, 1 and 0.4 the
                // triangle adds 0.8.
                float area = MathF.Abs((b.Position.X - a.Position.X) * (d.Position.Y - a.Position.Y) - (d.Position.X - a.Position.X) * (b.Position.Y - a.Position.Y)) * 0.5f;
                sum += area * (a.Color.A + b.Color.A + d.Color.A) / 3f;
            }
        }
        return sum;
    }

    private sealed class SheetLocator : IServiceManager
    {
        private readonly Dictionary<Type, object> _services = new();

        /// <summary>
        /// Subscribers are dropped: the locator reports itself initialized from the start and never
        /// raises the event.
        /// </summary>
        public event Action? OnInitialized { add { } remove { } }

        public bool IsInitialized => true;

        /// <summary>
        /// The key is the type argument, not the object's own class, so a service must be added
        /// under the interface it will be asked for. Adding the same type again replaces the first.
        /// </summary>
        public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

        public T Get<T>() where T : class =>
            _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new KeyNotFoundException(typeof(T).Name + " is not in the sheet's locator");

        public void Dispose() { }

        public void DisposeImmediate() { }
    }
}

/// <summary>
/// Paints the world part of a frame's draw list with Skia, as the window host draws it: triangles in draw order, each
/// vertex's colour multiplying the picture (or plain colour without one), over what is below by alpha or added to
/// it. The sprite shader's colour shift and flash are left out.
/// </summary>
public sealed class DrawListPainter : System.IDisposable
{
    /// <summary>
    /// Keyed by texture and filled on first use. The image is kept beside its shader so Dispose can
    /// release both.
    /// </summary>
    private readonly Dictionary<Texture, (SKImage Image, SKShader Shader)> _textures = new();
    private readonly SKPaint _paint = new() { IsAntialias = true };

    /// <summary>
    /// Draws over whatever the canvas holds, so the caller clears it first. Commands keep the
    /// list's order, which decides what covers what.
    /// </summary>
    public void Paint(SKCanvas canvas, DrawList list, Func<Vector2, SKPoint> toPixel)
    {
        var vertices = list.Vertices;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawKind.Triangles || c.Space != DrawSpace.World) continue;
            int n = c.VertexCount;
            var positions = new SKPoint[n];
            var colours = new SKColor[n];
            var uvs = c.Texture is null ? null : new SKPoint[n];
            for (int i = 0; i < n; i++)
            {
                var v = vertices[c.FirstVertex + i];
                positions[i] = toPixel(v.Position);
                colours[i] = new SKColor(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
                // Skia takes texture coordinates in pixels, so a U of 0.5 on a 128-pixel-wide
                // texture becomes 64.
                if (uvs is not null) uvs[i] = new SKPoint(v.Uv.X * c.Texture!.Width, v.Uv.Y * c.Texture.Height);
            }
            using var mesh = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, uvs, colours);
            _paint.Shader = c.Texture is null ? null : ShaderOf(c.Texture);
            _paint.BlendMode = c.Blend == BlendMode.Additive ? SKBlendMode.Plus : SKBlendMode.SrcOver;
            canvas.DrawVertices(mesh, SKBlendMode.Modulate, _paint);
        }
        _paint.Shader = null;
    }

    private SKShader ShaderOf(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var known)) return known.Shader;
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The pixels are copied once per texture; later changes to them are not seen by this
        // painter.
        var image = SKImage.FromPixelCopy(info, texture.Pixels);
        var shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
        _textures.Add(texture, (image, shader));
        return shader;
    }

    public void Dispose()
    {
        foreach (var (image, shader) in _textures.Values)
        {
            shader.Dispose();
            image.Dispose();
        }
        _textures.Clear();
        _paint.Dispose();
    }
}
