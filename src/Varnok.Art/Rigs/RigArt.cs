using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Stage.Mathematics;
using Stage.Rendering;

namespace Brokmoor.Varnok.Art.Rigs;

/// <summary>
/// The pictures that only rigs use. A skeleton draws all its parts with one material, so it cannot turn its team
/// parts to a seat's hue the way a still view does; instead every team-coloured picture of a figure gets a copy per
/// seat, its team blue turned as the sprite shader turns it, and a rig's seat skins swap those copies in. Besides: the coin
/// of an idle economy building, and the shuttle a capitol launches at its cultural victory.
/// </summary>
public static class RigArt
{
    public const string CoinOff = "rig/coin_off";
    public const string Shuttle = "rig/shuttle";
    public const string ShuttleFlame = "rig/shuttle_flame";

    /// <summary>The coin an economy building or an outpost shows when it pays (a picture the outpost art makes).</summary>
    public const string Coin = "mine/coin";

    // Which texels of a team picture are team cloth: near the team blue's hue (in turns) and not grey.
    private const float TeamHueRange = 0.125f;
    private const float TeamSaturation = 0.15f;

    /// <summary>The sprite of <paramref name="sprite"/> in a seat's skin: the painted one for blue, else its turned copy.</summary>
    public static string SkinSprite(string sprite, string skin) =>
        skin == SeatColors.For(0).Skin ? sprite : sprite + "@" + skin;

    /// <summary>Registers the seat copies of every team picture of the book's figures, and the rigs' own pictures.</summary>
    public static void Register(ArtBook book)
    {
        var team = new List<string>();
        foreach (var figure in book.Figures)
            foreach (var part in figure.Parts)
                if (part.Recolor && !team.Contains(part.Sprite)) team.Add(part.Sprite);
        team.Sort(StringComparer.Ordinal);
        foreach (string sprite in team)
        {
            book.TryGetEntry(sprite, out var source);
            for (int seat = 1; seat < SeatColors.All.Count; seat++)
            {
                var colour = SeatColors.For(seat);
                book.Add(SkinSprite(sprite, colour.Skin), source.Left, source.Bottom, source.Right, source.Top, source.PixelsPerUnit,
                    k => PaintTurned(k, source, colour.Hue));
            }
        }

        const float ppu = 400f;
        book.Add(CoinOff, -0.013f, -0.013f, 0.013f, 0.013f, ppu, PaintCoinOff);
        book.Add(Shuttle, -0.016f, -0.006f, 0.016f, 0.085f, ppu, k => k.Outlined(1.3f, Palette.Outline, () => PaintShuttle(k)));
        book.Add(ShuttleFlame, -0.012f, -0.06f, 0.012f, 0.004f, ppu, PaintFlame);
    }

    /// <summary>
    /// The source picture with the hue of its team-blue texels turned by <paramref name="hue"/> (a full turn is 1), as
    /// the sprite shader turns them. Texels of other colours keep theirs: skin, bronze and gold stay what they are,
    /// where the shader would turn the whole picture.
    /// </summary>
    private static void PaintTurned(Sketch k, ArtEntry source, float hue)
    {
        var bitmap = ArtRender.Paint(source);
        var shader = new ShaderParams(new Vector4(hue, 0f, 0f, 0f), Color.White, 0f);
        Color.ToHsv(Color.FromBytes(Palette.Team.Red, Palette.Team.Green, Palette.Team.Blue), out float teamHue, out _, out _);
        var px = bitmap.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] == 0) continue;
            var texel = Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
            Color.ToHsv(texel, out float h, out float sat, out _);
            float off = MathF.Abs(h - teamHue);
            if (sat < TeamSaturation || MathF.Min(off, 1f - off) > TeamHueRange) continue;
            var c = SpriteShading.Shade(texel, Color.White, shader);
            px[i] = c.R8;
            px[i + 1] = c.G8;
            px[i + 2] = c.B8;
        }
        using var turned = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(px, 0, turned.GetPixels(), px.Length);
        using var image = SKImage.FromBitmap(turned);
        var canvas = k.Canvas;
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(image, 0f, 0f, new SKSamplingOptions(SKFilterMode.Nearest), null);
        canvas.Restore();
    }

    private static void PaintCoinOff(Sketch k)
    {
        // The coin gone dull and struck through: the building earns nothing while enemies stand on it.
        const float r = 0.011f;
        using var rim = Shapes.Circle(0f, 0f, r);
        k.FillRadial(rim, new SKPoint(-r * 0.3f, r * 0.3f), r * 1.3f, new[] { Palette.Steel.Lighter(0.2f), Palette.Steel, Palette.SteelDark });
        k.Stroke(rim, r * 0.12f, Palette.Iron);
        using var face = Shapes.Circle(0f, 0f, r * 0.68f);
        k.Stroke(face, r * 0.08f, Palette.SteelDark);
        k.Line(-r * 0.85f, -r * 0.85f, r * 0.85f, r * 0.85f, r * 0.32f, Palette.Outline);
        k.Line(-r * 0.8f, -r * 0.8f, r * 0.8f, r * 0.8f, r * 0.2f, new SKColor(0xd8, 0x3a, 0x2a));
    }

    private static void PaintShuttle(Sketch k)
    {
        // A white rocket with an orange nose and two fins, standing on its tail.
        using var fins = Shapes.Poly(-0.014f, 0f, -0.006f, 0.012f, 0.006f, 0.012f, 0.014f, 0f, 0.006f, 0.004f, -0.006f, 0.004f);
        k.Fill(fins, Palette.Iron);
        using var hull = new Contour();
        hull.MoveTo(-0.006f, 0f);
        hull.LineTo(0.006f, 0f);
        hull.LineTo(0.007f, 0.05f);
        hull.CubicTo(0.007f, 0.066f, 0.003f, 0.076f, 0f, 0.082f);
        hull.CubicTo(-0.003f, 0.076f, -0.007f, 0.066f, -0.007f, 0.05f);
        hull.Close();
        k.FillLinear(hull, new SKPoint(-0.007f, 0f), new SKPoint(0.007f, 0f), new[] { Palette.White, Palette.White.Darker(0.08f), Palette.Steel.Darker(0.1f) });
        using var nose = Shapes.Poly(-0.0066f, 0.062f, 0.0066f, 0.062f, 0.003f, 0.076f, 0f, 0.082f, -0.003f, 0.076f);
        k.Fill(nose, Palette.Tile);
        using var window = Shapes.Circle(0f, 0.045f, 0.0028f);
        k.Fill(window, Palette.GlassDark);
        k.Line(-0.0065f, 0.02f, 0.0065f, 0.02f, 0.0012f, Palette.SteelDark);
    }

    private static void PaintFlame(Sketch k)
    {
        k.Blurred(2f, () =>
        {
            using var outer = Shapes.Poly(-0.008f, 0f, 0.008f, 0f, 0.004f, -0.03f, 0f, -0.055f, -0.004f, -0.03f);
            k.FillLinear(outer, new SKPoint(0f, 0f), new SKPoint(0f, -0.055f), new[] { new SKColor(0xff, 0xf0, 0xa0), new SKColor(0xff, 0x8a, 0x20), new SKColor(0xc0, 0x30, 0x10, 0) });
        });
        using var core = Shapes.Poly(-0.004f, 0f, 0.004f, 0f, 0f, -0.02f);
        k.Fill(core, new SKColor(0xff, 0xff, 0xe8));
    }
}
