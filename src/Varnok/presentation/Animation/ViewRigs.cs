using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Art;
using Brokmoor.Varnok.Presentation.Art;
using Stage.Animation;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The rigs of the object views and the animation components their templates carry. A unit's rig is named after its
/// figure ("Rigs/soldier_01.json"), a building kind's after the kind, with every era in it ("Rigs/farm.json"); the
/// outpost's mine and the coin of economy buildings have their own. Rigs are read once per engine with the art's
/// sprites. A template whose rig is missing or refused (the library logs why) shows the figure's still pictures,
/// animated by tweens instead.
/// </summary>
public static class ViewRigs
{
    public const string Folder = "Rigs/";
    public const string CoinRig = Folder + "coin.json";

    public static string UnitRig(string figure) => Folder + figure + ".json";

    public static string BuildingRig(string kind) => Folder + kind + ".json";

    /// <summary>The animations every building rig holds for each era from 1 to <paramref name="eras"/>.</summary>
    public static IEnumerable<string> BuildingAnimations(int eras)
    {
        for (int e = 1; e <= eras; e++)
        {
            string n = e.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return BuildingSkeletonAnimationComponent.BUILD_ANIM + n;
            yield return BuildingSkeletonAnimationComponent.IDLE_ANIM + n;
            yield return BuildingSkeletonAnimationComponent.UPGRADE_ANIM + n;
        }
    }

    /// <summary>The rig at <paramref name="address"/> drawn with the art's sprites, or null when it is missing or refused.</summary>
    public static SkeletonData? Load(string address, ArtLibrary art)
    {
        var library = RigLibrary.Current;
        if (library.Sprites is null) library.Sprites = name => art.TryGetSprite(name, out var s) ? s : null;
        return library.TryGet(address, out var data) ? data : null;
    }

    /// <summary>A unit's rig, or null when it is missing, refused, or lacks an animation a unit plays (logged).</summary>
    public static SkeletonData? LoadUnitRig(string figure, ArtLibrary art)
    {
        var rig = Load(UnitRig(figure), art);
        if (rig is null) return null;
        foreach (string name in UnitSkeletonAnimationComponent.RequiredAnimations)
        {
            if (rig.FindAnimation(name) is not null) continue;
            Log.Error("Animation: Rig '" + rig.Name + "': animations: a unit's rig needs '" + name + "'; " + figure + " is shown without it");
            return null;
        }
        return rig;
    }

    /// <summary>A skeleton of <paramref name="rig"/> on a new child of <paramref name="parent"/>.</summary>
    public static SkeletonRenderer AddSkeleton(SceneObject parent, string name, SkeletonData rig, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var skeleton = o.AddComponent<SkeletonRenderer>();
        skeleton.SetData(rig);
        return skeleton;
    }

    /// <summary>
    /// A unit's animations: with a rig, its skeleton on the body and the skeleton component (an engine also hops as
    /// vehicles do when upgraded); without, the tweens of a person or a vehicle on the still pictures.
    /// </summary>
    public static void DressUnit(UnitDisplay view, Figure figure, SkeletonData? rig)
    {
        ArgumentNullException.ThrowIfNull(view);
        bool person = figure.TryGetPart("head", out _);
        var root = view.SceneObject;
        if (rig is null)
        {
            root.AddComponent<UnitTweenAnimationComponent>().animationType = person ? GameplayObjectAnimationType.GENERIC_HUMAN : GameplayObjectAnimationType.GENERIC_VEHICLE;
            return;
        }
        var skeleton = AddSkeleton(view.Body.SceneObject, "Skeleton", rig, Vector3.Zero);
        view.optionalSkeleton = skeleton;
        root.AddComponent<UnitSkeletonAnimationComponent>().skeletonAnimation = skeleton;
        if (!person) root.AddComponent<UnitTweenAnimationComponent>().animationType = GameplayObjectAnimationType.GENERIC_VEHICLE;
    }

    /// <summary>
    /// A building's animations: with a rig, its skeleton under the part that squashes, the coin's skeleton above its
    /// roof when it earns, and the skeleton component; without, the building tweens on the still pictures.
    /// </summary>
    public static void DressBuilding(BuildingDisplay view, Figure figure, SkeletonData? rig, SkeletonData? coin)
    {
        ArgumentNullException.ThrowIfNull(view);
        var root = view.SceneObject;
        if (rig is null)
        {
            root.AddComponent<BuildingTweenAnimationComponent>().animationType = GameplayObjectAnimationType.GENERIC_BUILDING;
            return;
        }
        var squash = new SceneObject("Squash", view.Body.SceneObject);
        var skeleton = AddSkeleton(squash, "Skeleton", rig, Vector3.Zero);
        view.optionalSkeleton = skeleton;
        var component = root.AddComponent<BuildingSkeletonAnimationComponent>();
        component.skeletonAnimation = skeleton;
        component.scaleTransform = squash.Transform;
        // A puff or two of dust over the ruin, spread along its width and height, in its first half second.
        component.dustAmountMin = 1;
        component.dustAmountMax = 3;
        component.dustAngleOffsetMin = -1.5f;
        component.dustAngleOffsetMax = 1.5f;
        component.dustYOffsetMin = 0f;
        component.dustYOffsetMax = figure.Height * 0.5f;
        component.dustDelayMin = 0f;
        component.dustDelayMax = 0.4f;
        if (coin is not null)
        {
            var secondary = AddSkeleton(view.Body.SceneObject, "Coin", coin, new Vector3(0f, figure.Height + 0.012f, 0f));
            secondary.SortingOrder = 3;
            component.secondarySkeletonAnimation = secondary;
        }
    }
}
