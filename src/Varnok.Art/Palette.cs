/*
 * Holds the shared colours as fixed fields and the helpers that derive further shades from them.
 * Hex parses the fields when the class is first used, while Mix does the blending behind Darker
 * and Lighter. The helpers return new colours and leave the fields untouched, so a painter can
 * vary a tone locally, but changing a field alters every picture that uses it.
 */
using System;
using SkiaSharp;

namespace Brokmoor.Varnok.Art;

/// <summary>
/// The colours the painters share. Team-coloured parts are painted in <see cref="Team"/> tones and neutral greys
/// only: the sprite shader turns their hue by the owner's seat hue, and a grey has no hue to turn, so metal and
/// cloth trim stay as painted while the team cloth takes the seat's colour.
/// </summary>
public static class Palette
{
    /// <summary>
    /// The team tones need a clear hue, because turning the hue is what makes seats differ. A grey
    /// here would look the same for every seat.
    /// </summary>
    public static readonly SKColor Team = Hex("#1f5fe8");
    public static readonly SKColor TeamDark = Hex("#123a8f");
    public static readonly SKColor TeamLight = Hex("#6f9cf5");

    public static readonly SKColor Outline = Hex("#1b1410");
    public static readonly SKColor Ink = Hex("#26221f");
    /// <summary>
    /// A warm off-white rather than full white. Where a picture must start from pure white, as the
    /// mine's tinted flag does, the painter uses SKColors.White instead.
    /// </summary>
    public static readonly SKColor White = Hex("#f4f1ea");

    public static readonly SKColor Skin = Hex("#e0ac7e");
    public static readonly SKColor SkinShade = Hex("#b9805a");
    public static readonly SKColor Hair = Hex("#4a2f1d");
    public static readonly SKColor Beard = Hex("#6b4128");

    public static readonly SKColor Steel = Hex("#b9bec6");
    public static readonly SKColor SteelDark = Hex("#6d737c");
    public static readonly SKColor Iron = Hex("#55595f");
    public static readonly SKColor Bronze = Hex("#c08a3e");
    public static readonly SKColor Gold = Hex("#e6c04a");

    public static readonly SKColor Leather = Hex("#8a5a34");
    public static readonly SKColor LeatherDark = Hex("#5c3a20");
    public static readonly SKColor Cloth = Hex("#c9b993");
    public static readonly SKColor ClothDark = Hex("#8f7f5e");
    public static readonly SKColor Khaki = Hex("#8d8a5a");
    public static readonly SKColor Olive = Hex("#5e6b3a");

    public static readonly SKColor Wood = Hex("#9a6a3c");
    public static readonly SKColor WoodDark = Hex("#5f3d22");
    public static readonly SKColor WoodLight = Hex("#c69a63");
    public static readonly SKColor Straw = Hex("#d9b85c");
    public static readonly SKColor StrawDark = Hex("#a8852f");

    /// <summary>
    /// These also serve other materials: StoneDark is the mortar of stone walls, and StoneLight,
    /// darkened, is the mortar of brick ones as well as the trim of eras 3 and 4.
    /// </summary>
    public static readonly SKColor Stone = Hex("#a9a293");
    public static readonly SKColor StoneDark = Hex("#726b5f");
    public static readonly SKColor StoneLight = Hex("#cfc8b8");
    public static readonly SKColor Marble = Hex("#e7e2d6");
    public static readonly SKColor Brick = Hex("#a44a32");
    public static readonly SKColor BrickDark = Hex("#6e2c1d");
    public static readonly SKColor Tile = Hex("#c0562f");
    public static readonly SKColor Slate = Hex("#55606e");
    public static readonly SKColor Copper = Hex("#5aa08a");
    public static readonly SKColor Concrete = Hex("#b4b2aa");
    public static readonly SKColor ConcreteDark = Hex("#7d7b74");
    public static readonly SKColor Glass = Hex("#8fc4d8");
    public static readonly SKColor GlassDark = Hex("#3f6f86");
    /// <summary>
    /// Structures.Windows alternates these two, so they need enough contrast to tell a lit pane
    /// from a dark one at small size.
    /// </summary>
    public static readonly SKColor Window = Hex("#2a2522");
    public static readonly SKColor WindowLit = Hex("#f3d27a");

    public static readonly SKColor Grass = Hex("#5f9e3a");
    public static readonly SKColor GrassDark = Hex("#3d7028");
    public static readonly SKColor GrassLight = Hex("#8cc458");
    public static readonly SKColor Soil = Hex("#7a5636");
    public static readonly SKColor SoilDark = Hex("#4f3520");
    public static readonly SKColor Sand = Hex("#d7c08a");
    public static readonly SKColor Water = Hex("#3a8fd0");
    public static readonly SKColor WaterLight = Hex("#8fd0f2");
    public static readonly SKColor WaterDark = Hex("#1f5a91");
    public static readonly SKColor Rock = Hex("#8a8276");
    public static readonly SKColor Horse = Hex("#8a5b35");
    public static readonly SKColor HorseDark = Hex("#5a3a22");

    public static readonly SKColor Fire = Hex("#ff8a1f");
    public static readonly SKColor FireCore = Hex("#fff1a8");
    public static readonly SKColor Spark = Hex("#ffd54a");
    public static readonly SKColor Lightning = Hex("#e9f4ff");
    public static readonly SKColor LightningGlow = Hex("#7fb8ff");
    public static readonly SKColor Heal = Hex("#7bf08a");
    public static readonly SKColor HealGlow = Hex("#c9ffd0");
    /// <summary>
    /// Stored opaque like the other colours; the chimney lowers the opacity puff by puff through
    /// Alpha.
    /// </summary>
    public static readonly SKColor Smoke = Hex("#6f6a66");

    /// <summary>
    /// Throws on text that is not a colour instead of returning a default. For the fields above
    /// this happens while the class initialises, so one mistyped value makes every use of Palette
    /// fail.
    /// </summary>
    public static SKColor Hex(string hex) =>
        SKColor.TryParse(hex, out var c) ? c : throw new ArgumentException("Not a colour: " + hex, nameof(hex));

    /// <summary>The colour mixed towards <paramref name="other"/> by <paramref name="t"/> (0 to 1).</summary>
    public static SKColor Mix(this SKColor color, SKColor other, float t)
    {
        // Keeps the result between the two colours. Without it a t outside 0 to 1 could push a
        // channel past 0 or 255, which the byte casts below would not hold.
        t = Math.Clamp(t, 0f, 1f);
        // Channels blend separately and round to the nearest whole number. Marble (231, 226, 214)
        // mixed 0.35 towards Sand (215, 192, 138) gives (225, 214, 187), the plaster wall.
        return new SKColor(
            (byte)MathF.Round(color.Red + (other.Red - color.Red) * t),
            (byte)MathF.Round(color.Green + (other.Green - color.Green) * t),
            (byte)MathF.Round(color.Blue + (other.Blue - color.Blue) * t),
            (byte)MathF.Round(color.Alpha + (other.Alpha - color.Alpha) * t));
    }

    /// <summary>
    /// Black takes on the colour's own alpha first, so mixing changes the tone but not the opacity.
    /// </summary>
    public static SKColor Darker(this SKColor color, float t) => color.Mix(SKColors.Black.WithAlpha(color.Alpha), t);

    /// <summary>
    /// Keeps the opacity in the same way as Darker. Gold (230, 192, 74) lightened by 0.4 becomes
    /// (240, 217, 146).
    /// </summary>
    public static SKColor Lighter(this SKColor color, float t) => color.Mix(SKColors.White.WithAlpha(color.Alpha), t);

    /// <summary>
    /// Replaces the opacity rather than multiplying it, from a share between 0 and 1: 0.55 becomes
    /// 140 of 255. Values outside that range are held at 0 or 255. SKColor has an Alpha property
    /// too, and the call with an argument is what selects this method.
    /// </summary>
    public static SKColor Alpha(this SKColor color, float alpha) =>
        color.WithAlpha((byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
}
