/*
 * Holds the shipped rig files to three things: the names the views ask for, the rig maker's
 * output, and the movement seen when clips are posed. Read loads a file strictly and fails the
 * test with the reader's message, while Pose and Spread turn a clip into bone positions without
 * any running game. The last two tests do start a match and look at the views themselves, first
 * with the shipped rigs and then with a damaged copy. Most checks collect their faults in a list
 * and assert it is empty at the end, so one run names them all.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Art;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Presentation.Art;
using Brokmoor.Varnok.RigMaker;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;
using Xunit;
using Varnok.Tests.Presentation.World;

namespace Varnok.Tests.Presentation.Animation;

/// <summary>
/// The shipped rigs against the content and the art: each reads with the atlas, carries every animation and skin its
/// object's view plays, is what the rig maker makes from the figures, and moves as its name says.
/// </summary>
public sealed class RigContentTests : WorldViewTest
{
    /// <summary>
    /// The copy of the resources beside the test binaries, not the source folder, so a changed rig
    /// is seen after a build.
    /// </summary>
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Rigs");
    private static readonly string[] Skins = { "default", "blue", "red", "yellow", "green" };

    private static SkeletonData Read(string file)
    {
        // A sprite name the art lacks is handed to the reader as null, and the reader decides
        // whether to refuse the rig. A refusal fails the test with its error text.
        var art = ArtLibrary.Shared;
        Assert.True(RigReader.TryRead("Rigs/" + file, File.ReadAllText(Path.Combine(Folder, file)), n => art.TryGetSprite(n, out var s) ? s : null,
            out var data, out string? error), error);
        return data!;
    }

    [Fact]
    public void EveryObjectsRigReadsWithTheArtAndCarriesEveryNameItsViewPlays()
    {
        // The launch comes before the config service is asked for, and MaxEra then sets how many
        // numbered animations are needed.
        LaunchToMenu();
        var config = ServiceManager.Get<IConfigService>();
        int eras = config.MaxEra;
        var missing = new List<string>();
        // Adds to the list and does not assert. A missing file ends the check for that rig, since
        // there is nothing to look names up in.
        void Need(string file, IEnumerable<string> animations)
        {
            if (!File.Exists(Path.Combine(Folder, file)))
            {
                missing.Add(file + ": no rig");
                return;
            }
            var rig = Read(file);
            foreach (string name in animations)
                if (rig.FindAnimation(name) is null) missing.Add(file + ": no animation " + name);
            foreach (string skin in Skins)
                if (rig.FindSkin(skin) is null) missing.Add(file + ": no skin " + skin);
        }
        IEnumerable<string> Eras(string prefix) => Enumerable.Range(1, eras).Select(e => prefix + e.ToString(CultureInfo.InvariantCulture));

        bool earns = false;
        foreach (var kind in config.GetAllArchetypes())
        {
            foreach (var c in kind.Configs)
            {
                if (string.IsNullOrEmpty(c.VisualizationPrefabName)) continue;
                // A unit has a rig for each visualization name in its configs. A building has one
                // rig under its archetype's id, with the eras told apart by animation names, so it
                // is checked again for each config with the same result.
                if (c is UnitConfig) Need(c.VisualizationPrefabName + ".json", UnitSkeletonAnimationComponent.RequiredAnimations);
                if (c is BuildingConfig b && b.BuildingCategory != BuildingCategory.Field)
                {
                    var names = ViewRigs.BuildingAnimations(eras).ToList();
                    // The capitol alone is required to carry the shuttle, as other buildings may
                    // ignore the cultural victory.
                    if (b.BuildingCategory == BuildingCategory.TownCapitol) names.Add(BuildingSkeletonAnimationComponent.SHUTTLE_START);
                    Need(kind.Id + ".json", names);
                    earns |= b.IncomePerSec > 0f;
                }
            }
        }
        // Shows that some rigged building earns income, so the coin rig required next has a use in
        // the content.
        Assert.True(earns);
        Need("coin.json", new[] { BuildingSkeletonAnimationComponent.COIN_ANIM, BuildingSkeletonAnimationComponent.NO_COIN_ANIM });
        Need(config.GetOutpostArchetypeConfig().Id + ".json", Eras("idle"));
        Assert.Empty(missing);
        // Every shipped rig reads with the atlas, those no object uses too.
        foreach (string file in Directory.GetFiles(Folder, "*.json")) Read(Path.GetFileName(file));
    }

    [Fact]
    public void TheShippedRigsAreWhatTheRigMakerMakesFromTheArt()
    {
        var made = RigCatalog.Make(GameArt.CreateBook());
        // The order in which a folder lists its files is not fixed, so both sides are sorted the
        // same way. Comparing the names first reports a missing or extra rig, and ensures that
        // every file read below exists.
        var shipped = Directory.GetFiles(Folder, "*.json").Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.Equal(made.Select(r => r.File).OrderBy(f => f, StringComparer.Ordinal), shipped);
        foreach (var (file, json) in made)
            Assert.True(json == File.ReadAllText(Path.Combine(Folder, file)),
                file + " differs from what the rig maker makes: run dotnet run --project tools/Varnok.RigMaker");
    }

    [Fact]
    public void TheRigsMoveAsTheirNamesSay()
    {
        var faults = new List<string>();
        foreach (string path in Directory.GetFiles(Folder, "*.json"))
        {
            string file = Path.GetFileName(path);
            var rig = Read(file);
            // Having a walk marks a rig as a unit's. Its other animations are then taken as
            // present, which the content test checks for the rigs that units use.
            if (rig.FindAnimation("walk") is { } walk)
            {
                // On the march some part swings; an attack moves the fighter; a death ends faded.
                if (Spread(rig, walk) < 3f) faults.Add(file + ": the walk hardly moves");
                if (Spread(rig, rig.FindAnimation("attack")!) < 3f) faults.Add(file + ": the attack hardly moves");
                // Pose cuts the time to the clip's length, so float.MaxValue means the last frame.
                // Slots without an attachment draw nothing and are left out of the fading check.
                var end = Pose(rig, rig.FindAnimation("death")!, float.MaxValue);
                if (end.Slots.Any(s => s.Attachment is not null && s.Color.A > 0.6f)) faults.Add(file + ": the dead do not fade");
                foreach (string name in UnitSkeletonAnimationComponent.RequiredAnimations)
                    if (Pose(rig, rig.FindAnimation(name)!, 0f).Bones.Any(b => float.IsNaN(b.WorldX))) faults.Add(file + ": " + name + " breaks the pose");
            }
            // Stops at the first era without a build animation, so a rig with no build1, such as a
            // unit's, skips the loop.
            for (int e = 1; e <= 5 && rig.FindAnimation("build" + e) is not null; e++)
            {
                // The last era has no next one: for 5 the result stays 5, so upgrade5 has to end
                // showing base5.
                string era = e.ToString(CultureInfo.InvariantCulture), next = Math.Min(e + 1, 5).ToString(CultureInfo.InvariantCulture);
                // Built out of the ground, standing in its era, upgraded into the next one.
                var build = rig.FindAnimation("build" + era)!;
                var building = Pose(rig, build, 0f).FindBone("building")!;
                // Written as a negated comparison so that NaN, for which every comparison is
                // false, counts as a fault too. The end of the build is held to exactly zero, with
                // no tolerance.
                if (!(building.WorldY < -0.02f)) faults.Add(file + ": build" + era + " does not start in the ground");
                if (Pose(rig, build, float.MaxValue).FindBone("building")!.WorldY != 0f) faults.Add(file + ": build" + era + " does not end on the ground");
                if (Pose(rig, rig.FindAnimation("idle" + era)!, 0f).FindSlot("base")!.AttachmentName != "base" + era) faults.Add(file + ": idle" + era + " shows another era");
                if (Pose(rig, rig.FindAnimation("upgrade" + era)!, float.MaxValue).FindSlot("base")!.AttachmentName != "base" + next)
                    faults.Add(file + ": upgrade" + era + " does not end in era " + next);
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void EveryRiggedObjectsTemplateDrawsItsSkeletonInTheOwnersSkin()
    {
        StartMatch(4);
        Freeze();
        var counts = new Dictionary<string, int>();
        foreach (var holder in World.Displays.Values)
        {
            if (!holder.Spawned || holder.Display is not { } view) continue;
            // A town's parts are views of their own under it.
            var skeletons = view.SceneObject.GetComponentsInChildren<SkeletonRenderer>(includeInactive: true)
                .Where(s => s.SceneObject.GetComponentInParent<GameplayObjectDisplay>() == view).ToList();
            string kind = view.GetType().Name;
            bool field = view is BuildingDisplay { Building.BuildingCategory: BuildingCategory.Field };
            // The three types form one pattern, so the field test applies to the whole of it: a
            // field falls to the other branch and must have no skeleton at all.
            if (view is UnitDisplay or BuildingDisplay or OutpostDisplay && !field)
            {
                Assert.NotEmpty(skeletons);
                Assert.All(skeletons, s => Assert.NotNull(s.Data));
                // A view without an owner has no team colour to compare, so its skin is not
                // checked. For the others the first skeleton stands for the view.
                if (view.GameplayObject.Owner is { } owner)
                    Assert.Equal(owner.TeamSkin.ToString(), skeletons[0].Skeleton!.Skin.Name);
            }
            else
            {
                Assert.Empty(skeletons);
            }
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
        }
        // Asks for at least 20 building views, so the loop cannot pass just because few or no
        // views had spawned.
        Assert.True(counts.GetValueOrDefault(nameof(BuildingDisplay)) >= 4 * 5, string.Join(", ", counts));
    }

    [Fact]
    public void ARefusedRigLeavesItsObjectInItsStillPicturesAnimatedByTweens()
    {
        LaunchToMenu();
        // A new name for each run keeps parallel or broken-off runs from sharing a folder.
        string root = Path.Combine(Path.GetTempPath(), "varnok-rigs-" + Guid.NewGuid().ToString("N"));
        string rigs = Path.Combine(root, "Rigs");
        Directory.CreateDirectory(rigs);
        try
        {
            foreach (string file in Directory.GetFiles(Folder, "*.json")) File.Copy(file, Path.Combine(rigs, Path.GetFileName(file)));
            // One rig that does not read, one that reads but lacks an animation a unit plays.
            File.WriteAllText(Path.Combine(rigs, "soldier_01.json"), "{ \"bones\": [] }");
            string archer = File.ReadAllText(Path.Combine(rigs, "archer_01.json"));
            // Renaming the key leaves valid JSON with the same bones and clips, so the rig still
            // reads and is refused just for lacking what a unit needs. The text must match the
            // file's spacing exactly, or nothing is replaced and the expected error never comes.
            File.WriteAllText(Path.Combine(rigs, "archer_01.json"), archer.Replace("\"death\": {", "\"dying\": {", StringComparison.Ordinal));
            File.Delete(Path.Combine(rigs, "capitol.json"));
            // Set before the match starts, so its views are built from the damaged copy. The root
            // is the folder above Rigs, because rig names begin with that part.
            RigLibrary.For(Engine).Root = root;
            Logs.ExpectError("Rig 'Rigs/soldier_01.json': bones: a rig needs at least its root bone");
            Logs.ExpectError("Rig 'Rigs/archer_01.json': animations: a unit's rig needs 'death'");
            Logs.ExpectError("Rigs/capitol.json");
            StartMatch();
            Freeze();
            int id = 9800;
            foreach (string kind in new[] { "soldier", "archer" })
            {
                var unit = NewUnit(kind, id);
                Gameplay.GameplayWorld.SpawnUnit(unit);
                // The view does not exist as soon as the unit is in the world, so frames are run
                // until its holder reports it spawned.
                RunUntil(() => HolderOf(unit.SpawnId) is { Spawned: true });
                var view = (UnitDisplay)ViewOf(unit)!;
                // No skeleton may be left half set up. The body is made of separate sprites, such
                // as the head, and moved by the tween component.
                Assert.Null(view.optionalSkeleton);
                Assert.Empty(view.SceneObject.GetComponentsInChildren<SkeletonRenderer>(includeInactive: true));
                Assert.NotNull(view.Body.SceneObject.FindChild("head")?.GetComponent<Stage.Rendering.SpriteRenderer>());
                Assert.Equal(GameplayObjectAnimationType.GENERIC_HUMAN, view.GetComponent<UnitTweenAnimationComponent>()!.animationType);
                id++;
            }
            Assert.True(Logs.Contains(Stage.Logging.LogLevel.Error, "Rig 'Rigs/soldier_01.json'"));

            // A building without its rig shows its era's still pictures and takes a new era's at once.
            var capitol = Gameplay.GameplayWorld.Buildings.First(b => b.BuildingCategory == Brokmoor.Varnok.Config.BuildingCategory.TownCapitol);
            var building = (BuildingDisplay)ViewOf(capitol)!;
            Assert.Empty(building.SceneObject.GetComponentsInChildren<SkeletonRenderer>(includeInactive: true));
            var basePart = building.Body.SceneObject.FindChild("base")!.GetComponent<Stage.Rendering.SpriteRenderer>()!;
            Assert.Equal("capitol_01/base", basePart.Sprite!.Name);
            // Changes the config directly, without an upgrade. One frame later the same sprite
            // renderers must show the pictures of era 3.
            capitol.SetConfig(capitol.ArchetypeBuildingConfig.GetConfigByEra(3)!);
            Host.Step(Dt);
            Assert.Equal("capitol_03/base", basePart.Sprite!.Name);
            Assert.Equal("capitol_03/team", building.Body.SceneObject.FindChild("team")!.GetComponent<Stage.Rendering.SpriteRenderer>()!.Sprite!.Name);
        }
        finally
        {
            // Runs after a failed assertion too. The root is put back before the folder is
            // deleted, so the library is not left pointing at a folder that is gone.
            RigLibrary.For(Engine).Root = Path.Combine(AppContext.BaseDirectory, "Resources");
            Directory.Delete(root, true);
        }
    }

    // ---- poses ----

    private static Skeleton Pose(SkeletonData rig, AnimationClip clip, float time)
    {
        // Starts from a new skeleton each time, so no pose carries over from an earlier clip.
        // World positions are valid only after UpdateWorldTransform, which has to follow Apply.
        var skeleton = new Skeleton(rig);
        clip.Apply(skeleton, MathF.Min(time, clip.Duration));
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    /// <summary>The most any bone turns (degrees) or moves (millimetres of the planet) over the animation, sampled ten times.</summary>
    private static float Spread(SkeletonData rig, AnimationClip clip)
    {
        // Everything is measured against the first frame. For a 2 s clip the samples lie at 0.2,
        // 0.4 and so on up to 2 s; a clip that loops ends where it began, so the samples in
        // between are what reveal its movement.
        var first = Pose(rig, clip, 0f);
        float most = 0f;
        for (int i = 1; i <= 10; i++)
        {
            var p = Pose(rig, clip, clip.Duration * i / 10f);
            for (int b = 0; b < p.Bones.Count; b++)
            {
                float turn = MathF.Abs(p.Bones[b].Rotation - first.Bones[b].Rotation);
                // The factor brings movement to the scale of degrees, so one threshold serves
                // both: a shift of 0.003 counts as 3, the same as a turn of 3 degrees.
                float move = Vector2.Distance(p.Bones[b].WorldPosition, first.Bones[b].WorldPosition) * 1000f;
                most = MathF.Max(most, MathF.Max(turn, move));
            }
        }
        return most;
    }
}
