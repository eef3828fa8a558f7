/*
 * Paints one piece of headgear onto a sketch by picking a case in Paint, building its outlines
 * from Shapes or Contour, and filling them back to front. Later fills cover earlier ones, so the
 * order of calls within a case decides what is seen. Offsets are multiples of the head radius, so
 * a hat grows with its head; negative x offsets lie on the face side and positive ones at the back
 * of the head. Wherever a shape is shaded, the light end is at the upper front and the dark end
 * towards the lower back. The helmet cases share Helmet for their shell and add their own parts
 * before or after it.
 */
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

/// <summary>Hair, hats and helmets, painted over a head of radius r centred at (cx, cy), the face towards −x.</summary>
internal static class Headwear
{
    /// <summary>
    /// The colour argument tints the main material; hair and the straw hat ignore it and use fixed
    /// palette colours, as do trims such as gold and ink. The switch has no default, so a value
    /// without a case paints nothing, just like None.
    /// </summary>
    public static void Paint(Sketch k, Headgear gear, SKColor color, float cx, float cy, float r)
    {
        // The highest point of the head circle; parts that rise above the skull are measured from
        // here, the rest from the centre.
        float top = cy + r;
        switch (gear)
        {
            case Headgear.None:
                return;
            case Headgear.Hair:
            {
                // The slice runs from 30 degrees below the horizontal at the back, over the crown,
                // to 20 degrees below it at the front (200 − 180), so hair reaches lower behind
                // than before.
                using var hair = Shapes.Sector(cx, cy, 0f, r * 1.06f, -30f, 200f);
                using var back = Shapes.Ellipse(cx + r * 0.55f, cy - r * 0.1f, r * 0.5f, r * 0.7f);
                using var all = Shapes.Union(hair, back);
                // The ellipse spans cx − 1.07r to cx + 0.17r, just past the hair's front edge at
                // 1.06r, so subtracting it opens the hair at the front instead of leaving a strip
                // across the face.
                using var face = Shapes.Ellipse(cx - r * 0.45f, cy - r * 0.25f, r * 0.62f, r * 0.7f);
                using var cut = Shapes.Subtract(all, face);
                k.Fill(cut, Palette.Hair);
                return;
            }
            case Headgear.Hood:
            {
                using var hood = new Contour();
                hood.MoveTo(cx - r * 0.7f, cy - r * 1.05f);
                hood.CubicTo(cx - r * 1.5f, cy + r * 0.9f, cx - r * 0.2f, top + r * 0.75f, cx + r * 1.3f, cy + r * 0.2f);
                hood.LineTo(cx + r * 1.2f, cy - r * 1.15f);
                hood.Close();
                using var face = Shapes.Ellipse(cx - r * 0.5f, cy - r * 0.15f, r * 0.62f, r * 0.72f);
                // The opening is cut out, not painted, so whatever is already on the canvas shows
                // through it; the head must therefore be drawn first.
                using var cut = Shapes.Subtract(hood, face);
                k.Fill(cut, color);
                // Shade only lays translucent white or black over the path, so it has to follow
                // the fill.
                k.Shade(cut, new SKPoint(cx - r, top), new SKPoint(cx + r, cy - r), 0.12f, -0.3f);
                return;
            }
            case Headgear.LeatherCap:
            case Headgear.Kettle:
            {
                using var cap = Shapes.Sector(cx, cy + r * 0.05f, 0f, r * 1.12f, -8f, 188f);
                k.Fill(cap, color);
                k.Shade(cap, new SKPoint(cx - r, top), new SKPoint(cx + r, cy), 0.25f, -0.25f);
                if (gear == Headgear.Kettle)
                {
                    // The brim goes on last to hide the slice's point at its centre, which has the
                    // same height, cy + 0.05r. The leather cap is the same dome without it.
                    using var brim = Shapes.Ellipse(cx, cy + r * 0.05f, r * 1.55f, r * 0.22f);
                    k.Fill(brim, color.Darker(0.15f));
                }
                return;
            }
            case Headgear.CrestedHelm:
            {
                using var crest = new Contour();
                crest.MoveTo(cx - r * 0.9f, top + r * 0.05f);
                crest.CubicTo(cx - r * 0.5f, top + r * 1.1f, cx + r * 1.2f, top + r * 1.0f, cx + r * 1.7f, cy - r * 0.2f);
                crest.LineTo(cx + r * 1.1f, cy + r * 0.1f);
                crest.CubicTo(cx + r * 0.6f, top + r * 0.2f, cx - r * 0.2f, top + r * 0.3f, cx - r * 0.9f, top + r * 0.05f);
                crest.Close();
                // The crest is filled before the helmet, so the dome covers its lower edge and it
                // seems to rise from behind.
                k.Fill(crest, Palette.Tile.Darker(0.05f));
                Helmet(k, color, cx, cy, r, cheeks: true);
                return;
            }
            case Headgear.NasalHelm:
            {
                Helmet(k, color, cx, cy, r, cheeks: false);
                // The bar starts on the dome and ends at cy − 0.35r, about 0.25r below the dome's
                // front edge, so it must be painted after Helmet to stay visible.
                using var nasal = Shapes.Rect(cx - r * 0.98f, cy - r * 0.35f, cx - r * 0.78f, cy + r * 0.6f);
                k.Fill(nasal, color.Darker(0.2f));
                return;
            }
            case Headgear.GreatHelm:
            {
                // The box encloses the whole head circle, so no face opening is cut; the dark
                // lines below stand for the openings.
                using var helm = Shapes.RoundRect(cx - r * 1.08f, cy - r * 1.05f, cx + r * 1.05f, top + r * 0.15f, r * 0.35f);
                k.FillLinear(helm, new SKPoint(cx - r, top), new SKPoint(cx + r, cy - r), new[] { color.Lighter(0.45f), color, color.Darker(0.45f) });
                k.Line(cx - r * 1.05f, cy + r * 0.15f, cx + r * 0.1f, cy + r * 0.15f, r * 0.16f, Palette.Ink);
                k.Line(cx - r * 0.6f, cy - r * 0.5f, cx - r * 0.6f, cy - r * 0.05f, r * 0.1f, Palette.Ink);
                return;
            }
            case Headgear.Morion:
            {
                using var dome = Shapes.Sector(cx, cy + r * 0.25f, 0f, r * 1.1f, 0f, 180f);
                using var comb = Shapes.Sector(cx, cy + r * 0.25f, 0f, r * 1.45f, 70f, 110f);
                // Joining the two slices gives one outline, so a single gradient crosses both
                // without a seam. The comb has the dome's centre but a radius of 1.45r against
                // 1.1r, so it stands 0.35r higher.
                using var both = Shapes.Union(dome, comb);
                k.FillLinear(both, new SKPoint(cx - r, top), new SKPoint(cx + r, cy), new[] { color.Lighter(0.5f), color.Darker(0.35f) });
                using var brim = new Contour();
                brim.MoveTo(cx - r * 1.75f, cy + r * 0.7f);
                // Both curves share their end points at cy + 0.7r and differ only in control
                // height. At the middle the lower one passes cy + 0.375r and the upper one cy +
                // 0.525r, which leaves a crescent 0.15r thick with raised, pointed tips.
                brim.QuadTo(cx, cy + r * 0.05f, cx + r * 1.75f, cy + r * 0.7f);
                brim.QuadTo(cx, cy + r * 0.35f, cx - r * 1.75f, cy + r * 0.7f);
                brim.Close();
                k.Fill(brim, color.Darker(0.15f));
                return;
            }
            case Headgear.Tricorne:
            {
                using var hat = Shapes.Poly(cx - r * 1.6f, cy + r * 0.55f, cx + r * 1.6f, cy + r * 0.55f, cx + r * 0.9f, top + r * 0.45f,
                    cx, top + r * 0.2f, cx - r * 0.9f, top + r * 0.45f);
                k.Fill(hat, color);
                // The trim follows the hat's straight lower edge, so its end points must move with
                // the first two points of the polygon.
                k.Line(cx - r * 1.6f, cy + r * 0.55f, cx + r * 1.6f, cy + r * 0.55f, r * 0.16f, Palette.Gold);
                return;
            }
            case Headgear.Shako:
            {
                using var shako = Shapes.Poly(cx - r * 1.0f, cy + r * 0.35f, cx + r * 0.95f, cy + r * 0.35f, cx + r * 0.85f, top + r * 1.05f,
                    cx - r * 0.85f, top + r * 1.1f);
                k.Fill(shako, color);
                using var visor = Shapes.Poly(cx - r * 1.0f, cy + r * 0.35f, cx - r * 1.55f, cy + r * 0.2f, cx - r * 0.9f, cy + r * 0.55f);
                k.Fill(visor, Palette.Ink);
                // The plume's lower end, at top + 0.9r, overlaps the shako, whose upper edge is
                // near top + 1.1r, so no gap shows between them.
                using var plume = Shapes.Ellipse(cx - r * 0.5f, top + r * 1.3f, r * 0.22f, r * 0.4f);
                k.Fill(plume, Palette.White);
                using var badge = Shapes.Circle(cx - r * 0.45f, cy + r * 1.05f, r * 0.2f);
                k.Fill(badge, Palette.Gold);
                return;
            }
            case Headgear.Mitre:
            {
                using var mitre = Shapes.Poly(cx - r * 1.0f, cy + r * 0.3f, cx + r * 0.95f, cy + r * 0.35f, cx - r * 0.2f, top + r * 1.5f);
                k.Fill(mitre, color);
                k.Shade(mitre, new SKPoint(cx - r, top), new SKPoint(cx + r, cy), 0.2f, -0.3f);
                // Painted after the shading, so the gold stays flat and bright.
                using var plate = Shapes.Poly(cx - r * 0.9f, cy + r * 0.35f, cx + r * 0.1f, cy + r * 0.35f, cx - r * 0.35f, top + r * 0.9f);
                k.Fill(plate, Palette.Gold);
                return;
            }
            case Headgear.SteelHelmet:
            case Headgear.PithHelmet:
            {
                using var dome = Shapes.Sector(cx, cy + r * 0.1f, 0f, r * 1.22f, -6f, 186f);
                k.Fill(dome, color);
                // The grain size is in world units and does not scale with r; the fixed seed
                // repeats the same pattern on each call. The rim is filled later and stays smooth.
                k.Grain(dome, 0.3f, 0.004f, 13);
                k.Shade(dome, new SKPoint(cx - r, top), new SKPoint(cx + r, cy), 0.22f, -0.3f);
                using var rim = Shapes.Ellipse(cx, cy + r * 0.04f, r * 1.35f, r * 0.16f);
                k.Fill(rim, color.Darker(0.25f));
                if (gear == Headgear.SteelHelmet) k.Line(cx - r * 0.3f, cy - r * 0.2f, cx + r * 0.9f, cy - r * 0.9f, r * 0.12f, Palette.Ink);
                return;
            }
            case Headgear.HornedHelm:
            {
                Helmet(k, color, cx, cy, r, cheeks: false);
                using var hornA = new Contour();
                hornA.MoveTo(cx - r * 0.6f, cy + r * 0.75f);
                hornA.CubicTo(cx - r * 1.6f, cy + r * 1.0f, cx - r * 1.8f, top + r * 0.8f, cx - r * 1.3f, top + r * 1.3f);
                hornA.CubicTo(cx - r * 1.3f, top + r * 0.5f, cx - r * 1.0f, cy + r * 1.2f, cx - r * 0.3f, cy + r * 1.05f);
                hornA.Close();
                k.Fill(hornA, Palette.StoneLight);
                // This horn mirrors the first one about cx: the same heights with each x offset
                // negated, so change both together. Its darker stone sets it back from the front
                // horn.
                using var hornB = new Contour();
                hornB.MoveTo(cx + r * 0.6f, cy + r * 0.75f);
                hornB.CubicTo(cx + r * 1.6f, cy + r * 1.0f, cx + r * 1.8f, top + r * 0.8f, cx + r * 1.3f, top + r * 1.3f);
                hornB.CubicTo(cx + r * 1.3f, top + r * 0.5f, cx + r * 1.0f, cy + r * 1.2f, cx + r * 0.3f, cy + r * 1.05f);
                hornB.Close();
                k.Fill(hornB, Palette.Stone);
                return;
            }
            case Headgear.StrawHat:
            {
                // A half disc whose flat base lies on the brim's centre line, so the brim painted
                // next covers the joint.
                using var crown = Shapes.Sector(cx, cy + r * 0.45f, 0f, r * 0.85f, 0f, 180f);
                k.Fill(crown, Palette.Straw);
                using var brim = Shapes.Ellipse(cx, cy + r * 0.45f, r * 1.9f, r * 0.26f);
                k.Fill(brim, Palette.Straw.Darker(0.1f));
                k.Grain(brim, 0.4f, 0.003f, 5);
                return;
            }
            case Headgear.FlatCap:
            case Headgear.Beret:
            {
                using var cap = Shapes.Ellipse(cx + r * 0.1f, cy + r * 0.7f, r * 1.15f, r * 0.5f);
                k.Fill(cap, color);
                if (gear == Headgear.FlatCap)
                {
                    // The peak starts inside the cap's ellipse and reaches forward to cx − 1.6r;
                    // without it the same ellipse serves as the beret.
                    using var peak = Shapes.Poly(cx - r * 0.9f, cy + r * 0.5f, cx - r * 1.6f, cy + r * 0.35f, cx - r * 0.8f, cy + r * 0.8f);
                    k.Fill(peak, color.Darker(0.2f));
                }
                return;
            }
        }
    }

    /// <summary>
    /// Paints the shell shared by the crested, nasal and horned helmets: a dome a little over a
    /// half circle, joined with a cheek guard on request, then a darker band across the brow.
    /// </summary>
    private static void Helmet(Sketch k, SKColor color, float cx, float cy, float r, bool cheeks)
    {
        using var dome = Shapes.Sector(cx, cy + r * 0.1f, 0f, r * 1.14f, -10f, 190f);
        SKPath shape = dome;
        SKPath? guard = null;
        if (cheeks)
        {
            // The guard's upper edge, at cy + 0.2r, lies inside the dome, so the union is one
            // piece and the gradient runs on unbroken from dome to cheek.
            guard = Shapes.Poly(cx - r * 1.1f, cy + r * 0.2f, cx - r * 0.35f, cy + r * 0.2f, cx - r * 0.55f, cy - r * 0.9f,
                cx - r * 0.95f, cy - r * 0.75f);
            shape = Shapes.Union(dome, guard);
        }
        k.FillLinear(shape, new SKPoint(cx - r, cy + r), new SKPoint(cx + r, cy - r), new[] { color.Lighter(0.45f), color, color.Darker(0.4f) });
        k.Line(cx - r * 1.1f, cy + r * 0.12f, cx + r * 1.12f, cy + r * 0.12f, r * 0.14f, color.Darker(0.3f));
        // With cheeks, shape is a new path from Union and must be released here along with the
        // guard. Without them shape is the dome itself, which its using declaration already
        // disposes.
        if (guard is not null)
        {
            guard.Dispose();
            shape.Dispose();
        }
    }
}
