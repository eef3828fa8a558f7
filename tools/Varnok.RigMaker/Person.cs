using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Art;
using static Brokmoor.Varnok.RigMaker.Authoring;

namespace Brokmoor.Varnok.RigMaker;

/// <summary>How a person's arms hold what they carry, which sets how far they swing on the march.</summary>
internal enum Grip
{
    /// <summary>A blade or club low in the front hand; the back arm swings free.</summary>
    Low,

    /// <summary>The front hand raised above the shoulder (overhand spears, axes, things to throw).</summary>
    Raised,

    /// <summary>Both hands forward on a long shaft or a bow.</summary>
    Forward,

    /// <summary>Both hands on a gun at the shoulder.</summary>
    Aim,

    /// <summary>Nothing carried: a crewman pushing his engine.</summary>
    Empty,
}

/// <summary>The motion of an attack.</summary>
internal enum Strike
{
    None,

    /// <summary>Blade or club: wound back over the shoulder, brought down through the target.</summary>
    Swing,

    /// <summary>Axe or sabre raised: drawn back behind the head, chopped down and forward.</summary>
    Overhand,

    /// <summary>A spear held overhead: drawn back, driven forward.</summary>
    Stab,

    /// <summary>Pike, halberd, lance, pitchfork: the body pulls back and lunges.</summary>
    Thrust,

    /// <summary>The back hand draws the string, holds, and lets go.</summary>
    Bow,

    /// <summary>A shot: a brace, the kick, the muzzle climbing, the slow return.</summary>
    Shoot,

    /// <summary>Three quick shots.</summary>
    Burst,

    /// <summary>A heavy launcher on the shoulder: one hard kick.</summary>
    Heavy,

    /// <summary>A pot or a grenade thrown: it leaves the hand and another is taken up.</summary>
    Throw,
}

/// <summary>
/// The bones of one person of a figure (on foot, seated on a mount, or a crewman with a prefix) and its motions. Bones
/// sit at the parts' pivots: the hip, each leg at its hip joint, the torso at the hip, the head at the neck, the arms at
/// their shoulders, the weapon in the front hand (so it follows the front arm) and the shield on the torso. The figure
/// faces −x: a positive angle leans forward, a leg turned by a negative angle reaches forward, and an arm turned by a
/// positive angle swings its hand forward over the top (up, then forward, then down).
/// </summary>
internal sealed class Person
{
    private static readonly string[] PartNames = { "arm_back", "leg_back", "leg_front", "legs", "body", "armor", "head", "weapon", "arm_front", "shield" };

    private readonly string _prefix;
    private readonly HashSet<string> _parts = new(StringComparer.Ordinal);

    public Person(RigDocument rig, Figure figure, string prefix, string parent, Grip grip)
    {
        _prefix = prefix;
        Grip = grip;
        foreach (var p in figure.Parts)
            if (p.Name.StartsWith(prefix, StringComparison.Ordinal) && Array.IndexOf(PartNames, p.Name[prefix.Length..]) >= 0) _parts.Add(p.Name);
        Vector2 Pivot(string name) => figure.TryGetPart(prefix + name, out var part) ? new Vector2(part.X, part.Y)
            : throw new ArgumentException($"{figure.Name} has no part {prefix + name}.");

        var hip = Pivot("body");
        // Sizes follow the figure: a giant's steps and bobs are longer than a man's.
        Scale = hip.Y > 0.08f && !Has("legs") ? hip.Y / 0.062f : 1f;
        rig.Bone(Hip, parent, hip);
        Seated = Has("legs");
        if (Seated)
        {
            rig.Bone(Legs, Hip, Pivot("legs"));
        }
        else
        {
            rig.Bone(LegBack, Hip, Pivot("leg_back"));
            rig.Bone(LegFront, Hip, Pivot("leg_front"));
        }
        rig.Bone(Torso, Hip, hip);
        rig.Bone(Head, Torso, Pivot("head"));
        rig.Bone(ArmBack, Torso, Pivot("arm_back"));
        rig.Bone(ArmFront, Torso, Pivot("arm_front"));
        if (Has("weapon")) rig.Bone(Weapon!, ArmFront, Pivot("weapon"));
        if (Has("shield")) rig.Bone(Shield!, Torso, Pivot("shield"));
    }

    public Grip Grip { get; }
    public float Scale { get; }
    public bool Seated { get; }

    public string Hip => _prefix + "hip";
    public string Torso => _prefix + "torso";
    public string Head => _prefix + "head";
    public string ArmBack => _prefix + "arm_back";
    public string ArmFront => _prefix + "arm_front";
    public string LegBack => _prefix + "leg_back";
    public string LegFront => _prefix + "leg_front";
    public string Legs => _prefix + "legs";
    public string? Weapon => Has("weapon") ? _prefix + "weapon" : null;
    public string? Shield => Has("shield") ? _prefix + "shield" : null;

    /// <summary>The slots of this person (named after its parts).</summary>
    public IReadOnlyCollection<string> Slots => _parts;

    public bool Owns(FigurePart part) => _parts.Contains(part.Name);

    /// <summary>The bone a part of this person hangs on.</summary>
    public string BoneOf(FigurePart part) => part.Name[_prefix.Length..] switch
    {
        "body" or "armor" => Torso,
        var name => _prefix + name,
    };

    private bool Has(string name) => _parts.Contains(_prefix + name);

    // ---- the march ----

    /// <summary>
    /// One step cycle of <paramref name="period"/> seconds: legs swinging apart and back, the hip lowest when the legs
    /// are apart and highest as they pass, arms against the legs, the torso leant forward by <paramref name="lean"/>.
    /// </summary>
    public void Walk(AnimationDef a, float duration, float period, float lean, float stride = 22f)
    {
        float s = Scale;
        if (!Seated)
        {
            a.Rotate(LegFront, Wave(duration, period, stride));
            a.Rotate(LegBack, Wave(duration, period, stride, phase: 0.5f));
            a.Translate(Hip, WaveY(duration, period / 2f, 0.0018f * s, phase: 0.5f));
        }
        a.Rotate(Torso, Wave(duration, period / 2f, 1.2f, lean));
        a.Rotate(Head, Wave(duration, period / 2f, 1.5f, -lean * 0.5f, phase: 0.25f));
        var (back, front) = Grip switch
        {
            Grip.Low => (18f, 7f),
            Grip.Raised => (16f, 4f),
            Grip.Forward => (5f, 4f),
            Grip.Aim => (3f, 3f),
            _ => (4f, 4f),
        };
        // The back arm swings with the front leg, the front arm with the back leg.
        a.Rotate(ArmBack, Wave(duration, period, back));
        a.Rotate(ArmFront, Wave(duration, period, front, phase: 0.5f));
        if (Weapon is { } w && Grip is Grip.Low or Grip.Raised) a.Rotate(w, Wave(duration, period / 2f, 3f, phase: 0.25f));
    }

    /// <summary>Standing at ease: a slow breath, a glance, the arms settling.</summary>
    public void Idle(AnimationDef a, float duration)
    {
        a.Translate(Hip, WaveY(duration, duration, 0.0009f * Scale, -0.0009f * Scale, phase: 0.5f));
        a.Rotate(Torso, Wave(duration, duration, 1.2f, 1.2f, phase: 0.5f));
        a.Rotate(Head, K(0f, 0f, Sine), K(duration * 0.4f, -3f, Sine), K(duration * 0.7f, 1f, Sine), K(duration, 0f));
        a.Rotate(ArmBack, Wave(duration, duration, 2.5f, 2.5f, phase: 0.5f));
        a.Rotate(ArmFront, Wave(duration, duration, 1.5f, -1.5f, phase: 0.5f));
    }

    // ---- fighting: attacks key the torso, the arms and the weapon; knockbacks the hip and the head ----

    /// <summary>The attack's length in seconds at time scale 1 (it stays under the shortest time between attacks).</summary>
    public static float AttackLength(Strike strike, float slow) => strike switch
    {
        Strike.Bow => 0.7f,
        Strike.Throw => 0.65f,
        Strike.Burst => 0.55f,
        Strike.Shoot or Strike.Heavy => 0.5f,
        _ => 0.6f,
    } * slow;

    /// <summary>The attack, its anticipation short because it starts at the blow; <paramref name="slow"/> stretches it for heavy fighters.</summary>
    public void Attack(AnimationDef a, Strike strike, float slow = 1f)
    {
        float s = Scale, t = slow;
        float end = AttackLength(strike, slow);
        switch (strike)
        {
            case Strike.Swing:
                // Hand angles: at rest the hand is down and forward; the arm comes up in front and back over the head
                // (the hand up behind), then sweeps over the top and down through the target.
                a.Rotate(ArmFront, K(0f, 0f, OutSine), K(0.15f * t, -160f, InQuad), K(0.27f * t, -25f, OutQuad), K(0.33f * t, 8f, Sine), K(end, 0f));
                if (Weapon is { } sw) a.Rotate(sw, K(0f, 0f, OutSine), K(0.15f * t, 25f, InQuad), K(0.27f * t, -12f, Sine), K(end, 0f));
                a.Rotate(Torso, K(0f, 0f, OutSine), K(0.15f * t, -7f, InQuad), K(0.27f * t, 11f, Sine), K(end, 0f));
                a.Rotate(ArmBack, K(0f, 0f, OutSine), K(0.15f * t, 12f, InQuad), K(0.27f * t, -22f, Sine), K(end, 0f));
                break;
            case Strike.Overhand:
                // The raised hand goes back behind the head and chops forward and down.
                a.Rotate(ArmFront, K(0f, 0f, OutSine), K(0.14f * t, -55f, InQuad), K(0.25f * t, 85f, OutQuad), K(0.31f * t, 95f, Sine), K(end, 0f));
                if (Weapon is { } ow) a.Rotate(ow, K(0f, 0f, OutSine), K(0.14f * t, -15f, InQuad), K(0.25f * t, 12f, Sine), K(end, 0f));
                a.Rotate(Torso, K(0f, 0f, OutSine), K(0.14f * t, -6f, InQuad), K(0.25f * t, 13f, Sine), K(end, 0f));
                a.Rotate(ArmBack, K(0f, 0f, OutSine), K(0.14f * t, -10f, InQuad), K(0.25f * t, 16f, Sine), K(end, 0f));
                break;
            case Strike.Stab:
                // A spear held overhead: drawn back with the point raised, driven forward and down.
                a.Translate(ArmFront, K(0f, 0f, 0f, OutSine), K(0.15f * t, 0.008f * s, 0.002f * s, InQuad), K(0.24f * t, -0.011f * s, -0.004f * s, OutQuad),
                    K(0.32f * t, -0.012f * s, -0.004f * s, Sine), K(end, 0f, 0f));
                a.Rotate(ArmFront, K(0f, 0f, OutSine), K(0.15f * t, -8f, InQuad), K(0.24f * t, 10f, Sine), K(end, 0f));
                a.Rotate(Torso, K(0f, 0f, OutSine), K(0.15f * t, -5f, InQuad), K(0.24f * t, 10f, Sine), K(end, 0f));
                a.Rotate(ArmBack, K(0f, 0f, OutSine), K(0.15f * t, 10f, InQuad), K(0.24f * t, -15f, Sine), K(end, 0f));
                break;
            case Strike.Thrust:
                a.Translate(Torso, K(0f, 0f, 0f, OutSine), K(0.16f * t, 0.006f * s, 0f, InQuad), K(0.26f * t, -0.014f * s, -0.002f * s, OutQuad),
                    K(0.34f * t, -0.015f * s, -0.002f * s, Sine), K(end, 0f, 0f));
                a.Rotate(Torso, K(0f, 0f, OutSine), K(0.16f * t, -4f, InQuad), K(0.26f * t, 8f, Sine), K(end, 0f));
                a.Translate(ArmFront, K(0f, 0f, 0f, OutSine), K(0.16f * t, 0.003f * s, 0f, InQuad), K(0.26f * t, -0.005f * s, 0f, Sine), K(end, 0f, 0f));
                a.Translate(ArmBack, K(0f, 0f, 0f, OutSine), K(0.16f * t, 0.003f * s, 0f, InQuad), K(0.26f * t, -0.005f * s, 0f, Sine), K(end, 0f, 0f));
                break;
            case Strike.Bow:
                // The draw, a held aim, the loose (the drawing hand flicks back), the bow arm's small recoil.
                a.Rotate(ArmBack, K(0f, 0f, Sine), K(0.26f, 34f, Linear), K(0.36f, 36f, OutExpo), K(0.42f, 52f, Sine), K(end, 0f));
                a.Translate(ArmBack, K(0f, 0f, 0f, Sine), K(0.26f, 0.004f * s, 0f, Linear), K(0.36f, 0.004f * s, 0f, OutExpo), K(0.42f, 0.006f * s, 0f, Sine), K(end, 0f, 0f));
                a.Rotate(ArmFront, K(0f, 0f, Sine), K(0.26f, -3f, Linear), K(0.36f, -3f, OutExpo), K(0.42f, 5f, Sine), K(end, 0f));
                a.Rotate(Torso, K(0f, 0f, Sine), K(0.26f, -3f, Linear), K(0.36f, -3f, OutExpo), K(0.42f, 1f, Sine), K(end, 0f));
                break;
            case Strike.Shoot:
                Kick(a, 0.1f, end, 1f);
                break;
            case Strike.Burst:
                a.Rotate(Torso, K(0f, 0f, OutExpo), K(0.04f, -3f, Sine), K(0.12f, -1f, OutExpo), K(0.16f, -4f, Sine), K(0.24f, -1.5f, OutExpo), K(0.28f, -5f, Sine), K(end, 0f));
                a.Rotate(ArmFront, K(0f, 0f, OutExpo), K(0.04f, -6f, Sine), K(0.12f, -2f, OutExpo), K(0.16f, -8f, Sine), K(0.24f, -3f, OutExpo), K(0.28f, -10f, Sine), K(end, 0f));
                a.Translate(ArmFront, K(0f, 0f, 0f, OutExpo), K(0.04f, 0.003f * s, 0f, Sine), K(0.12f, 0.001f * s, 0f, OutExpo), K(0.16f, 0.003f * s, 0f, Sine),
                    K(0.24f, 0.001f * s, 0f, OutExpo), K(0.28f, 0.004f * s, 0f, Sine), K(end, 0f, 0f));
                a.Translate(ArmBack, K(0f, 0f, 0f, OutExpo), K(0.04f, 0.003f * s, 0f, Sine), K(0.12f, 0.001f * s, 0f, OutExpo), K(0.16f, 0.003f * s, 0f, Sine),
                    K(0.24f, 0.001f * s, 0f, OutExpo), K(0.28f, 0.004f * s, 0f, Sine), K(end, 0f, 0f));
                break;
            case Strike.Heavy:
                Kick(a, 0.08f, end, 1.8f);
                break;
            case Strike.Throw:
                a.Rotate(ArmFront, K(0f, 0f, OutSine), K(0.2f, -62f, InQuad), K(0.3f, 85f, OutQuad), K(0.38f, 92f, Sine), K(end, 0f));
                a.Rotate(Torso, K(0f, 0f, OutSine), K(0.2f, -8f, InQuad), K(0.3f, 13f, Sine), K(end, 0f));
                a.Rotate(ArmBack, K(0f, 0f, OutSine), K(0.2f, 20f, InQuad), K(0.3f, -25f, Sine), K(end, 0f));
                if (Weapon is { } tw) a.Rotate(tw, K(0f, 0f, OutSine), K(0.2f, -20f, InQuad), K(0.3f, 30f, Sine), K(end, 0f));
                // The pot or grenade leaves the hand at the throw; the hand comes back with the next one.
                if (Weapon is not null) a.Attachment(_prefix + "weapon", (0f, _prefix + "weapon"), (0.29f, null), (end - 0.1f, _prefix + "weapon"));
                break;
        }
    }

    /// <summary>A shot fired at <paramref name="at"/>: a brace forward, the kick back, the muzzle climbing, the return.</summary>
    private void Kick(AnimationDef a, float at, float end, float power)
    {
        float s = Scale;
        a.Rotate(Torso, K(0f, 0f, Sine), K(at, 2f, Linear), K(at + 0.03f, -5f * power, Sine), K(end, 0f));
        a.Rotate(ArmFront, K(0f, 0f, Sine), K(at, 1f, Linear), K(at + 0.03f, -9f * power, Sine), K(end, 0f));
        a.Translate(ArmFront, K(0f, 0f, 0f, Sine), K(at, -0.001f * s, 0f, Linear), K(at + 0.03f, 0.005f * s * power, 0f, Sine), K(end, 0f, 0f));
        a.Translate(ArmBack, K(0f, 0f, 0f, Sine), K(at, -0.001f * s, 0f, Linear), K(at + 0.03f, 0.005f * s * power, 0f, Sine), K(end, 0f, 0f));
    }

    /// <summary>A blow that pushes: the body rocks back from the hip and comes upright.</summary>
    public void Knockback(AnimationDef a, float end)
    {
        float s = Scale;
        a.Rotate(Hip, K(0f, 0f, OutQuad), K(0.06f, -14f, Sine), K(0.18f, 4f, Sine), K(end, 0f));
        a.Translate(Hip, K(0f, 0f, 0f, OutQuad), K(0.06f, 0.006f * s, 0.002f * s, Sine), K(end, 0f, 0f));
        if (!Seated) Head2(a, -12f, end);
    }

    /// <summary>A critical blow: thrown up and over backwards, landing on the feet with a bump.</summary>
    public void CriticalKnockback(AnimationDef a, string root, float end)
    {
        float s = Scale;
        a.Translate(root, K(0f, 0f, 0f, OutQuad), K(end * 0.43f, 0f, 0.05f * s, InQuad), K(end * 0.86f, 0f, 0f, OutQuad), K(end * 0.93f, 0f, 0.008f * s, InQuad), K(end, 0f, 0f));
        a.Rotate(Hip, K(0f, 0f, OutSine), K(end * 0.86f, -360f, Sine), K(end, -360f));
        Head2(a, -20f, end);
    }

    private void Head2(AnimationDef a, float angle, float end) =>
        a.Rotate(Head, K(0f, 0f, OutQuad), K(end * 0.25f, angle, Sine), K(end, 0f));

    /// <summary>
    /// Struck down: a stagger forward, then toppled backwards about the feet (the root turns), arms and weapon flung,
    /// the body coming to rest lying on the ground; the fade is the caller's.
    /// </summary>
    public void Death(AnimationDef a, string? root)
    {
        float s = Scale;
        if (root is not null)
        {
            a.Rotate(root, K(0f, 0f, OutQuad), K(0.1f, 6f, InQuad), K(0.5f, -90f, OutQuad), K(0.58f, -84f, InQuad), K(0.66f, -90f));
            a.Translate(root, K(0f, 0f, 0f), K(0.3f, 0f, 0f, InQuad), K(0.5f, 0f, 0.012f * s));
        }
        a.Rotate(ArmFront, K(0f, 0f, OutQuad), K(0.4f, 30f, OutQuad), K(0.62f, 70f));
        a.Rotate(ArmBack, K(0f, 0f, OutQuad), K(0.4f, -20f, OutQuad), K(0.62f, -50f));
        a.Rotate(Head, K(0f, 0f, OutQuad), K(0.5f, 22f, OutQuad), K(0.7f, 12f));
        if (!Seated)
        {
            a.Rotate(LegFront, K(0f, 0f, OutQuad), K(0.5f, -14f));
            a.Rotate(LegBack, K(0f, 0f, OutQuad), K(0.5f, 12f));
        }
        if (Weapon is { } w) a.Rotate(w, K(0f, 0f, OutQuad), K(0.3f, 15f, InQuad), K(0.62f, 48f));
    }
}
