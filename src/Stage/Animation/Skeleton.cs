using System;
using System.Collections.Generic;
using Stage.Mathematics;

namespace Stage.Animation;

/// <summary>
/// One posed copy of a rig: bones, slots and the skin in use. Posing works on arrays made here once, so updating
/// the pose allocates nothing.
/// </summary>
public sealed class Skeleton
{
    internal readonly Bone[] BonesArray;
    internal readonly Slot[] SlotsArray;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Skin = data.DefaultSkin;
        BonesArray = new Bone[data.Bones.Count];
        for (int i = 0; i < BonesArray.Length; i++)
        {
            var bd = data.Bones[i];
            BonesArray[i] = new Bone(bd, bd.Parent is null ? null : BonesArray[bd.Parent.Index]);
        }
        SlotsArray = new Slot[data.Slots.Count];
        for (int i = 0; i < SlotsArray.Length; i++)
        {
            var sd = data.Slots[i];
            SlotsArray[i] = new Slot(sd, BonesArray[sd.Bone.Index], this);
        }
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => BonesArray;

    /// <summary>The slots in draw order, the first at the back.</summary>
    public IReadOnlyList<Slot> Slots => SlotsArray;

    /// <summary>The skin looked in first; the default skin fills in what it lacks.</summary>
    public Skin Skin { get; private set; }

    /// <summary>Multiplies every slot's colour.</summary>
    public Color Color { get; set; } = Color.White;

    public Bone RootBone => BonesArray[0];

    public Bone? FindBone(string name) => Data.FindBone(name) is { } d ? BonesArray[d.Index] : null;

    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } d ? SlotsArray[d.Index] : null;

    /// <summary>Uses the skin called <paramref name="name"/>; false (and the skin unchanged) when the rig has none of that name.</summary>
    public bool TrySetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null) return false;
        SetSkin(skin);
        return true;
    }

    public void SetSkin(Skin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        if (ReferenceEquals(skin, Skin)) return;
        if (!ReferenceEquals(Data.FindSkin(skin.Name), skin)) throw new ArgumentException($"Skin '{skin.Name}' is not a skin of '{Data.Name}'.", nameof(skin));
        Skin = skin;
        foreach (var slot in SlotsArray) slot.Refresh();
    }

    /// <summary>The attachment a slot shows for a name index: the current skin's, else the default skin's.</summary>
    public Attachment? GetAttachment(int slotIndex, int nameIndex) =>
        Skin.GetAttachment(slotIndex, nameIndex) ?? Data.DefaultSkin.GetAttachment(slotIndex, nameIndex);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        foreach (var slot in SlotsArray) slot.SetToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in BonesArray) bone.SetToSetupPose();
    }

    /// <summary>Works out every bone's transform in the skeleton's space from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var bones = BonesArray;
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform();
    }

    public override string ToString() => Data.Name;
}
