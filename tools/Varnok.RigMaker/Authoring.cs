using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Art;
using Brokmoor.Varnok.Art.Rigs;

namespace Brokmoor.Varnok.RigMaker;

/// <summary>Short forms for writing keys, the curve names, and the steps every rig shares (skins, slots, fades).</summary>
internal static class Authoring
{
    public const string Linear = "Linear";
    public const string Stepped = "Stepped";
    public const string Sine = "InOutSine";
    public const string InSine = "InSine";
    public const string OutSine = "OutSine";
    public const string InQuad = "InQuad";
    public const string OutQuad = "OutQuad";
    public const string InCubic = "InCubic";
    public const string OutCubic = "OutCubic";
    public const string OutExpo = "OutExpo";
    public const string OutBack = "OutBack";

    /// <summary>The skins every rig carries: the default (the painted colours) and one per seat.</summary>
    public static readonly string[] SeatSkins = { "blue", "red", "yellow", "green" };

    public static Key K(float time, float value, string? curve = null) => new(time, value, curve);

    public static Key2 K(float time, float x, float y, string? curve = null) => new(time, x, y, curve);

    public static ColorKey C(float time, string color, string? curve = null) => new(time, color, curve);

    /// <summary>Declares the default skin and the seat skins, in that order.</summary>
    public static void DeclareSkins(RigDocument rig)
    {
        rig.Skin("default");
        foreach (string skin in SeatSkins) rig.Skin(skin);
    }

    /// <summary>
    /// A slot per part of <paramref name="parts"/>, in the figure's draw order, on the bone <paramref name="boneOf"/>
    /// names, showing the part's picture: the painted one in the default skin and, for a team-coloured part, the
    /// seat's copy in each seat skin. The attachment is named after the slot.
    /// </summary>
    public static void Dress(RigDocument rig, IEnumerable<FigurePart> parts, Func<FigurePart, string> boneOf)
    {
        var sorted = new List<FigurePart>(parts);
        // Stable: equal orders keep the figure's order, as the still view draws them.
        var indexed = new List<(FigurePart Part, int Index)>();
        for (int i = 0; i < sorted.Count; i++) indexed.Add((sorted[i], i));
        indexed.Sort((a, b) => a.Part.Order != b.Part.Order ? a.Part.Order.CompareTo(b.Part.Order) : a.Index.CompareTo(b.Index));
        foreach (var (part, _) in indexed)
        {
            rig.Slot(part.Name, boneOf(part), part.Name);
            var at = new Vector2(part.X, part.Y);
            rig.Attach("default", part.Name, part.Name, part.Sprite, at, part.Rotation);
            if (!part.Recolor) continue;
            foreach (string skin in SeatSkins) rig.Attach(skin, part.Name, part.Name, RigArt.SkinSprite(part.Sprite, skin), at, part.Rotation);
        }
    }

    /// <summary>
    /// A looping swing of a bone's angle: <paramref name="middle"/> ± <paramref name="amplitude"/> along a cosine, one
    /// period in <paramref name="period"/> seconds (which must divide the animation), starting <paramref name="phase"/>
    /// of a period late. Eight keys a period with eased legs between the turning points keep it smooth.
    /// </summary>
    public static Key[] Wave(float duration, float period, float amplitude, float middle = 0f, float phase = 0f)
    {
        var keys = new List<Key>();
        int steps = (int)MathF.Round(duration / period * 8f);
        for (int i = 0; i <= steps; i++)
        {
            float t = duration * i / steps;
            keys.Add(K(t, middle + amplitude * MathF.Cos(MathF.Tau * (t / period - phase)), Linear));
        }
        return keys.ToArray();
    }

    /// <summary>As <see cref="Wave"/>, for a translation along y (x stays <paramref name="x"/>).</summary>
    public static Key2[] WaveY(float duration, float period, float amplitude, float middle = 0f, float phase = 0f, float x = 0f)
    {
        var one = Wave(duration, period, amplitude, middle, phase);
        var keys = new Key2[one.Length];
        for (int i = 0; i < one.Length; i++) keys[i] = K(one[i].Time, x, one[i].Value, Linear);
        return keys;
    }

    /// <summary>As <see cref="Wave"/>, for a scale along x (y stays 1).</summary>
    public static Key2[] WaveScaleX(float duration, float period, float amplitude, float middle = 1f, float phase = 0f)
    {
        var one = Wave(duration, period, amplitude, middle, phase);
        var keys = new Key2[one.Length];
        for (int i = 0; i < one.Length; i++) keys[i] = K(one[i].Time, one[i].Value, 1f, Linear);
        return keys;
    }

    /// <summary>Fades every slot from full colour at <paramref name="from"/> to <paramref name="alpha"/> at <paramref name="to"/>.</summary>
    public static void Fade(AnimationDef anim, IEnumerable<string> slots, float from, float to, float alpha)
    {
        string end = "#FFFFFF" + ((int)MathF.Round(alpha * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
        foreach (string slot in slots)
        {
            if (from > 0f) anim.Color(slot, C(0f, "#FFFFFFFF"), C(from, "#FFFFFFFF", InSine), C(to, end));
            else anim.Color(slot, C(0f, "#FFFFFFFF", InSine), C(to, end));
        }
    }
}
