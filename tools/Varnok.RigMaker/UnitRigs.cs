using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Art;
using static Brokmoor.Varnok.RigMaker.Authoring;

namespace Brokmoor.Varnok.RigMaker;

/// <summary>The body a unit's rig is made on.</summary>
internal enum BodyKind
{
    /// <summary>A person on foot (a giant too).</summary>
    Foot,

    /// <summary>A person on foot beside a mortar.</summary>
    Mortar,

    /// <summary>A rider on a horse.</summary>
    Mounted,

    /// <summary>An engine on wheels pushed by a crewman: a bolt thrower or a catapult with a throwing arm.</summary>
    ArmEngine,

    /// <summary>A gun on wheels pushed by a crewman: the barrel recoils.</summary>
    Gun,

    /// <summary>A tank: tracks, hull, turret and barrel.</summary>
    Tank,

    /// <summary>A helicopter: body, rotor and tail rotor.</summary>
    Helicopter,

    /// <summary>A walking war machine: two legs, a body and a cannon.</summary>
    Walker,
}

/// <summary>What one unit figure's rig is made of.</summary>
internal sealed record UnitPlan(string Figure, BodyKind Body, Grip Grip = Grip.Low, Strike Strike = Strike.None, float Slow = 1f, float Altitude = 0f);

/// <summary>
/// The rigs of units. Every one has the six animations the unit view plays: "idle" and "walk" looping on track 0,
/// "attack" on track 1 over them, the two knockbacks on track 2, and "death" alone after the tracks are cleared. So
/// that an attack shows through a knockback's held last pose, attacks key the torso, arms and weapon (or the gun)
/// and knockbacks only the hip, the head and the root (or the hull).
/// </summary>
internal static class UnitRigs
{
    public const string Idle = "idle";
    public const string Walk = "walk";
    public const string Attack = "attack";
    public const string Death = "death";
    public const string Knockback = "receiving_damage_knockback";
    public const string KnockbackCritical = "receiving_damage_knockback_critical";

    private const string Root = "root";
    private const float DeathLength = 3f;
    private const float KnockbackLength = 0.3f;
    private const float CriticalLength = 0.7f;

    public static RigDocument Make(ArtBook book, UnitPlan plan)
    {
        if (!book.TryGetFigure(plan.Figure, out var figure)) throw new ArgumentException($"The art has no figure '{plan.Figure}'.");
        var rig = new RigDocument(plan.Figure + ".json");
        rig.Bone(Root, null, Vector2.Zero);
        DeclareSkins(rig);
        var slots = new List<string>();
        foreach (var p in figure.Parts) slots.Add(p.Name);
        switch (plan.Body)
        {
            case BodyKind.Foot:
            case BodyKind.Mortar:
                Foot(rig, figure, plan);
                break;
            case BodyKind.Mounted:
                Mounted(rig, figure, plan);
                break;
            case BodyKind.ArmEngine:
            case BodyKind.Gun:
                Crewed(rig, figure, plan);
                break;
            case BodyKind.Tank:
                Tank(rig, figure);
                break;
            case BodyKind.Helicopter:
                Helicopter(rig, figure, plan.Altitude);
                break;
            case BodyKind.Walker:
                Walker(rig, figure);
                break;
        }
        // Every death ends lying still and fading; the view then shrinks the body away.
        Fade(rig.FindAnimation(Death), slots, 1.2f, DeathLength, 0.45f);
        return rig;
    }

    // ---- people ----

    private static void Foot(RigDocument rig, Figure figure, UnitPlan plan)
    {
        var person = new Person(rig, figure, "", Root, plan.Grip);
        bool mortar = plan.Body == BodyKind.Mortar;
        if (mortar) Part(rig, figure, "mortar", Root);
        Dress(rig, figure.Parts, p => person.Owns(p) ? person.BoneOf(p) : p.Name);

        float period = 0.8f * MathF.Sqrt(person.Scale);
        var walk = rig.Animation(Walk, period);
        person.Walk(walk, period, period, 4f);
        if (mortar)
        {
            // Dragged along, the mortar hops on the rough ground.
            walk.Rotate("mortar", Wave(period, period / 2f, 2.5f, 1f));
            walk.Translate("mortar", WaveY(period, period / 2f, 0.0012f, 0.0012f));
        }
        person.Idle(rig.Animation(Idle, 2.4f), 2.4f);

        if (mortar)
        {
            // The round is dropped into the tube, which bucks as it fires.
            var attack = rig.Animation(Attack, 0.7f);
            attack.Rotate(person.ArmFront, K(0f, 0f, OutSine), K(0.18f, 100f, InQuad), K(0.26f, 108f, Sine), K(0.7f, 0f));
            attack.Rotate(person.Torso, K(0f, 0f, OutSine), K(0.18f, 12f, Sine), K(0.36f, -6f, Sine), K(0.7f, 0f));
            attack.Attachment("weapon", (0f, "weapon"), (0.24f, null), (0.6f, "weapon"));
            attack.Scale("mortar", K(0f, 1f, 1f, Linear), K(0.32f, 1f, 1f, OutExpo), K(0.36f, 1.08f, 0.82f, Sine), K(0.7f, 1f, 1f));
            attack.Translate("mortar", K(0f, 0f, 0f, Linear), K(0.32f, 0f, 0f, OutExpo), K(0.36f, 0.004f, -0.002f, Sine), K(0.7f, 0f, 0f));
        }
        else
        {
            person.Attack(rig.Animation(Attack, Person.AttackLength(plan.Strike, plan.Slow)), plan.Strike, plan.Slow);
        }

        person.Knockback(rig.Animation(Knockback, KnockbackLength), KnockbackLength);
        person.CriticalKnockback(rig.Animation(KnockbackCritical, CriticalLength), Root, CriticalLength);
        var death = rig.Animation(Death, DeathLength);
        person.Death(death, Root);
        if (mortar) death.Rotate("mortar", K(0f, 0f, OutQuad), K(0.5f, -12f, OutQuad), K(0.7f, -8f));
    }

    private static void Mounted(RigDocument rig, Figure figure, UnitPlan plan)
    {
        // The horse turns about the middle of its body; its legs hang from their joints; the rider sits on it.
        rig.Bone("horse", Root, new Vector2(0.006f, 0.087f));
        string[] legs = { "mount_leg_far_back", "mount_leg_far_front", "mount_leg_near_back", "mount_leg_near_front" };
        foreach (string leg in legs) Part(rig, figure, leg, "horse");
        var rider = new Person(rig, figure, "", "horse", plan.Grip);
        Dress(rig, figure.Parts, p => rider.Owns(p) ? rider.BoneOf(p) : p.Name is "mount" or "barding" ? "horse" : p.Name);

        // A gallop: the front legs reach out together, the hind legs push off half a stride later, the body rocks and
        // lifts in the moment all four are off the ground.
        const float period = 0.5f;
        var walk = rig.Animation(Walk, period);
        walk.Rotate("mount_leg_near_front", Wave(period, period, 32f, -4f));
        walk.Rotate("mount_leg_far_front", Wave(period, period, 32f, -4f, phase: 0.08f));
        walk.Rotate("mount_leg_near_back", Wave(period, period, 28f, 4f, phase: 0.5f));
        walk.Rotate("mount_leg_far_back", Wave(period, period, 28f, 4f, phase: 0.58f));
        walk.Rotate("horse", Wave(period, period, 3.5f, phase: 0.25f));
        walk.Translate("horse", WaveY(period, period, 0.004f, 0.004f, phase: 0.75f));
        // The rider rides it out, leaning into the gallop.
        walk.Rotate(rider.Torso, Wave(period, period, 3f, 6f, phase: 0.5f));
        walk.Rotate(rider.Head, Wave(period, period, 2f, -3f));
        walk.Rotate(rider.ArmBack, Wave(period, period, 8f));
        walk.Rotate(rider.ArmFront, Wave(period, period, 3f, phase: 0.5f));

        var idle = rig.Animation(Idle, 2.4f);
        rider.Idle(idle, 2.4f);
        idle.Translate("horse", WaveY(2.4f, 2.4f, 0.0012f, -0.0012f, phase: 0.5f));
        idle.Rotate("mount_leg_near_front", Wave(2.4f, 1.2f, 1.5f));
        idle.Rotate("mount_leg_far_back", Wave(2.4f, 1.2f, 1.5f, phase: 0.5f));

        rider.Attack(rig.Animation(Attack, Person.AttackLength(plan.Strike, plan.Slow)), plan.Strike, plan.Slow);

        // Knocked back, the horse shies and half rears; hard enough, it rears right up and lands with a jolt.
        var knock = rig.Animation(Knockback, KnockbackLength);
        knock.Rotate("horse", K(0f, 0f, OutQuad), K(0.08f, -9f, Sine), K(0.2f, 2f, Sine), K(KnockbackLength, 0f));
        knock.Rotate(rider.Head, K(0f, 0f, OutQuad), K(0.08f, -10f, Sine), K(KnockbackLength, 0f));
        knock.Rotate(rider.Hip, K(0f, 0f, OutQuad), K(0.08f, -10f, Sine), K(KnockbackLength, 0f));
        var crit = rig.Animation(KnockbackCritical, CriticalLength);
        crit.Rotate("horse", K(0f, 0f, OutQuad), K(0.3f, -32f, Sine), K(0.5f, -28f, InQuad), K(0.6f, 4f, Sine), K(CriticalLength, 0f));
        crit.Translate(Root, K(0f, 0f, 0f, OutQuad), K(0.3f, 0.012f, 0.03f, InQuad), K(0.6f, 0.012f, 0f, Sine), K(CriticalLength, 0f, 0f));
        crit.Rotate(rider.Hip, K(0f, 0f, OutQuad), K(0.3f, 22f, Sine), K(0.6f, -8f, Sine), K(CriticalLength, 0f));
        crit.Rotate(rider.Head, K(0f, 0f, OutQuad), K(0.3f, 15f, Sine), K(CriticalLength, 0f));

        // The horse goes down on its knees and over; the rider is thrown off backwards.
        var death = rig.Animation(Death, DeathLength);
        death.Rotate("horse", K(0f, 0f, OutQuad), K(0.2f, -8f, InQuad), K(0.6f, 14f, OutQuad), K(0.7f, 12f));
        death.Translate("horse", K(0f, 0f, 0f, InQuad), K(0.6f, 0.004f, -0.042f, OutQuad), K(0.7f, 0.004f, -0.038f));
        death.Rotate("mount_leg_near_front", K(0f, 0f, OutQuad), K(0.6f, -75f));
        death.Rotate("mount_leg_far_front", K(0f, 0f, OutQuad), K(0.6f, -68f));
        death.Rotate("mount_leg_near_back", K(0f, 0f, OutQuad), K(0.6f, 70f));
        death.Rotate("mount_leg_far_back", K(0f, 0f, OutQuad), K(0.6f, 64f));
        death.Rotate(rider.Hip, K(0f, 0f, OutQuad), K(0.25f, 10f, InQuad), K(0.7f, -95f, OutQuad), K(0.8f, -88f));
        death.Translate(rider.Hip, K(0f, 0f, 0f, InQuad), K(0.25f, 0f, 0.01f, InQuad), K(0.7f, 0.05f, -0.07f));
        rider.Death(death, null);
    }

    // ---- engines ----

    private static void Crewed(RigDocument rig, Figure figure, UnitPlan plan)
    {
        // The crewman's feet: he falls about them.
        rig.Bone("crew", Root, new Vector2(Pivot(figure, "crew_body").X, 0f));
        var crew = new Person(rig, figure, "crew_", "crew", Grip.Empty);
        rig.Bone("machine", Root, Vector2.Zero);
        var machineParts = new List<FigurePart>();
        foreach (var p in figure.Parts)
        {
            if (crew.Owns(p)) continue;
            machineParts.Add(p);
            // The frame, bed or carriage is the machine itself; every other engine part turns about its own pivot.
            if (p.Name is not ("frame" or "bed" or "carriage")) rig.Bone(p.Name, "machine", new Vector2(p.X, p.Y));
        }
        Dress(rig, figure.Parts, p => crew.Owns(p) ? crew.BoneOf(p) : p.Name is "frame" or "bed" or "carriage" ? "machine" : p.Name);

        // Pushing the engine: the crewman leans into it, the wheels roll (anticlockwise: the figure goes towards −x),
        // the engine jolts over the ground and its banner streams.
        const float period = 1.2f;
        var walk = rig.Animation(Walk, period);
        crew.Walk(walk, period, period, 14f, 20f);
        walk.Translate("machine", WaveY(period, period / 2f, 0.0008f, 0.0008f));
        walk.Rotate("machine", Wave(period, period / 2f, 0.6f, phase: 0.25f));
        foreach (var p in machineParts)
        {
            if (p.Name.StartsWith("wheel", StringComparison.Ordinal)) walk.Rotate(p.Name, K(0f, 0f, Linear), K(period, 180f));
            if (p.Name == "banner") Banner(walk, period, 0.3f);
        }
        var idle = rig.Animation(Idle, 2.4f);
        crew.Idle(idle, 2.4f);
        if (Has(figure, "banner")) Banner(idle, 2.4f, 0.6f);

        bool catapult = plan.Body == BodyKind.ArmEngine && figure.Name.StartsWith("mangonel", StringComparison.Ordinal);
        var attack = rig.Animation(Attack, plan.Body == BodyKind.Gun ? 0.8f : catapult ? 1.4f : 0.7f);
        if (plan.Body == BodyKind.Gun)
        {
            // The barrel slams back and runs out again; the carriage rears a little and the crewman flinches.
            attack.Translate("barrel", K(0f, 0f, 0f, OutExpo), K(0.05f, 0.013f, 0.001f, Sine), K(0.7f, 0f, 0f));
            attack.Rotate("machine", K(0f, 0f, OutExpo), K(0.06f, -2.5f, Sine), K(0.4f, 0f));
            if (Has(figure, "wheel")) attack.Rotate("wheel", K(0f, 0f, OutExpo), K(0.08f, -18f, Sine), K(0.6f, 0f));
            if (Has(figure, "shield")) attack.Translate("shield", K(0f, 0f, 0f, OutExpo), K(0.06f, 0.003f, 0f, Sine), K(0.5f, 0f, 0f));
        }
        else if (catapult)
        {
            // The catapult: the arm flies forward against its crossbar, is hauled back to load and raised again.
            attack.Rotate("arm", K(0f, 0f, OutQuad), K(0.12f, 14f, Sine), K(0.22f, 9f, Sine), K(0.9f, -50f, Sine), K(1.4f, 0f));
            attack.Rotate("machine", K(0f, 0f, Linear), K(0.3f, 0f, OutQuad), K(0.36f, -3f, Sine), K(0.8f, 0f));
        }
        else
        {
            // The bolt thrower: the bow arms bend back and snap forward as the bolt flies, the frame kicks.
            attack.Scale("arm", K(0f, 1f, 1f, OutSine), K(0.16f, 0.82f, 1f, OutExpo), K(0.2f, 1.12f, 1f, Sine), K(0.45f, 1f, 1f));
            attack.Translate("machine", K(0f, 0f, 0f, Linear), K(0.18f, 0f, 0f, OutExpo), K(0.22f, 0.005f, 0f, Sine), K(0.7f, 0f, 0f));
        }
        attack.Rotate(crew.Torso, K(0f, 0f, OutQuad), K(0.1f, -8f, Sine), K(0.5f, 0f));
        attack.Rotate(crew.ArmFront, K(0f, 0f, OutQuad), K(0.1f, -35f, Sine), K(0.5f, 0f));

        var knock = rig.Animation(Knockback, KnockbackLength);
        knock.Rotate(Root, K(0f, 0f, OutQuad), K(0.08f, -5f, Sine), K(KnockbackLength, 0f));
        crew.Knockback(knock, KnockbackLength);
        var crit = rig.Animation(KnockbackCritical, CriticalLength);
        crit.Rotate(Root, K(0f, 0f, OutQuad), K(0.3f, -18f, InQuad), K(0.55f, 3f, Sine), K(CriticalLength, 0f));
        crit.Translate(Root, K(0f, 0f, 0f, OutQuad), K(0.3f, 0f, 0.03f, InQuad), K(0.55f, 0f, 0f, OutQuad), K(0.62f, 0f, 0.005f, InQuad), K(CriticalLength, 0f, 0f));
        crit.Rotate(crew.Hip, K(0f, 0f, OutQuad), K(0.3f, -12f, Sine), K(CriticalLength, 0f));

        // The engine breaks: it slumps on its axle, a wheel rolls off, and the crewman falls.
        var death = rig.Animation(Death, DeathLength);
        death.Rotate("machine", K(0f, 0f, OutQuad), K(0.5f, -12f, OutQuad), K(0.6f, -10f));
        death.Translate("machine", K(0f, 0f, 0f, OutQuad), K(0.5f, 0f, -0.01f));
        foreach (var p in machineParts)
        {
            if (p.Name is "wheel_front" or "wheel") death.Translate(p.Name, K(0f, 0f, 0f, OutQuad), K(0.9f, -0.03f, -0.004f));
            if (p.Name is "wheel_front" or "wheel") death.Rotate(p.Name, K(0f, 0f, OutQuad), K(0.9f, 160f));
            if (p.Name is "barrel" or "arm") death.Rotate(p.Name, K(0f, 0f, OutQuad), K(0.6f, 18f));
            if (p.Name == "banner") death.Rotate(p.Name, K(0f, 0f, OutQuad), K(0.6f, -70f));
        }
        crew.Death(death, "crew");
    }

    private static void Banner(AnimationDef a, float duration, float period)
    {
        a.Scale("banner", WaveScaleX(duration, period, 0.1f, 0.92f));
        a.Rotate("banner", Wave(duration, period, 3f, phase: 0.25f));
    }

    private static void Tank(RigDocument rig, Figure figure)
    {
        Part(rig, figure, "tracks", Root);
        Part(rig, figure, "hull", Root);
        Part(rig, figure, "turret", "hull");
        Part(rig, figure, "barrel", "turret");
        Dress(rig, figure.Parts, p => p.Name);

        const float period = 0.4f;
        var walk = rig.Animation(Walk, period);
        // Over rough ground: the tracks judder, the hull rocks on its springs.
        walk.Translate("tracks", K(0f, 0f, 0f, Sine), K(period / 2f, 0.0008f, 0.0006f, Sine), K(period, 0f, 0f));
        walk.Translate("hull", WaveY(period, period / 2f, 0.0018f, 0.0018f));
        walk.Rotate("hull", Wave(period, period, 1.4f));
        var idle = rig.Animation(Idle, 0.4f);
        idle.Translate("hull", WaveY(0.4f, 0.2f, 0.0005f, 0.0005f));

        // The gun fires: the barrel slams back into the turret, the turret and hull rock back and settle.
        var attack = rig.Animation(Attack, 0.7f);
        attack.Translate("barrel", K(0f, 0f, 0f, OutExpo), K(0.05f, 0.012f, 0f, Sine), K(0.6f, 0f, 0f));
        attack.Rotate("turret", K(0f, 0f, OutExpo), K(0.05f, -3f, Sine), K(0.5f, 0f));

        var knock = rig.Animation(Knockback, KnockbackLength);
        knock.Rotate("hull", K(0f, 0f, OutQuad), K(0.08f, -4f, Sine), K(KnockbackLength, 0f));
        var crit = rig.Animation(KnockbackCritical, CriticalLength);
        crit.Rotate(Root, K(0f, 0f, OutQuad), K(0.3f, -16f, InQuad), K(0.55f, 2f, Sine), K(CriticalLength, 0f));
        crit.Translate(Root, K(0f, 0f, 0f, OutQuad), K(0.3f, 0f, 0.03f, InQuad), K(0.55f, 0f, 0f, OutQuad), K(0.62f, 0f, 0.004f, InQuad), K(CriticalLength, 0f, 0f));

        // Knocked out: the turret is blown off its ring, turns over and lands behind; the hull settles.
        var death = rig.Animation(Death, DeathLength);
        death.Translate("turret", K(0f, 0f, 0f, OutQuad), K(0.3f, 0.012f, 0.05f, InQuad), K(0.7f, 0.03f, -0.01f, OutQuad), K(0.78f, 0.031f, -0.006f, InQuad), K(0.86f, 0.032f, -0.01f));
        death.Rotate("turret", K(0f, 0f, Linear), K(0.7f, -120f, OutQuad), K(0.86f, -125f));
        death.Translate("hull", K(0f, 0f, 0f, OutQuad), K(0.3f, 0f, -0.004f));
        death.Rotate("hull", K(0f, 0f, OutQuad), K(0.3f, 2f));
    }

    private static void Helicopter(RigDocument rig, Figure figure, float altitude)
    {
        rig.Bone("body", Root, new Vector2(0f, 0.025f));
        Part(rig, figure, "rotor", "body");
        Part(rig, figure, "tail_rotor", "body");
        Dress(rig, figure.Parts, p => p.Name == "body" ? "body" : p.Name);

        // The main rotor, seen edge on, spins as its blade sweeps through its length; the tail rotor turns.
        void Rotors(AnimationDef a, float duration)
        {
            a.Scale("rotor", WaveScaleX(duration, 0.12f, 1f, 0f));
            a.Rotate("tail_rotor", K(0f, 0f, Linear), K(duration, -360f * MathF.Round(duration / 0.12f)));
        }

        // Flying on: nose down, riding the air.
        var walk = rig.Animation(Walk, 0.96f);
        Rotors(walk, 0.96f);
        walk.Rotate("body", Wave(0.96f, 0.96f, 1f, 7f));
        walk.Translate("body", WaveY(0.96f, 0.96f, 0.003f));
        var idle = rig.Animation(Idle, 1.92f);
        Rotors(idle, 1.92f);
        idle.Rotate("body", Wave(1.92f, 1.92f, 1.2f));
        idle.Translate("body", WaveY(1.92f, 0.96f, 0.004f));

        var attack = rig.Animation(Attack, 0.5f);
        attack.Rotate("body", K(0f, 0f, OutExpo), K(0.06f, -4f, Sine), K(0.45f, 0f));

        var knock = rig.Animation(Knockback, KnockbackLength);
        knock.Rotate(Root, K(0f, 0f, OutQuad), K(0.08f, -10f, Sine), K(KnockbackLength, 0f));
        var crit = rig.Animation(KnockbackCritical, CriticalLength);
        crit.Rotate(Root, K(0f, 0f, OutSine), K(0.6f, -360f, Sine), K(CriticalLength, -360f));
        crit.Translate(Root, K(0f, 0f, 0f, OutQuad), K(0.3f, 0f, 0.03f, InQuad), K(CriticalLength, 0f, 0f));

        // Shot down: it spins out and drops to the ground, rotor slowing, and crashes on its side.
        var death = rig.Animation(Death, DeathLength);
        death.Rotate(Root, K(0f, 0f, InQuad), K(1.2f, -200f, OutQuad), K(1.3f, -196f));
        death.Translate(Root, K(0f, 0f, 0f, InQuad), K(1.2f, 0f, -altitude + 0.02f, OutQuad), K(1.3f, 0f, -altitude + 0.026f));
        death.Scale("rotor", K(0f, 1f, 1f, Linear), K(0.06f, 0f, 1f, Linear), K(0.12f, -1f, 1f, Linear), K(0.2f, 0f, 1f, Linear), K(0.32f, 1f, 1f, Linear),
            K(0.5f, 0f, 1f, Linear), K(0.75f, -1f, 1f, OutQuad), K(1.2f, -0.6f, 1f));
    }

    private static void Walker(RigDocument rig, Figure figure)
    {
        Part(rig, figure, "body", Root);
        Part(rig, figure, "leg_back", "body");
        Part(rig, figure, "leg_front", "body");
        Part(rig, figure, "cannon", "body");
        Dress(rig, figure.Parts, p => p.Name);

        // Heavy strides: each foot planted in turn, the body dipping as its weight comes down.
        const float period = 1.4f;
        var walk = rig.Animation(Walk, period);
        walk.Rotate("leg_front", Wave(period, period, 16f));
        walk.Rotate("leg_back", Wave(period, period, 16f, phase: 0.5f));
        walk.Translate("body", WaveY(period, period / 2f, 0.005f, 0f, phase: 0.5f));
        walk.Rotate("body", Wave(period, period, 1.5f, 1f));
        var idle = rig.Animation(Idle, 2.4f);
        idle.Translate("body", WaveY(2.4f, 2.4f, 0.002f, -0.002f, phase: 0.5f));

        var attack = rig.Animation(Attack, 0.8f);
        attack.Translate("cannon", K(0f, 0f, 0f, OutExpo), K(0.05f, 0.02f, 0.002f, Sine), K(0.7f, 0f, 0f));
        attack.Rotate("cannon", K(0f, 0f, OutExpo), K(0.05f, -6f, Sine), K(0.7f, 0f));

        var knock = rig.Animation(Knockback, KnockbackLength);
        knock.Rotate(Root, K(0f, 0f, OutQuad), K(0.1f, -4f, Sine), K(KnockbackLength, 0f));
        var crit = rig.Animation(KnockbackCritical, CriticalLength);
        crit.Rotate(Root, K(0f, 0f, OutQuad), K(0.3f, -14f, InQuad), K(0.55f, 2f, Sine), K(CriticalLength, 0f));
        crit.Translate(Root, K(0f, 0f, 0f, OutQuad), K(0.3f, 0f, 0.04f, InQuad), K(0.55f, 0f, 0f, OutQuad), K(0.62f, 0f, 0.006f, InQuad), K(CriticalLength, 0f, 0f));

        // It buckles at the knees and topples forward onto its gun.
        var death = rig.Animation(Death, DeathLength);
        death.Rotate("body", K(0f, 0f, InQuad), K(0.7f, 28f, OutQuad), K(0.8f, 25f));
        death.Translate("body", K(0f, 0f, 0f, InQuad), K(0.7f, -0.02f, -0.08f, OutQuad), K(0.8f, -0.02f, -0.076f));
        death.Rotate("leg_front", K(0f, 0f, OutQuad), K(0.7f, -50f));
        death.Rotate("leg_back", K(0f, 0f, OutQuad), K(0.7f, 40f));
        death.Rotate("cannon", K(0f, 0f, OutQuad), K(0.7f, 20f));
    }

    // ---- helpers ----

    private static Vector2 Pivot(Figure figure, string part) =>
        figure.TryGetPart(part, out var p) ? new Vector2(p.X, p.Y) : throw new ArgumentException($"{figure.Name} has no part {part}.");

    private static bool Has(Figure figure, string part) => figure.TryGetPart(part, out _);

    /// <summary>A bone for a part at the part's pivot.</summary>
    private static void Part(RigDocument rig, Figure figure, string part, string parent) => rig.Bone(part, parent, Pivot(figure, part));
}
