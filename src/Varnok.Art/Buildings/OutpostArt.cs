/*
 * Registers the pictures of the mine, its flag pole, two flag cloths and a coin. Register gives
 * the art book a name, a frame in world units and a paint callback for each, and Mine, Cloth and
 * Coin do the drawing when a callback runs. Mine draws neither pole nor cloth, so those stay
 * separate pictures to be placed at the era's height from EraFlagHeights. Every painter works from
 * back to front, because later shapes cover earlier ones.
 */
using System.Collections.Generic;
using System.Globalization;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Buildings;

/// <summary>
/// The mine (the neutral outpost) in each era, with a flag pole whose white cloth and coloured cloth the view tints
/// and hoists: the coloured cloth climbs the pole as a player captures the mine.
/// </summary>
public static class OutpostArt
{
    /// <summary>
    /// The pole's line, its picture frame and the height registered for every mine derive from this
    /// value, so changing it moves all three together.
    /// </summary>
    public const float PoleHeight = 0.07f;
    /// <summary>
    /// Width and height shape the cloth and also set the frames of both flag pictures, so a larger
    /// flag is not cut off at the edge.
    /// </summary>
    public const float FlagWidth = 0.03f;
    public const float FlagHeight = 0.02f;

    /// <summary>The flag's height above the ground in each era: the pole stands on the mine's roof.</summary>
    public static readonly IReadOnlyList<float> EraFlagHeights = new[] { 0.05f, 0.075f, 0.08f, 0.1f, 0.09f };

    public static void Register(ArtBook book)
    {
        // Eras count from 1 while EraFlagHeights counts from 0, hence era - 1. A sixth era would
        // need a sixth height, or the lookup throws.
        for (int era = 1; era <= 5; era++)
        {
            string name = "mine_" + era.ToString("00", CultureInfo.InvariantCulture);
            // Declared inside the loop so that each callback captures its own style. A callback
            // that captured era itself would share the one loop variable and see 6 once the loop
            // had ended.
            var style = EraStyle.For(era);
            BuildingArt.Add(book, name, -0.11f, -0.02f, 0.11f, 0.14f, EraFlagHeights[era - 1] + PoleHeight, k => Mine(k, style), null);
        }
        const float ppu = BuildingArt.PixelsPerUnit;
        // The frame ends 0.004 above the pole to hold the gold ball, whose top is at 0.07 + 0.001
        // + 0.002 = 0.073, inside 0.074.
        book.Add("mine/pole", -0.003f, -0.002f, 0.003f, PoleHeight + 0.004f, ppu, k =>
        {
            k.Line(0f, 0f, 0f, PoleHeight, 0.0022f, Palette.SteelDark);
            using var ball = Shapes.Circle(0f, PoleHeight + 0.001f, 0.002f);
            k.Fill(ball, Palette.Gold);
        });
        // Both cloths hang from their top-right corner at the pole: white (unowned) and the tinted one.
        book.Add("mine/flag", -FlagWidth - 0.004f, -FlagHeight - 0.004f, 0.002f, 0.004f, ppu, k => k.Outlined(1f, Palette.Outline, () => Cloth(k, Palette.White)));
        // Same frame and shape as the white flag, so the two cloths line up when drawn at one
        // point. It has no outline and starts from pure white, because Palette.White is a warm
        // off-white that has a slight colour of its own.
        book.Add("mine/flag_color", -FlagWidth - 0.004f, -FlagHeight - 0.004f, 0.002f, 0.004f, ppu, k => Cloth(k, SKColors.White));
        book.Add("mine/coin", -0.012f, -0.012f, 0.012f, 0.012f, ppu, k => Coin(k, 0.011f));
    }

    private static void Cloth(Sketch k, SKColor color)
    {
        using var cloth = new Contour();
        cloth.MoveTo(0f, 0f);
        // The upper edge waves up by about 0.00125 at its middle, which the 0.004 margin in the
        // frame leaves room for.
        cloth.QuadTo(-FlagWidth * 0.5f, 0.003f, -FlagWidth, -0.001f);
        cloth.LineTo(-FlagWidth, -FlagHeight);
        cloth.QuadTo(-FlagWidth * 0.5f, -FlagHeight + 0.004f, 0f, -FlagHeight);
        cloth.Close();
        k.Fill(cloth, color);
        k.Shade(cloth, new SKPoint(-FlagWidth, 0f), new SKPoint(0f, -FlagHeight), 0f, -0.18f);
    }

    /// <summary>
    /// Every measure is a share of r, so the coin keeps its look at any size. With r = 0.011 the
    /// rim stroke reaches about 0.0117 from the centre, just inside the 0.012 frame used by
    /// Register.
    /// </summary>
    public static void Coin(Sketch k, float r)
    {
        using var rim = Shapes.Circle(0f, 0f, r);
        k.FillRadial(rim, new SKPoint(-r * 0.3f, r * 0.3f), r * 1.3f, new[] { Palette.Gold.Lighter(0.4f), Palette.Gold, Palette.Bronze });
        k.Stroke(rim, r * 0.12f, Palette.Bronze.Darker(0.3f));
        using var face = Shapes.Circle(0f, 0f, r * 0.68f);
        k.Stroke(face, r * 0.08f, Palette.Bronze);
        using var mark = Shapes.Star(0f, 0f, r * 0.42f, r * 0.18f, 5);
        k.Fill(mark, Palette.Gold.Lighter(0.55f));
    }

    /// <summary>
    /// Chooses materials by st.Era alone and ignores the style's Wall and Roof, so era 2 gets
    /// planks and thatch here although its EraStyle says stone and tile.
    /// </summary>
    private static void Mine(Sketch k, EraStyle st)
    {
        Structures.GroundShadow(k, -0.08f, 0.08f);
        // A heap of ore and a rocky outcrop round the shaft.
        using var heap = Shapes.Sector(0.04f, 0f, 0f, 0.035f, 0f, 180f);
        k.Fill(heap, Palette.Rock);
        k.Grain(heap, 0.6f, 0.004f, 201);
        for (int i = 0; i < 5; i++)
        {
            // Even steps sit at height 0.008 and odd ones at 0.016, so the five nuggets zigzag
            // across the heap from x = 0.025 to 0.053.
            using var nugget = Shapes.Circle(0.025f + i * 0.007f, 0.008f + (i % 2) * 0.008f, 0.0025f);
            k.Fill(nugget, Palette.Gold);
        }
        switch (st.Era)
        {
            case 1:
            {
                using var rock = Shapes.Sector(-0.02f, 0f, 0f, 0.05f, 0f, 180f);
                k.Fill(rock, Palette.Stone);
                k.Grain(rock, 0.5f, 0.006f, 202);
                using var mouth = Structures.ArchedRect(-0.036f, 0f, -0.004f, 0.034f);
                k.Fill(mouth, Palette.Ink);
                k.Line(-0.036f, 0f, -0.036f, 0.03f, 0.003f, Palette.Wood);
                k.Line(-0.004f, 0f, -0.004f, 0.03f, 0.003f, Palette.Wood);
                k.Line(-0.04f, 0.03f, 0f, 0.03f, 0.003f, Palette.Wood);
                break;
            }
            case 2:
            case 3:
            {
                // A timber (2) or stone (3) shed under a headframe with its wheel.
                var wall = st.Era == 2 ? WallKind.Planks : WallKind.Stone;
                Structures.Wall(k, -0.06f, 0f, 0.0f, 0.04f, wall, 203);
                Structures.Roof(k, -0.06f, 0.0f, 0.04f, 0.025f, st.Era == 2 ? RoofKind.Thatch : RoofKind.Tile, 0.004f);
                // The two legs start at the wall top and meet at 0.075, above the roof's ridge at
                // 0.065. They are drawn after the roof so that they stand in front of it, and the
                // wheel is centred on the point where they meet.
                k.Line(-0.03f, 0.04f, -0.02f, 0.075f, 0.003f, Palette.WoodDark);
                k.Line(-0.01f, 0.04f, -0.02f, 0.075f, 0.003f, Palette.WoodDark);
                using var wheel = Shapes.Circle(-0.02f, 0.075f, 0.012f);
                k.Stroke(wheel, 0.0025f, Palette.Iron);
                k.Line(-0.032f, 0.075f, -0.008f, 0.075f, 0.0012f, Palette.Iron);
                using var door = Structures.ArchedRect(-0.045f, 0f, -0.025f, 0.026f);
                k.Fill(door, Palette.Ink);
                break;
            }
            case 4:
            {
                // A brick engine house and a steel headframe with a chimney.
                Structures.Wall(k, -0.065f, 0f, -0.005f, 0.05f, WallKind.Brick, 204);
                Structures.Roof(k, -0.065f, -0.005f, 0.05f, 0.02f, RoofKind.Slate, 0.004f);
                // The stack ends at 0.1 and the highest smoke puff at about 0.135 before blurring,
                // close under the 0.14 top of the mine's frame.
                Structures.Chimney(k, -0.055f, 0.05f, 0.01f, 0.05f, smoke: true);
                k.Line(-0.03f, 0.05f, -0.018f, 0.095f, 0.0025f, Palette.Iron);
                k.Line(-0.006f, 0.05f, -0.018f, 0.095f, 0.0025f, Palette.Iron);
                k.Line(-0.026f, 0.07f, -0.01f, 0.07f, 0.0018f, Palette.Iron);
                using var wheel = Shapes.Circle(-0.018f, 0.095f, 0.011f);
                k.Stroke(wheel, 0.0022f, Palette.Iron);
                Structures.Windows(k, -0.06f, 0.015f, -0.01f, 0.04f, 3, 1, 0.007f, lit: true, arched: true);
                break;
            }
            // Draws era 5, which is also what EraStyle.For returns for any number outside 1 to 4.
            default:
            {
                // A modern plant: a concrete block with a conveyor and a tank.
                Structures.Wall(k, -0.07f, 0f, -0.01f, 0.06f, WallKind.Concrete, 205);
                Structures.Roof(k, -0.07f, -0.01f, 0.06f, 0.006f, RoofKind.Flat);
                // The conveyor slopes from the block's right wall down to the ore heap, which is
                // already painted, so its end lies over the heap.
                k.Line(-0.01f, 0.05f, 0.045f, 0.03f, 0.004f, Palette.SteelDark);
                Structures.Wall(k, -0.095f, 0f, -0.07f, 0.04f, WallKind.Metal, 206);
                Structures.Dome(k, -0.095f, -0.07f, 0.04f, 0.01f, Palette.Steel);
                Structures.Windows(k, -0.065f, 0.03f, -0.015f, 0.055f, 4, 1, 0.007f, lit: true, frame: Palette.ConcreteDark);
                break;
            }
        }
    }
}
