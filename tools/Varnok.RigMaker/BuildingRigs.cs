using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Art;
using Brokmoor.Varnok.Art.Rigs;
using static Brokmoor.Varnok.RigMaker.Authoring;

namespace Brokmoor.Varnok.RigMaker;

/// <summary>What one building kind's rig is made of: the figure of each era (era 1 first) and its extras.</summary>
internal sealed record BuildingPlan(string Kind, IReadOnlyList<string> EraFigures, bool Shuttle = false);

/// <summary>
/// The rigs of buildings, outposts and the coin. A building kind has one rig for all its eras: its base and team
/// pictures are slots whose attachments are the eras' pictures ("base3" is era 3's), and every animation keys them,
/// because a pose starts from the setup pose (era 1) each frame. The view picks the animation by the owner's era:
/// "build{e}" rises out of the ground, "idle{e}" stands, "upgrade{e}" works on era e's building and ends on era e + 1's.
/// </summary>
internal static class BuildingRigs
{
    public const int Eras = 5;
    public const string Coin = "coinonly";
    public const string NoCoin = "nocoinonly";
    public const string ShuttleStart = "shuttle_start";

    private const string Root = "root";
    private const string Body = "building";

    /// <summary>Seconds a build lasts: the building's spawning state, after which its idle takes over.</summary>
    private const float BuildLength = 0.5f;

    /// <summary>Seconds of the upgrade at time scale 1; the view stretches it over the era upgrade.</summary>
    private const float UpgradeLength = 2f;

    public static RigDocument Make(ArtBook book, BuildingPlan plan)
    {
        var figures = new Figure[Eras];
        bool team = false;
        float height = 0f;
        for (int e = 0; e < Eras; e++)
        {
            if (!book.TryGetFigure(plan.EraFigures[e], out figures[e])) throw new ArgumentException($"The art has no figure '{plan.EraFigures[e]}'.");
            team |= figures[e].TryGetPart("team", out _);
            height = MathF.Max(height, figures[e].Height);
        }
        var rig = new RigDocument(plan.Kind + ".json");
        rig.Bone(Root, null, Vector2.Zero);
        rig.Bone(Body, Root, Vector2.Zero);
        DeclareSkins(rig);
        if (plan.Shuttle)
        {
            // The shuttle waits inside the capitol, behind its walls, until the launch.
            rig.Bone("shuttle", Root, new Vector2(0f, 0.01f));
            rig.Bone("shuttle_flame", "shuttle", new Vector2(0f, 0.01f));
            rig.Slot("shuttle_flame", "shuttle_flame", null);
            rig.Slot("shuttle", "shuttle", null);
            rig.Attach("default", "shuttle_flame", "shuttle_flame", RigArt.ShuttleFlame, new Vector2(0f, 0.01f));
            rig.Attach("default", "shuttle", "shuttle", RigArt.Shuttle, new Vector2(0f, 0.01f));
        }
        rig.Slot("base", Body, "base1");
        if (team) rig.Slot("team", Body, "team1");
        for (int e = 1; e <= Eras; e++)
        {
            var f = figures[e - 1];
            rig.Attach("default", "base", "base" + Num(e), Sprite(f, "base"), Vector2.Zero);
            if (!team) continue;
            string teamSprite = Sprite(f, "team");
            rig.Attach("default", "team", "team" + Num(e), teamSprite, Vector2.Zero);
            foreach (string skin in SeatSkins) rig.Attach(skin, "team", "team" + Num(e), RigArt.SkinSprite(teamSprite, skin), Vector2.Zero);
        }

        for (int e = 1; e <= Eras; e++)
        {
            float h = figures[e - 1].Height;
            // Out of the ground: it rises past its place, drops back and settles with a squash.
            var build = rig.Animation("build" + Num(e), BuildLength);
            ShowEra(build, e, team);
            build.Translate(Body, K(0f, 0f, -h - 0.015f, OutCubic), K(0.3f, 0f, 0.004f, InQuad), K(0.38f, 0f, 0f));
            build.Scale(Body, K(0f, 0.94f, 1.08f, Linear), K(0.3f, 0.97f, 1.04f, InQuad), K(0.38f, 1.05f, 0.93f, OutQuad), K(0.44f, 0.99f, 1.02f, Sine), K(BuildLength, 1f, 1f));
            build.Rotate(Body, K(0f, -2f, Sine), K(0.15f, 1.5f, Sine), K(0.3f, 0f));

            var idle = rig.Animation("idle" + Num(e), 0.5f);
            ShowEra(idle, e, team);
            idle.Scale(Body, K(0f, 1f, 1f, OutQuad), K(0.15f, 0.995f, 1.012f, Sine), K(0.5f, 1f, 1f));

            // The works: the building shudders and sways while the era is researched, then squashes and springs up
            // as the next era's building.
            var upgrade = rig.Animation("upgrade" + Num(e), UpgradeLength);
            int next = Math.Min(e + 1, Eras);
            ShowEra(upgrade, e, team, swapTo: next, at: 1.6f);
            var shudder = new List<Key>();
            for (int i = 0; i <= 14; i++) shudder.Add(K(i * 0.1f, i == 0 || i == 14 ? 0f : (i % 2 == 0 ? 1.2f : -1.2f) * (0.6f + 0.4f * MathF.Sin(i * 0.7f)), Sine));
            shudder.Add(K(UpgradeLength, 0f));
            upgrade.Rotate(Body, shudder.ToArray());
            upgrade.Scale(Body, K(0f, 1f, 1f, Sine), K(0.7f, 1.01f, 0.97f, Sine), K(1.2f, 1f, 1f, InQuad), K(1.55f, 1.06f, 0.88f, OutQuad),
                K(1.7f, 0.96f, 1.1f, Sine), K(1.85f, 1.01f, 0.98f, Sine), K(UpgradeLength, 1f, 1f));
            upgrade.Translate(Body, K(0f, 0f, 0f, Sine), K(0.7f, 0f, -0.003f, Sine), K(1.55f, 0f, -0.004f, OutQuad), K(1.7f, 0f, 0.003f, Sine), K(UpgradeLength, 0f, 0f));
        }

        if (plan.Shuttle) Launch(rig, team, height);
        return rig;
    }

    /// <summary>Era <paramref name="era"/>'s pictures from the start, and optionally the next era's from <paramref name="at"/> on.</summary>
    private static void ShowEra(AnimationDef a, int era, bool team, int swapTo = 0, float at = 0f)
    {
        string e = Num(era);
        if (swapTo == 0)
        {
            a.Attachment("base", (0f, "base" + e));
            if (team) a.Attachment("team", (0f, "team" + e));
            return;
        }
        string n = Num(swapTo);
        a.Attachment("base", (0f, "base" + e), (at, "base" + n));
        if (team) a.Attachment("team", (0f, "team" + e), (at, "team" + n));
    }

    /// <summary>
    /// The cultural victory: the roof opens on a shuttle that climbs out, lights its engine with the building shaking
    /// under it, and goes up and away. The last era's capitol stands throughout.
    /// </summary>
    private static void Launch(RigDocument rig, bool team, float height)
    {
        const float end = 4.5f;
        var a = rig.Animation(ShuttleStart, end);
        ShowEra(a, Eras, team);
        a.Attachment("shuttle", (0f, "shuttle"), (end, null));
        a.Attachment("shuttle_flame", (0f, null), (1.1f, "shuttle_flame"), (end, null));
        a.Translate("shuttle", K(0f, 0f, 0f, Sine), K(1.1f, 0f, height + 0.005f, Linear), K(1.6f, 0f, height + 0.02f, InQuad), K(end, 0f, 1.6f));
        var flicker = new List<Key2> { K(0f, 0.6f, 0.4f, Linear), K(1.1f, 0.6f, 0.4f, Linear) };
        for (int i = 1; i <= 20; i++) flicker.Add(K(1.1f + i * 0.08f, i % 2 == 0 ? 1f : 0.8f, i % 2 == 0 ? 1.15f : 1.35f, Linear));
        flicker.Add(K(end, 1f, 1.6f));
        a.Scale("shuttle_flame", flicker.ToArray());
        var shake = new List<Key> { K(0f, 0f, Linear), K(1.1f, 0f, Linear) };
        for (int i = 1; i <= 10; i++) shake.Add(K(1.1f + i * 0.09f, i == 10 ? 0f : i % 2 == 0 ? 0.9f : -0.9f, Linear));
        a.Rotate(Body, shake.ToArray());
    }

    /// <summary>
    /// The coin over an economy building or an outpost: "coinonly" pops a gold coin up, spinning, and fades it;
    /// "nocoinonly" lifts a dull, struck-through coin that wobbles and fades. At rest nothing shows.
    /// </summary>
    public static RigDocument CoinRig()
    {
        var rig = new RigDocument("coin.json");
        rig.Bone(Root, null, Vector2.Zero);
        rig.Bone("coin", Root, Vector2.Zero);
        DeclareSkins(rig);
        rig.Slot("coin", "coin", null);
        rig.Attach("default", "coin", "coin", RigArt.Coin, Vector2.Zero);
        rig.Attach("default", "coin", "off", RigArt.CoinOff, Vector2.Zero);

        var coin = rig.Animation(Coin, 1f);
        coin.Attachment("coin", (0f, "coin"), (1f, null));
        coin.Translate("coin", K(0f, 0f, 0f, OutCubic), K(0.8f, 0f, 0.05f));
        coin.Scale("coin", K(0f, 0.3f, 0.3f, OutBack), K(0.15f, 1f, 1f, Sine), K(0.3f, -1f, 1f, Sine), K(0.45f, 1f, 1f, Sine), K(0.6f, -1f, 1f, Sine), K(0.75f, 1f, 1f));
        coin.Color("coin", C(0f, "#FFFFFFFF"), C(0.6f, "#FFFFFFFF", InSine), C(1f, "#FFFFFF00"));

        var none = rig.Animation(NoCoin, 1.2f);
        none.Attachment("coin", (0f, "off"), (1.2f, null));
        none.Translate("coin", K(0f, 0f, 0f, OutQuad), K(1.2f, 0f, 0.025f));
        none.Rotate("coin", K(0f, 0f, Sine), K(0.2f, 12f, Sine), K(0.4f, -10f, Sine), K(0.6f, 8f, Sine), K(0.8f, -5f, Sine), K(1.2f, 0f));
        none.Color("coin", C(0f, "#FFFFFFE6"), C(0.7f, "#FFFFFFE6", InSine), C(1.2f, "#FFFFFF00"));
        return rig;
    }

    /// <summary>The outpost's mine: "idle{e}" loops era e's mine thumping as it works (the view holds it still while nobody owns it).</summary>
    public static RigDocument MineRig(ArtBook book, string kind, IReadOnlyList<string> eraFigures)
    {
        var rig = new RigDocument(kind + ".json");
        rig.Bone(Root, null, Vector2.Zero);
        rig.Bone(Body, Root, Vector2.Zero);
        DeclareSkins(rig);
        rig.Slot("base", Body, "base1");
        for (int e = 1; e <= Eras; e++)
        {
            if (!book.TryGetFigure(eraFigures[e - 1], out var f)) throw new ArgumentException($"The art has no figure '{eraFigures[e - 1]}'.");
            rig.Attach("default", "base", "base" + Num(e), Sprite(f, "base"), Vector2.Zero);
        }
        for (int e = 1; e <= Eras; e++)
        {
            var idle = rig.Animation("idle" + Num(e), 1.2f);
            idle.Attachment("base", (0f, "base" + Num(e)));
            idle.Scale(Body, K(0f, 1f, 1f, OutQuad), K(0.12f, 1.012f, 0.985f, Sine), K(0.45f, 1f, 1f, Linear), K(1.2f, 1f, 1f));
        }
        return rig;
    }

    private static string Sprite(Figure figure, string part) =>
        figure.TryGetPart(part, out var p) ? p.Sprite : throw new ArgumentException($"{figure.Name} has no part {part}.");

    private static string Num(int e) => e.ToString(CultureInfo.InvariantCulture);
}
