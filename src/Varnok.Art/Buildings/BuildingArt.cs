/*
 * Describes the town's buildings, walls and fields for five eras, plus two special buildings, as
 * vector painting code and puts them in an art book. Register calls one method per kind of
 * building; each works out its sizes from the era's style and hands two painters to Add, which
 * stores them as pictures and ties them together as a figure. Nothing is painted at that moment:
 * the painters run later, possibly on several threads, so they draw on the sketch they are given
 * and otherwise just read captured values. Coordinates are world units with the ground at y = 0
 * and the pivot at the origin.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Buildings;

/// <summary>
/// The figure of every building configuration: a base picture and a team picture (flags, banners, doors) that the
/// owner's hue recolours. A farm has a barn, hay and fences; a barracks has battlements, banners and a weapon rack;
/// each era builds in its own material (thatch and logs, stone and tile, plaster and slate, brick and iron, concrete
/// and glass) and a little larger.
/// </summary>
public static class BuildingArt
{
    /// <summary>
    /// At this scale one pixel is about 0.0028 units, which helps when judging the fixed line
    /// widths and spacings below: a 0.0016 line is a little over half a pixel wide.
    /// </summary>
    public const float PixelsPerUnit = 360f;

    /// <summary>The planet's radius: town walls follow the curve of the ground.</summary>
    public const float PlanetRadius = 1.38f;

    /// <summary>
    /// Meant to run once per book, because the book throws on a name it already holds. The order of
    /// the calls is also the order of the book's entries, and so the order in which the pictures
    /// are packed.
    /// </summary>
    public static void Register(ArtBook book)
    {
        for (int era = 1; era <= 5; era++)
        {
            var style = EraStyle.For(era);
            // Two digits with the invariant culture, so era 1 gives names such as farm_01 whatever
            // the machine's language is.
            string e = era.ToString("00", CultureInfo.InvariantCulture);
            Farm(book, "farm_" + e, style);
            Barracks(book, "barracks_" + e, style);
            Inn(book, "inn_" + e, style);
            Capitol(book, "capitol_" + e, style);
            Gate(book, "gate_" + e, style);
            TownWall(book, "wall_" + e, style);
            Tower(book, "town_tower_" + e, style);
            Field(book, "field_" + e, style);
        }
        BossLair(book, "unlock_boss_01");
        WarFactory(book, "unlock_boss_04");
    }

    /// <summary>A base and a team picture in one frame, and the figure that draws the team picture over the base.</summary>
    internal static void Add(ArtBook book, string name, float l, float b, float r, float t, float height, Action<Sketch> paint, Action<Sketch>? team,
        float ppu = PixelsPerUnit)
    {
        // Both pictures get the same rectangle and resolution, hence the same pixel size and
        // pivot, so the team picture lands exactly on the base without any offset. Paint that
        // falls outside the rectangle is lost, so a taller or wider building needs a larger frame
        // too.
        book.Add(name + "/base", l, b, r, t, ppu, k => k.Outlined(1.3f, Palette.Outline, () => paint(k)));
        var parts = new List<FigurePart> { new("base", name + "/base", 0f, 0f, 0, false) };
        if (team is not null)
        {
            book.Add(name + "/team", l, b, r, t, ppu, k => k.Outlined(1.1f, Palette.Outline, () => team(k)));
            // Order 1 draws it over the base, and the true marks it for recolouring, which leaves
            // the base picture's colours alone.
            parts.Add(new FigurePart("team", name + "/team", 0f, 0f, 1, true));
        }
        // This has to come after the pictures are added: the book refuses a figure whose parts
        // name a picture it does not hold.
        book.AddFigure(new Figure(name, parts, height));
    }

    private static void Farm(ArtBook book, string name, EraStyle st)
    {
        // The main sizes scale with the era's size, while fixed numbers such as the fence spacing
        // do not. A larger farm therefore gets more fence posts, not thicker ones.
        float s = st.Size;
        float w = 0.14f * s, h = 0.075f * s;
        Add(book, name, -w * 0.75f, -0.02f, w * 0.75f, h + 0.09f, h, k =>
        {
            Structures.GroundShadow(k, -w * 0.6f, w * 0.6f);
            // Fence along the front.
            for (float x = -w * 0.7f; x <= w * 0.7f; x += 0.012f) k.Line(x, -0.004f, x, 0.014f, 0.0016f, Palette.WoodLight);
            // The rail crosses the posts, which run from -0.004 to 0.014, near their upper ends.
            k.Line(-w * 0.7f, 0.01f, w * 0.7f, 0.01f, 0.0014f, Palette.WoodLight);
            if (st.Era >= 4)
            {
                // Grain silos of riveted metal.
                for (int i = 0; i < (st.Era == 5 ? 2 : 1); i++)
                {
                    // The second silo of era 5 stands 0.03 to the left of the first. Each is 0.024
                    // wide, so a gap of 0.006 stays between them.
                    float sx = w * 0.48f - i * 0.03f;
                    Structures.Wall(k, sx - 0.012f, 0f, sx + 0.012f, h * 1.25f, WallKind.Metal, 3 + i);
                    Structures.Dome(k, sx - 0.012f, sx + 0.012f, h * 1.25f, 0.01f, Palette.Steel);
                }
            }
            else
            {
                // A haystack beside the barn.
                using var hay = Shapes.Sector(w * 0.5f, 0f, 0f, 0.026f * s, 0f, 180f);
                // The sector from 0 to 180 degrees is a half disc with its flat side on the
                // ground.
                k.Fill(hay, Palette.Straw);
                k.Grain(hay, 0.6f, 0.003f, 8);
            }
            var wall = st.Era switch { 1 => WallKind.Planks, 2 => WallKind.Planks, 3 => WallKind.Brick, 4 => WallKind.Brick, _ => WallKind.Metal };
            // The barn runs from -0.5w to 0.3w, off centre to the left, which leaves the right for
            // the haystack or silos. The doors and the loft opening are placed to match this span,
            // so move them together.
            float bx0 = -w * 0.5f, bx1 = w * 0.3f;
            if (st.Era == 5)
            {
                // A greenhouse: glass on a low wall, beside a modern barn.
                Structures.Wall(k, bx0, 0f, bx1, h * 0.8f, WallKind.Metal, 4);
                Structures.Roof(k, bx0, bx1, h * 0.8f, h * 0.35f, RoofKind.Metal, 0.003f);
                // The greenhouse fills the space from the frame's left edge, -0.75w, to the barn's
                // left wall.
                Structures.Wall(k, -w * 0.75f, 0f, bx0, h * 0.45f, WallKind.Glass, 5);
            }
            else
            {
                Structures.Wall(k, bx0, 0f, bx1, h * 0.7f, wall, 4);
                var roof = st.Era switch { 1 => RoofKind.Thatch, 2 => RoofKind.Tile, 3 => RoofKind.Slate, _ => RoofKind.Metal };
                // The ridge comes to 0.7h + 0.5h = 1.2h. That is above the figure's height h, and
                // the 0.09 of headroom in the frame makes room for it.
                Structures.Roof(k, bx0, bx1, h * 0.7f, h * 0.5f, roof, 0.006f);
            }
            if (st.Era == 3)
            {
                // A windmill behind the barn.
                float mx = -w * 0.62f;
                using var tower = Shapes.Poly(mx - 0.012f, 0f, mx + 0.012f, 0f, mx + 0.007f, h * 1.1f, mx - 0.007f, h * 1.1f);
                k.Fill(tower, Palette.Marble.Darker(0.1f));
                for (int i = 0; i < 4; i++)
                {
                    // Gives 45, 135, 225 and 315 degrees, an upright cross turned into an X. Each
                    // blade is 0.04 long, so its tip is about 0.028 from the hub both sideways and
                    // up or down.
                    float a = (45f + i * 90f) * MathF.PI / 180f;
                    k.Line(mx, h * 1.1f, mx + MathF.Cos(a) * 0.04f, h * 1.1f + MathF.Sin(a) * 0.04f, 0.004f, Palette.WoodLight);
                }
            }
            // Hay loft opening over the door.
            using var loft = Shapes.Rect(-w * 0.15f, h * 0.45f, -w * 0.02f, h * 0.6f);
            // The opening starts at 0.45h, just above the doors of the team picture, which end at
            // 0.4h.
            k.Fill(loft, Palette.Window);
        }, k =>
        {
            // The barn doors are the team's colour.
            float dx = -w * 0.08f;
            // The doors are 0.28w wide round dx. They belong to the team picture because the
            // recolour flag applies to a whole part, not to a region of one.
            using var door = Shapes.Rect(dx - w * 0.14f, 0f, dx + w * 0.14f, h * 0.4f);
            k.Fill(door, Palette.Team.Darker(0.15f));
            k.Line(dx - w * 0.14f, 0f, dx + w * 0.14f, h * 0.4f, 0.0018f, Palette.White);
            // Together with the line before it this makes the X brace; the last line then splits
            // the doors into two leaves.
            k.Line(dx - w * 0.14f, h * 0.4f, dx + w * 0.14f, 0f, 0.0018f, Palette.White);
            k.Line(dx, 0f, dx, h * 0.4f, 0.0012f, Palette.TeamDark);
        });
    }

    /// <summary>
    /// Eras 1 and 5 have layouts of their own, and eras 2 to 4 share the fortified hall. The banner
    /// and flag positions in the team painter follow these layouts by repeating their numbers, so a
    /// change to a wall or roof here needs the same change there.
    /// </summary>
    private static void Barracks(ArtBook book, string name, EraStyle st)
    {
        float s = st.Size;
        float w = 0.18f * s, h = 0.08f * s;
        Add(book, name, -w * 0.7f, -0.02f, w * 0.7f, h + 0.1f, h, k =>
        {
            Structures.GroundShadow(k, -w * 0.6f, w * 0.6f);
            if (st.Era == 1)
            {
                // A longhouse inside a palisade.
                Structures.Wall(k, -w * 0.45f, 0f, w * 0.45f, h * 0.6f, WallKind.Logs, 11);
                Structures.Roof(k, -w * 0.45f, w * 0.45f, h * 0.6f, h * 0.55f, RoofKind.Thatch, 0.01f);
                for (float x = -w * 0.6f; x <= w * 0.6f; x += 0.009f)
                {
                    // A pointed stake 0.008 wide, repeated every 0.009, which leaves a thin gap
                    // between neighbours. The tip is at 0.36h, so the longhouse shows above the
                    // palisade.
                    using var stake = Shapes.Poly(x - 0.004f, -0.004f, x + 0.004f, -0.004f, x + 0.004f, h * 0.3f, x, h * 0.36f, x - 0.004f, h * 0.3f);
                    k.Fill(stake, Palette.Wood);
                }
                // Ends the base painter alone; the team picture has its own painter and still gets
                // its banners and flag.
                return;
            }
            if (st.Era == 5)
            {
                // A low concrete block with a radar mast.
                Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h * 0.8f, WallKind.Concrete, 12);
                Structures.Roof(k, -w * 0.5f, w * 0.5f, h * 0.8f, 0.008f, RoofKind.Flat);
                Structures.Windows(k, -w * 0.45f, h * 0.35f, w * 0.45f, h * 0.7f, 6, 1, 0.01f, lit: true, frame: Palette.ConcreteDark);
                k.Line(w * 0.3f, h * 0.8f, w * 0.3f, h * 1.35f, 0.002f, Palette.SteelDark);
                // The slice runs from 200 to 340 degrees, centred on 270, so it hangs down from
                // its centre at 1.4h towards the mast tip at 1.35h.
                using var dish = Shapes.Sector(w * 0.3f, h * 1.4f, 0f, 0.018f, 200f, 340f);
                k.Fill(dish, Palette.Steel);
                Structures.Door(k, 0f, 0f, 0.03f, h * 0.42f, Palette.Iron, arched: false);
                return;
            }
            // A fortified hall: stone (2), brick and slate (3), brick with an iron roof and chimney (4).
            var wall = st.Era == 2 ? WallKind.Stone : WallKind.Brick;
            Structures.Wall(k, -w * 0.45f, 0f, w * 0.45f, h * 0.75f, wall, 13);
            Structures.Battlements(k, -w * 0.45f, w * 0.45f, h * 0.75f, 0.012f, 0.01f, wall);
            // Corner tower with its roof.
            float tx = w * 0.38f;
            // Painted after the hall and its battlements so that it stands in front of their right
            // end. The windows that follow stop at 0.2w to stay clear of it.
            Structures.Wall(k, tx - 0.025f, 0f, tx + 0.025f, h * 1.15f, wall, 14);
            Structures.Roof(k, tx - 0.025f, tx + 0.025f, h * 1.15f, 0.04f, st.Era == 4 ? RoofKind.Metal : st.Roof, 0.004f);
            Structures.Windows(k, -w * 0.4f, h * 0.3f, w * 0.2f, h * 0.6f, 4, 1, 0.009f, arched: st.Era == 2);
            if (st.Era == 4) Structures.Chimney(k, -w * 0.3f, h * 0.75f, 0.012f, 0.03f, smoke: true);
            // A weapon rack at the door.
            for (int i = 0; i < 3; i++) k.Line(-w * 0.55f + i * 0.008f, 0f, -w * 0.53f + i * 0.008f, 0.04f, 0.0014f, Palette.WoodDark);
            Structures.Door(k, -w * 0.05f, 0f, 0.03f, h * 0.45f, Palette.WoodDark);
        }, k =>
        {
            // Banners down the front and a flag on top.
            float top = st.Era is 1 ? h * 0.6f : h * 0.72f;
            // The banners hang at -0.28w and 0.16w, roughly even about the door at -0.05w rather
            // than about the pivot, which keeps the right one away from the corner tower.
            Structures.Banner(k, -w * 0.28f, top, 0.022f, h * 0.4f);
            Structures.Banner(k, w * 0.16f, top, 0.022f, h * 0.4f);
            // Eras 1 and 5 fly the flag in the middle; the others use 0.38w, the same value as the
            // corner tower's tx.
            float flagX = st.Era is 1 or 5 ? 0f : w * 0.38f;
            // For eras 2 to 4 this is the tower's wall height plus its roof height. With h = 0.08
            // that is 0.092 + 0.04 = 0.132, so the flag stands on the tip of the roof.
            float flagY = st.Era switch { 1 => h * 1.1f, 5 => h * 0.8f, _ => h * 1.15f + 0.04f };
            Structures.Flag(k, flagX, flagY, 0.035f, 0.022f);
        });
    }

    /// <summary>
    /// The height comes from the number of storeys, and the windows, doors and signs are measured
    /// in storeys. Era 5 is a separate, single-storey layout in both painters.
    /// </summary>
    private static void Inn(ArtBook book, string name, EraStyle st)
    {
        float s = st.Size;
        float w = 0.15f * s;
        int storeys = st.Era switch { 1 => 1, 2 => 2, 3 => 2, 4 => 3, _ => 1 };
        float storey = 0.042f * s;
        // At size 1 an era 4 inn is 3 * 0.042 = 0.126 high, while eras 1 and 5 are 0.042.
        float h = storeys * storey;
        Add(book, name, -w * 0.75f, -0.02f, w * 0.75f, h + 0.08f, h, k =>
        {
            Structures.GroundShadow(k, -w * 0.6f, w * 0.6f);
            if (st.Era == 5)
            {
                // A long low motel with a tall sign.
                Structures.Wall(k, -w * 0.6f, 0f, w * 0.6f, storey, WallKind.Concrete, 21);
                Structures.Roof(k, -w * 0.6f, w * 0.6f, storey, 0.006f, RoofKind.Flat);
                // The doors are centred at -0.5w, -0.28w, -0.06w, 0.16w and 0.38w, inside walls
                // that end at 0.6w on both sides.
                for (int i = 0; i < 5; i++) Structures.Door(k, -w * 0.5f + i * w * 0.22f, 0f, 0.012f, storey * 0.7f, Palette.Tile.Lighter(0.2f), arched: false);
                // The post ends at h + 0.05, behind the team picture's sign board, which covers h
                // + 0.03 to h + 0.065 and is centred on the same 0.62w.
                k.Line(w * 0.62f, 0f, w * 0.62f, h + 0.05f, 0.003f, Palette.SteelDark);
                return;
            }
            var wall = st.Era switch { 1 => WallKind.Logs, 2 => WallKind.Plaster, 3 => WallKind.Plaster, _ => WallKind.Brick };
            Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h, wall, 22);
            if (st.Era == 2)
            {
                // Timber framing over the plaster.
                for (float x = -w * 0.5f; x <= w * 0.5f; x += w / 5f) k.Line(x, 0f, x, h, 0.0025f, Palette.WoodDark);
                // Era 2 has two storeys, so this beam lies at half the wall's height and marks the
                // floor between them.
                k.Line(-w * 0.5f, storey, w * 0.5f, storey, 0.0025f, Palette.WoodDark);
                // The brace runs from the bottom left corner to the point where the beam meets the
                // second post, since the posts are w / 5 apart and -0.5w + 0.2w = -0.3w.
                k.Line(-w * 0.5f, 0f, -w * 0.3f, storey, 0.002f, Palette.WoodDark);
            }
            // A style whose roof is metal gets slate here; other styles keep their own roof.
            Structures.Roof(k, -w * 0.5f, w * 0.5f, h, 0.045f * s, st.Roof == RoofKind.Metal ? RoofKind.Slate : st.Roof, 0.008f);
            if (st.Era >= 2) Structures.Chimney(k, w * 0.28f, h + 0.01f, 0.01f, 0.035f, smoke: true);
            // One row of windows per storey, so the row count has to follow the storey count that
            // set the wall's height.
            Structures.Windows(k, -w * 0.45f, storey * 0.3f, w * 0.45f, h - storey * 0.15f, 4, storeys, 0.011f, lit: true);
            Structures.Door(k, -w * 0.25f, 0f, 0.022f, storey * 0.7f, Palette.WoodDark);
            // A barrel by the door.
            using var barrel = Shapes.RoundRect(-w * 0.45f, 0f, -w * 0.36f, 0.018f, 0.004f);
            k.Fill(barrel, Palette.Wood);
            k.Line(-w * 0.45f, 0.009f, -w * 0.36f, 0.009f, 0.0012f, Palette.Iron);
        }, k =>
        {
            if (st.Era == 5)
            {
                // The motel's sign board.
                using var board = Shapes.RoundRect(w * 0.5f, h + 0.03f, w * 0.74f, h + 0.065f, 0.005f);
                k.Fill(board, Palette.Team);
                k.Stroke(board, 0.002f, Palette.White);
                return;
            }
            // A hanging sign and awning over the door.
            float y = storey * 0.85f;
            // The bracket is 0.004 above the top edge of the sign, which then seems to hang from
            // it.
            k.Line(-w * 0.55f, y + 0.012f, -w * 0.36f, y + 0.012f, 0.002f, Palette.Iron);
            using var sign = Shapes.RoundRect(-w * 0.56f, y - 0.02f, -w * 0.4f, y + 0.008f, 0.003f);
            k.Fill(sign, Palette.Team);
            using var mug = Shapes.RoundRect(-w * 0.5f, y - 0.014f, -w * 0.46f, y + 0.002f, 0.001f);
            k.Fill(mug, Palette.White);
            if (st.Era >= 3)
            {
                // Wider at the bottom (0.55w) than at the top (0.5w), so it seems to lean out from
                // the wall. It is painted after the sign and covers it where the two meet.
                using var awning = Shapes.Poly(-w * 0.5f, storey * 0.98f, w * 0.5f, storey * 0.98f, w * 0.55f, storey * 0.8f, -w * 0.55f, storey * 0.8f);
                k.Fill(awning, Palette.Team);
                for (float x = -w * 0.5f; x < w * 0.5f; x += 0.016f)
                {
                    // Stripes are 0.008 wide and start every 0.016, so half of the awning keeps
                    // the team colour. The lower corners shift by 0.001 to give the stripe a
                    // slight slant.
                    using var stripe = Shapes.Poly(x, storey * 0.98f, x + 0.008f, storey * 0.98f, x + 0.009f, storey * 0.8f, x + 0.001f, storey * 0.8f);
                    k.Fill(stripe, Palette.White);
                }
            }
        });
    }

    /// <summary>
    /// Each era has its own layout, in the same switch order in both painters. Roof heights in the
    /// base painter and flag heights in the team painter are the same fractions of h written twice,
    /// so keep them in step.
    /// </summary>
    private static void Capitol(ArtBook book, string name, EraStyle st)
    {
        float s = st.Size;
        float w = 0.26f * s;
        // The era's factor is multiplied by its size, so both make the capitol taller; at size 1
        // it goes from 0.14 to 0.26, with era 3 a little lower than era 2.
        float h = st.Era switch { 1 => 0.14f, 2 => 0.18f, 3 => 0.17f, 4 => 0.21f, _ => 0.26f } * s;
        Add(book, name, -w * 0.65f, -0.02f, w * 0.65f, h + 0.09f, h, k =>
        {
            Structures.GroundShadow(k, -w * 0.55f, w * 0.55f);
            switch (st.Era)
            {
                case 1:
                {
                    // A temple: steps, columns, pediment.
                    // On a stepped podium, so it rises over the gate in front.
                    float podium = h * 0.28f;
                    Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, podium * 0.5f, WallKind.Stone, 31);
                    // The second step is narrower, 0.46w against 0.5w, and starts where the first
                    // ends, so the two read as stairs up to the temple floor at 0.28h.
                    Structures.Wall(k, -w * 0.46f, podium * 0.5f, w * 0.46f, podium, WallKind.Stone, 32);
                    Structures.Wall(k, -w * 0.36f, podium, w * 0.36f, h * 0.8f, WallKind.Plaster, 33);
                    for (int i = 0; i < 6; i++)
                    {
                        // Six columns from -0.4w to 0.4w, 0.16w apart, even about the middle.
                        float cx = -w * 0.4f + i * w * 0.16f;
                        using var column = Shapes.Rect(cx - 0.007f, podium, cx + 0.007f, h * 0.8f);
                        // The gradient runs across the column from light to dark, which makes a
                        // flat rectangle look round.
                        k.FillLinear(column, new SKPoint(cx - 0.007f, 0f), new SKPoint(cx + 0.007f, 0f), new[] { Palette.Marble, Palette.Marble.Darker(0.25f) });
                        k.Line(cx - 0.009f, h * 0.8f, cx + 0.009f, h * 0.8f, 0.003f, Palette.Marble);
                    }
                    using var beam = Shapes.Rect(-w * 0.48f, h * 0.8f, w * 0.48f, h * 0.88f);
                    k.Fill(beam, Palette.Marble.Darker(0.05f));
                    using var pediment = Shapes.Poly(-w * 0.5f, h * 0.88f, w * 0.5f, h * 0.88f, 0f, h * 1.1f);
                    k.Fill(pediment, Palette.Marble);
                    k.Shade(pediment, new SKPoint(0f, h * 1.1f), new SKPoint(0f, h * 0.88f), 0.1f, -0.2f);
                    break;
                }
                case 2:
                {
                    // A castle keep between two round towers, red conical roofs.
                    Structures.Wall(k, -w * 0.3f, 0f, w * 0.3f, h * 0.75f, WallKind.Stone, 34);
                    Structures.Battlements(k, -w * 0.3f, w * 0.3f, h * 0.75f, 0.014f, 0.012f, WallKind.Stone);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // The step of 2 makes side -1 and then 1, one tower on each flank. They
                        // are painted after the keep and overlap its edges, which end at 0.3w.
                        float tx = side * w * 0.36f;
                        Structures.Wall(k, tx - 0.03f, 0f, tx + 0.03f, h * 0.95f, WallKind.Stone, 35 + side);
                        // The tip is at 0.95h + 0.3h = 1.25h, the height at which the team painter
                        // plants its two flags.
                        Structures.Roof(k, tx - 0.03f, tx + 0.03f, h * 0.95f, h * 0.3f, RoofKind.Tile, 0.006f);
                        Structures.Windows(k, tx - 0.02f, h * 0.5f, tx + 0.02f, h * 0.8f, 1, 1, 0.008f, arched: true);
                    }
                    Structures.Windows(k, -w * 0.22f, h * 0.35f, w * 0.22f, h * 0.65f, 3, 1, 0.012f, arched: true);
                    Structures.Door(k, 0f, 0f, 0.04f, h * 0.3f, Palette.WoodDark);
                    break;
                }
                case 3:
                {
                    // A palace under a copper dome.
                    Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h * 0.55f, WallKind.Plaster, 37);
                    Structures.Roof(k, -w * 0.5f, w * 0.5f, h * 0.55f, 0.01f, RoofKind.Flat);
                    for (int i = 0; i < 8; i++)
                    {
                        float cx = -w * 0.44f + i * w * 0.125f;
                        k.Line(cx, 0.004f, cx, h * 0.54f, 0.004f, Palette.Marble);
                    }
                    Structures.Windows(k, -w * 0.48f, h * 0.1f, w * 0.48f, h * 0.5f, 7, 2, 0.01f, arched: true, frame: Palette.StoneLight);
                    // The drum stands on the main wall at 0.55h and carries the dome from 0.75h to
                    // 1.05h.
                    Structures.Wall(k, -w * 0.16f, h * 0.55f, w * 0.16f, h * 0.75f, WallKind.Plaster, 38);
                    Structures.Dome(k, -w * 0.16f, w * 0.16f, h * 0.75f, h * 0.3f, Palette.Copper);
                    // The lantern starts at 1.04h, slightly below the top of the dome, so no gap
                    // shows between them.
                    using var lantern = Shapes.Rect(-0.005f, h * 1.04f, 0.005f, h * 1.12f);
                    k.Fill(lantern, Palette.Gold);
                    break;
                }
                case 4:
                {
                    // A brick town hall with a clock tower.
                    Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h * 0.45f, WallKind.Brick, 39);
                    Structures.Roof(k, -w * 0.5f, w * 0.5f, h * 0.45f, h * 0.14f, RoofKind.Slate, 0.006f);
                    Structures.Windows(k, -w * 0.46f, h * 0.06f, w * 0.46f, h * 0.42f, 8, 2, 0.01f, lit: true, frame: Palette.StoneLight);
                    // The tower starts at 0.4h, below the hall's wall top at 0.45h, and is painted
                    // after the hall, so it hides the roof and windows behind it. Its width is a
                    // fixed 0.044 and does not grow with the era's size.
                    Structures.Wall(k, -0.022f, h * 0.4f, 0.022f, h * 0.88f, WallKind.Brick, 40);
                    Structures.Roof(k, -0.022f, 0.022f, h * 0.88f, h * 0.17f, RoofKind.Copper, 0.004f);
                    using var clock = Shapes.Circle(0f, h * 0.75f, 0.013f);
                    k.Fill(clock, Palette.White);
                    k.Stroke(clock, 0.0016f, Palette.Ink);
                    // This hand points up and the shorter one points right, so the clock shows
                    // three.
                    k.Line(0f, h * 0.75f, 0f, h * 0.75f + 0.009f, 0.0015f, Palette.Ink);
                    k.Line(0f, h * 0.75f, 0.006f, h * 0.75f, 0.0015f, Palette.Ink);
                    Structures.Chimney(k, w * 0.35f, h * 0.5f, 0.012f, 0.03f, smoke: true);
                    break;
                }
                default:
                {
                    // A glass tower on a concrete podium.
                    Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h * 0.18f, WallKind.Concrete, 41);
                    Structures.Wall(k, -w * 0.22f, h * 0.18f, w * 0.18f, h * 0.92f, WallKind.Glass, 42);
                    Structures.Wall(k, w * 0.18f, h * 0.18f, w * 0.32f, h * 0.6f, WallKind.Glass, 43);
                    Structures.Roof(k, -w * 0.22f, w * 0.18f, h * 0.92f, 0.008f, RoofKind.Flat);
                    // The mast stands at -0.02w, the middle of the main tower, which runs from
                    // -0.22w to 0.18w. The team flag uses the same x and the mast's top at 1.08h.
                    k.Line(-w * 0.02f, h * 0.93f, -w * 0.02f, h * 1.08f, 0.0025f, Palette.SteelDark);
                    Structures.Windows(k, -w * 0.46f, h * 0.03f, w * 0.46f, h * 0.15f, 6, 1, 0.012f, lit: true, frame: Palette.ConcreteDark);
                    break;
                }
            }
        }, k =>
        {
            // Flags on the roof line and, from the middle ages on, a banner.
            switch (st.Era)
            {
                case 1:
                    Structures.Flag(k, 0f, h * 1.1f, 0.04f, 0.026f);
                    break;
                case 2:
                    Structures.Flag(k, -w * 0.36f, h * 1.25f, 0.03f, 0.022f);
                    Structures.Flag(k, w * 0.36f, h * 1.25f, 0.03f, 0.022f);
                    // Hangs from 0.72h to 0.4h, on the keep's wall and above the door, which ends
                    // at 0.3h.
                    Structures.Banner(k, 0f, h * 0.72f, 0.03f, h * 0.32f);
                    break;
                case 3:
                    Structures.Flag(k, -w * 0.44f, h * 0.56f, 0.045f, 0.024f);
                    Structures.Flag(k, w * 0.44f, h * 0.56f, 0.045f, 0.024f);
                    break;
                case 4:
                    Structures.Flag(k, 0f, h * 1.05f, 0.035f, 0.024f);
                    Structures.Banner(k, -w * 0.3f, h * 0.42f, 0.024f, h * 0.22f);
                    Structures.Banner(k, w * 0.3f, h * 0.42f, 0.024f, h * 0.22f);
                    break;
                default:
                    Structures.Flag(k, -w * 0.02f, h * 1.08f, 0.03f, 0.028f);
                    // C# does not allow a using declaration directly in a switch section, hence
                    // the using statement here. The band has the same width as the main glass
                    // tower and lies just under its roof.
                    using (var stripe = Shapes.Rect(-w * 0.22f, h * 0.86f, w * 0.18f, h * 0.9f)) k.Fill(stripe, Palette.Team);
                    break;
            }
        });
    }

    private static void Gate(ArtBook book, string name, EraStyle st)
    {
        float s = st.Size;
        float w = 0.1f * s, h = 0.062f * s;
        Add(book, name, -w * 0.7f, -0.02f, w * 0.7f, h + 0.07f, h, k =>
        {
            // Half the width of the passage. The gate leaves, the barrier and the arch are all
            // measured from it.
            float open = w * 0.32f;
            switch (st.Era)
            {
                case 1:
                {
                    // Two log towers with a wooden gate between them.
                    for (int side = -1; side <= 1; side += 2)
                    {
                        float cx = side * w * 0.4f;
                        Structures.Wall(k, cx - 0.012f, 0f, cx + 0.012f, h, WallKind.Logs, 51 + side);
                        Structures.Roof(k, cx - 0.012f, cx + 0.012f, h, 0.016f, RoofKind.Thatch, 0.003f);
                    }
                    Structures.Wall(k, -open, 0f, open, h * 0.55f, WallKind.Planks, 53);
                    k.Line(-open, h * 0.58f, open, h * 0.58f, 0.004f, Palette.WoodDark);
                    break;
                }
                case 5:
                {
                    // A checkpoint: concrete posts and a striped barrier.
                    for (int side = -1; side <= 1; side += 2)
                        Structures.Wall(k, side * w * 0.38f - 0.014f, 0f, side * w * 0.38f + 0.014f, h * 0.7f, WallKind.Concrete, 54 + side);
                    Structures.Wall(k, -w * 0.5f, h * 0.7f, w * 0.5f, h * 0.85f, WallKind.Concrete, 56);
                    // Red and white halves of 0.006 each make up a pair. A pair that starts just
                    // before the right edge runs up to 0.012 past it.
                    for (float x = -open; x < open; x += 0.012f)
                    {
                        using var red = Shapes.Rect(x, h * 0.3f, x + 0.006f, h * 0.36f);
                        k.Fill(red, Palette.Tile.Lighter(0.1f));
                        using var white = Shapes.Rect(x + 0.006f, h * 0.3f, x + 0.012f, h * 0.36f);
                        k.Fill(white, Palette.White);
                    }
                    break;
                }
                default:
                {
                    // A stone (2), plastered (3) or brick (4) gatehouse with an arch.
                    var wall = st.Era switch { 2 => WallKind.Stone, 3 => WallKind.Plaster, _ => WallKind.Brick };
                    Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h, wall, 57);
                    if (st.Era == 2) Structures.Battlements(k, -w * 0.5f, w * 0.5f, h, 0.012f, 0.012f, wall);
                    else Structures.Roof(k, -w * 0.5f, w * 0.5f, h, st.Era == 3 ? 0.03f : 0.01f, st.Era == 3 ? RoofKind.Slate : RoofKind.Flat, 0.004f);
                    using var arch = Structures.ArchedRect(-open, 0f, open, h * 0.68f);
                    // The dark opening goes down first; the doors or bars are painted over it and
                    // leave it showing through the gaps.
                    k.Fill(arch, Palette.Window);
                    // Portcullis (2), wooden doors (3), iron bars (4).
                    if (st.Era == 3)
                    {
                        // Each leaf is as wide as open and centred at half of it, so the two meet
                        // at x = 0 and together fill the passage. They end at 0.5h, which leaves
                        // the top of the arch dark.
                        Structures.Door(k, -open * 0.5f, 0f, open, h * 0.5f, Palette.WoodDark, arched: false);
                        Structures.Door(k, open * 0.5f, 0f, open, h * 0.5f, Palette.WoodDark, arched: false);
                    }
                    else
                    {
                        // The bars run straight up to 0.7h while the arch ends in a curve at
                        // 0.68h; clipping trims them to its outline.
                        k.Clipped(arch, () =>
                        {
                            var bar = st.Era == 2 ? Palette.WoodDark : Palette.Iron;
                            for (float x = -open; x <= open; x += 0.008f) k.Line(x, 0f, x, h * 0.7f, 0.0022f, bar);
                            // The crossbars start at 0.15h, so the upright bars stick out below
                            // the lowest one.
                            for (float y = h * 0.15f; y < h * 0.7f; y += 0.012f) k.Line(-open, y, open, y, 0.0018f, bar);
                        });
                    }
                    break;
                }
            }
        }, k => Structures.Banner(k, 0f, st.Era == 1 ? h * 0.55f : h * 0.95f, 0.026f, h * 0.26f));
    }

    /// <summary>
    /// Builds the wall from short straight pieces, each turned to stand upright on the planet's
    /// curve. The pivot is the point on the ground at the town's centre, so the whole picture lies
    /// to its left. There is no team picture, because the wall carries no team colour.
    /// </summary>
    private static void TownWall(ArtBook book, string name, EraStyle st)
    {
        // The wall of the counter-clockwise side: from a few degrees off the town's centre out towards its tower,
        // following the curve of the ground; the view mirrors it for the other side.
        const float from = 5.5f, to = 19.5f;
        // Goes from 0.043 in era 1 to 0.063 in era 5, without the era's size factor.
        float h = 0.038f + 0.005f * st.Era;
        float r = PlanetRadius;
        // The sideways distance of the far end: 1.38 * sin(19.5) is about 0.461, and the extra
        // 0.02 gives about 0.481. The ground drops by about 0.08 over that stretch, which is why
        // the frame reaches down to -0.11.
        float span = r * MathF.Sin(to * MathF.PI / 180f) + 0.02f;
        Add(book, name, -span, -0.11f, 0.0f, h + 0.04f, h, k =>
        {
            const int pieces = 14;
            float step = (to - from) / pieces;
            for (int i = 0; i < pieces; i++)
            {
                // With 14 pieces over 14 degrees a step is one degree, so the centres lie at 6, 7
                // and so on up to 19 degrees.
                float a = from + step * (i + 0.5f);
                float rad = a * MathF.PI / 180f;
                // The arc length of one step, about 0.0241, made 4 percent longer so that
                // neighbouring pieces overlap and no cracks open at the bends.
                float len = r * step * MathF.PI / 180f * 1.04f;
                // Subtracting r moves the origin from the planet's centre to the ground at the
                // town's centre. At 6 degrees the piece stands at about (-0.144, -0.008), and
                // turning it by the same angle sets it square to the ground.
                k.Transformed(-r * MathF.Sin(rad), r * MathF.Cos(rad) - r, a, 1f, 1f, () => WallPiece(k, st, len, h, i));
            }
        }, null);
    }

    /// <summary>
    /// Draws one piece in its own coordinates: x runs along the ground about the middle of the
    /// piece, and y = 0 is the surface. The feet go down to -0.02 so that a straight piece leaves
    /// no gap above the curved ground.
    /// </summary>
    private static void WallPiece(Sketch k, EraStyle st, float len, float h, int index)
    {
        float x0 = -len * 0.5f, x1 = len * 0.5f;
        switch (st.Era)
        {
            case 1:
                for (float x = x0; x < x1; x += 0.008f)
                {
                    // With a piece about 0.025 long, four stakes start before x1. The last one
                    // runs about 0.0065 past it, over the neighbour that was painted before.
                    using var stake = Shapes.Poly(x, -0.02f, x + 0.0075f, -0.02f, x + 0.0075f, h * 0.85f, x + 0.00375f, h, x, h * 0.85f);
                    // The shade changes from piece to piece, not from stake to stake.
                    k.Fill(stake, index % 2 == 0 ? Palette.Wood : Palette.Wood.Darker(0.08f));
                }
                k.Line(x0, h * 0.55f, x1, h * 0.55f, 0.0022f, Palette.WoodDark);
                break;
            case 2:
            case 3:
            {
                var wall = st.Era == 2 ? WallKind.Stone : WallKind.Brick;
                Structures.Wall(k, x0, -0.02f, x1, h * 0.8f, wall, 60 + index);
                // The battlements add 0.2h to a wall of 0.8h, so their tops reach the full height.
                if (st.Era == 2) Structures.Battlements(k, x0, x1, h * 0.8f, 0.008f, h * 0.2f, wall);
                else
                {
                    using var cap = Shapes.Rect(x0, h * 0.8f, x1, h * 0.9f);
                    k.Fill(cap, Palette.StoneLight);
                }
                break;
            }
            case 4:
                Structures.Wall(k, x0, -0.02f, x1, h * 0.85f, WallKind.Brick, 70 + index);
                for (float x = x0; x < x1; x += 0.01f) k.Line(x, h * 0.85f, x, h * 1.05f, 0.0015f, Palette.Iron);
                k.Line(x0, h, x1, h, 0.0015f, Palette.Iron);
                break;
            default:
                Structures.Wall(k, x0, -0.02f, x1, h * 0.9f, WallKind.Concrete, 80 + index);
                k.Line(x0, h * 0.98f, x1, h * 0.98f, 0.0012f, Palette.SteelDark);
                // Slanted strokes from 0.94h to 1.02h cross the long wire at 0.98h, one every
                // 0.006.
                for (float x = x0; x < x1; x += 0.006f) k.Line(x, h * 0.94f, x + 0.003f, h * 1.02f, 0.001f, Palette.SteelDark);
                break;
        }
    }

    /// <summary>
    /// The same pattern as the capitol: one layout per era in the base painter, and a flag in the
    /// team painter whose height repeats that layout's numbers.
    /// </summary>
    private static void Tower(ArtBook book, string name, EraStyle st)
    {
        float s = st.Size;
        // At size 1 the height goes from 0.14 in era 1 to 0.18 in era 5.
        float w = 0.05f * s, h = (0.13f + 0.01f * st.Era) * s;
        Add(book, name, -w * 1.3f, -0.02f, w * 1.3f, h + 0.08f, h, k =>
        {
            Structures.GroundShadow(k, -w, w);
            switch (st.Era)
            {
                case 1:
                {
                    // A watchtower on stilts.
                    k.Line(-w * 0.5f, 0f, -w * 0.35f, h * 0.7f, 0.004f, Palette.Wood);
                    k.Line(w * 0.5f, 0f, w * 0.35f, h * 0.7f, 0.004f, Palette.Wood);
                    k.Line(-w * 0.45f, h * 0.2f, w * 0.42f, h * 0.5f, 0.002f, Palette.WoodDark);
                    k.Line(w * 0.45f, h * 0.2f, -w * 0.42f, h * 0.5f, 0.002f, Palette.WoodDark);
                    Structures.Wall(k, -w * 0.6f, h * 0.7f, w * 0.6f, h * 0.85f, WallKind.Planks, 91);
                    // The roof starts at 0.92h, above the cabin's top at 0.85h. The open strip
                    // between them is the lookout, bridged by the two short posts that follow.
                    Structures.Roof(k, -w * 0.6f, w * 0.6f, h * 0.92f, h * 0.18f, RoofKind.Thatch, 0.006f);
                    k.Line(-w * 0.5f, h * 0.85f, -w * 0.5f, h * 0.92f, 0.002f, Palette.Wood);
                    k.Line(w * 0.5f, h * 0.85f, w * 0.5f, h * 0.92f, 0.002f, Palette.Wood);
                    break;
                }
                case 2:
                    Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h * 0.85f, WallKind.Stone, 92);
                    // A wider crown that starts at 0.78h, below the top of the shaft at 0.85h, so
                    // the two overlap and the battlements get a broader base.
                    Structures.Wall(k, -w * 0.62f, h * 0.78f, w * 0.62f, h * 0.88f, WallKind.Stone, 93);
                    Structures.Battlements(k, -w * 0.62f, w * 0.62f, h * 0.88f, 0.01f, 0.012f, WallKind.Stone);
                    Structures.Windows(k, -w * 0.2f, h * 0.4f, w * 0.2f, h * 0.7f, 1, 2, 0.006f, arched: true);
                    break;
                case 3:
                {
                    // A round cannon tower, a gun at its embrasure.
                    using var body = Shapes.Poly(-w * 0.62f, 0f, w * 0.62f, 0f, w * 0.55f, h * 0.8f, -w * 0.55f, h * 0.8f);
                    k.Fill(body, Palette.Brick);
                    k.Grain(body, 0.35f, 0.005f, 94);
                    k.Shade(body, new SKPoint(-w, 0f), new SKPoint(w, 0f), 0.15f, -0.35f);
                    for (float y = 0.008f; y < h * 0.8f; y += 0.0045f) k.Line(-w * 0.6f, y, w * 0.6f, y, 0.0006f, Palette.BrickDark);
                    Structures.Roof(k, -w * 0.58f, w * 0.58f, h * 0.8f, h * 0.22f, RoofKind.Slate, 0.004f);
                    // The barrel starts inside the body and sticks out past its left side. It ends
                    // at 0.95w, within the frame's 1.3w.
                    using var gun = Shapes.Rect(-w * 0.95f, h * 0.6f, -w * 0.4f, h * 0.66f);
                    k.Fill(gun, Palette.Iron);
                    break;
                }
                case 4:
                {
                    // A brick tower with a sandbagged machine-gun nest on top.
                    Structures.Wall(k, -w * 0.45f, 0f, w * 0.45f, h * 0.78f, WallKind.Brick, 95);
                    for (int i = 0; i < 5; i++)
                    {
                        // Five bags of 0.24w each make 1.2w, a closed row from -0.6w to 0.6w.
                        using var bag = Shapes.RoundRect(-w * 0.6f + i * w * 0.24f, h * 0.78f, -w * 0.6f + (i + 1) * w * 0.24f, h * 0.86f, 0.003f);
                        k.Fill(bag, Palette.Khaki);
                    }
                    using var mg = Shapes.Rect(-w * 1.0f, h * 0.88f, -w * 0.2f, h * 0.91f);
                    k.Fill(mg, Palette.Ink);
                    break;
                }
                default:
                {
                    // A missile battery on a concrete plinth.
                    Structures.Wall(k, -w * 0.6f, 0f, w * 0.6f, h * 0.45f, WallKind.Concrete, 96);
                    k.Line(0f, h * 0.45f, 0f, h * 0.6f, 0.004f, Palette.SteelDark);
                    // Inside the callback the origin is the top of the post, so the missiles are
                    // laid out flat and turned as one group.
                    k.Transformed(0f, h * 0.6f, 35f, 1f, 1f, () =>
                    {
                        for (int i = 0; i < 2; i++)
                        {
                            // Each missile is 0.01 thick and the second lies 0.014 higher, which
                            // leaves a gap of 0.004.
                            using var missile = Shapes.RoundRect(-w * 0.9f, -0.006f + i * 0.014f, w * 0.5f, 0.004f + i * 0.014f, 0.004f);
                            k.Fill(missile, Palette.White.Darker(0.05f));
                            using var tip = Shapes.Poly(-w * 0.9f, -0.006f + i * 0.014f, -w * 1.1f, -0.001f + i * 0.014f, -w * 0.9f, 0.004f + i * 0.014f);
                            k.Fill(tip, Palette.Tile);
                        }
                    });
                    break;
                }
            }
        }, k =>
        {
            // Era 1 uses the roof tip (0.92h + 0.18h), era 3 likewise (0.8h + 0.22h), era 4 the
            // top of the sandbags and era 5 the top of the plinth.
            float top = st.Era switch { 1 => h * 1.1f, 2 => h * 1.0f, 3 => h * 1.02f, 4 => h * 0.86f, _ => h * 0.45f };
            // In era 5 the launcher's post stands in the middle, so the flag moves to the side.
            float x = st.Era == 5 ? w * 0.5f : 0f;
            Structures.Flag(k, x, top, 0.03f, 0.018f, pennant: st.Era == 2);
        });
    }

    private static void Field(ArtBook book, string name, EraStyle st)
    {
        // Farmland on the face of the planet below the town: strips of crops following the curve of the ground,
        // just under the turf of the rim, without contours: land, not a building.
        const float half = 8f;
        float r = PlanetRadius;
        // 1.38 * sin(8) is about 0.192, and the margin brings each half of the frame to about
        // 0.202.
        float span = r * MathF.Sin(half * MathF.PI / 180f) + 0.01f;
        var crop = st.Era switch
        {
            1 => Palette.Straw,
            2 => Palette.GrassLight,
            3 => Palette.Straw.Mix(Palette.Grass, 0.4f),
            4 => Palette.Grass.Lighter(0.1f),
            _ => Palette.GrassLight.Lighter(0.1f),
        };
        // Goes to the book directly because Add would draw an outline. With four rows the lowest
        // corners of the outer strips come to about -0.079, so the bottom edge at -0.08 has hardly
        // any room left: more depth or a wider angle needs a lower frame.
        book.Add(name + "/base", -span, -0.08f, span, 0.004f, PixelsPerUnit, k =>
        {
            float top = r - 0.014f, depth = 0.055f;
            int rows = st.Era <= 2 ? 3 : 4;
            int strips = st.Era switch { 1 => 3, 2 => 5, 3 => 4, 4 => 2, _ => 3 };
            const float gap = 0.35f;
            // The 16 degrees less the gaps, shared out evenly: three strips give (16 - 0.7) / 3 =
            // 5.1 degrees each, five give 2.92.
            float each = (half * 2f - gap * (strips - 1)) / strips;
            float rowDepth = depth / rows;
            for (int i = 0; i < rows; i++)
            {
                // Crops take 78 percent of a row's depth; the rest stays bare as a path before the
                // next row down.
                float r0 = top - i * rowDepth, r1 = r0 - rowDepth * 0.78f;
                for (int j = 0; j < strips; j++)
                {
                    // Angles are counted from the planet's centre with 90 straight up, so strips
                    // start at 82 degrees on the right and go left. With three strips they start
                    // at 82, 87.45 and 92.9.
                    float a0 = 90f - half + j * (each + gap);
                    // Row plus strip, odd or even, gives a chequered pattern in which direct
                    // neighbours differ in shade.
                    var colour = (i + j) % 2 == 0 ? crop : crop.Darker(0.14f);
                    using var strip = Shapes.Sector(0f, -r, r1, r0, a0, a0 + each, 16);
                    k.Fill(strip, colour.Alpha(0.92f));
                    // There are at most five strips in a row, fewer than the 7 that a row adds, so
                    // no two strips get the same last number.
                    k.Grain(strip, 0.5f, 0.003f, 110 + i * 7 + j);
                    // Starting 0.003 above the lower edge and stepping by 0.004 gives three
                    // furrows per strip with three rows, and two with four rows.
                    for (float rr = r1 + 0.003f; rr < r0; rr += 0.004f)
                    {
                        using var furrow = Shapes.Sector(0f, -r, rr, rr + 0.0008f, a0, a0 + each, 16);
                        k.Fill(furrow, colour.Darker(0.3f).Alpha(0.6f));
                    }
                }
            }
            if (st.Era >= 4)
            {
                // Irrigation channels.
                for (int j = -1; j <= 1; j++)
                {
                    // The channels lie at 84.5, 90 and 95.5 degrees. With era 4's two strips the
                    // middle one falls in the gap between them; the others cross the crops.
                    float a = (90f + j * 5.5f) * MathF.PI / 180f;
                    k.Line(MathF.Cos(a) * top, MathF.Sin(a) * top - r, MathF.Cos(a) * (top - depth), MathF.Sin(a) * (top - depth) - r, 0.002f, Palette.Water);
                }
            }
        });
        // A single part that is not recoloured, with a height of 0 because the land does not rise
        // above the ground.
        book.AddFigure(new Figure(name, new[] { new FigurePart("base", name + "/base", 0f, 0f, 0, false) }, 0f));
    }

    private static void BossLair(ArtBook book, string name)
    {
        float w = 0.24f, h = 0.1f;
        Add(book, name, -w * 0.65f, -0.02f, w * 0.65f, h + 0.08f, h, k =>
        {
            Structures.GroundShadow(k, -w * 0.55f, w * 0.55f);
            // A rocky mound with a great cave mouth, ringed by standing stones.
            using var mound = Shapes.Sector(0f, 0f, 0f, 1f, 0f, 180f);
            // Scaling a copy of the unit half disc gives half an ellipse, 0.45w to each side and h
            // high. The copy leaves the mound path as it was.
            using var hill = new SKPath(mound);
            var m = SKMatrix.CreateScale(w * 0.45f, h, 0f, 0f);
            hill.Transform(in m);
            k.FillRadial(hill, new SKPoint(-w * 0.1f, h * 0.8f), w * 0.6f, new[] { Palette.Rock.Lighter(0.2f), Palette.Rock, Palette.StoneDark });
            k.Grain(hill, 0.5f, 0.008f, 121);
            using var mouth = Structures.ArchedRect(-0.03f, 0f, 0.03f, h * 0.55f);
            k.Fill(mouth, Palette.Ink);
            for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 2; i++)
            {
                // The stones stand at 0.096 and 0.126 on both sides; the outer one is 0.01
                // shorter.
                float x = side * (w * 0.4f + i * 0.03f);
                using var stone = Shapes.RoundRect(x - 0.008f, 0f, x + 0.008f, 0.05f - i * 0.01f, 0.004f);
                k.Fill(stone, Palette.Stone);
            }
            // Bones at the entrance.
            k.Line(-0.02f, 0.004f, 0.01f, 0.01f, 0.003f, Palette.Marble);
        }, k =>
        {
            // The foot is just under the hill's outline, which is at about 0.975h here, so the
            // pole does not float.
            Structures.Flag(k, w * 0.1f, h * 0.95f, 0.04f, 0.024f);
            // The skull covers 0.062 to 0.082, between the top of the cave mouth at 0.055 and the
            // hilltop at 0.1.
            using var skull = Shapes.Circle(0f, h * 0.72f, 0.01f);
            k.Fill(skull, Palette.Team);
        });
    }

    private static void WarFactory(ArtBook book, string name)
    {
        // Sizes are fixed, since this building, like the boss lair, exists once and not per era.
        float w = 0.26f, h = 0.11f;
        Add(book, name, -w * 0.65f, -0.02f, w * 0.65f, h + 0.08f, h, k =>
        {
            Structures.GroundShadow(k, -w * 0.55f, w * 0.55f);
            Structures.Wall(k, -w * 0.5f, 0f, w * 0.5f, h * 0.7f, WallKind.Brick, 131);
            // A sawtooth roof.
            for (int i = 0; i < 5; i++)
            {
                // Five teeth of 0.2w each cover the wall exactly, from -0.5w to 0.5w. Each rises
                // from left to right and ends in an upright edge.
                float x0 = -w * 0.5f + i * w * 0.2f;
                using var tooth = Shapes.Poly(x0, h * 0.7f, x0 + w * 0.2f, h * 0.7f, x0 + w * 0.2f, h * 0.92f);
                k.Fill(tooth, Palette.Iron.Lighter(0.15f));
                // All three corners lie inside the tooth, so a metal rim stays visible round the
                // glass.
                using var pane = Shapes.Poly(x0 + w * 0.19f, h * 0.72f, x0 + w * 0.19f, h * 0.88f, x0 + w * 0.12f, h * 0.8f);
                k.Fill(pane, Palette.Glass);
            }
            for (int i = 0; i < 2; i++) Structures.Chimney(k, w * 0.3f + i * 0.03f, h * 0.7f, 0.014f, 0.06f, smoke: true);
            using var hangar = Shapes.Rect(-w * 0.25f, 0f, w * 0.05f, h * 0.5f);
            k.Fill(hangar, Palette.Window);
            // Lines every 0.008 across the dark opening make it look like a closed shutter.
            for (float y = 0.006f; y < h * 0.5f; y += 0.008f) k.Line(-w * 0.25f, y, w * 0.05f, y, 0.0015f, Palette.Iron);
        }, k =>
        {
            // The banners hang on either side of the hangar, which runs from -0.25w to 0.05w, so
            // neither covers it.
            Structures.Banner(k, -w * 0.38f, h * 0.66f, 0.026f, h * 0.35f);
            Structures.Banner(k, w * 0.18f, h * 0.66f, 0.026f, h * 0.35f);
        });
    }
}
