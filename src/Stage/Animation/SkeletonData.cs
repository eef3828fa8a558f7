using System;
using System.Collections.Generic;

namespace Stage.Animation;

/// <summary>
/// A rig as read from its file: bones (parents first), slots in draw order, skins and animations. It is shared,
/// never changed after reading; every <see cref="Skeleton"/> made from it holds its own pose.
/// </summary>
public sealed class SkeletonData
{
    public const string DefaultSkinName = "default";

    private readonly Dictionary<string, BoneData> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _animations = new(StringComparer.Ordinal);

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin[] skins, AnimationClip[] animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Animations = animations;
        foreach (var b in bones) _bones.Add(b.Name, b);
        foreach (var s in slots) _slots.Add(s.Name, s);
        foreach (var s in skins) _skins.Add(s.Name, s);
        foreach (var a in animations) _animations.Add(a.Name, a);
        DefaultSkin = _skins[DefaultSkinName];
    }

    /// <summary>The rig's address (the file it was read from).</summary>
    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }

    /// <summary>Every skin, the default one included (empty when the file has none).</summary>
    public IReadOnlyList<Skin> Skins { get; }

    public Skin DefaultSkin { get; }
    public IReadOnlyList<AnimationClip> Animations { get; }

    public BoneData? FindBone(string name) => _bones.GetValueOrDefault(name);
    public SlotData? FindSlot(string name) => _slots.GetValueOrDefault(name);
    public Skin? FindSkin(string name) => _skins.GetValueOrDefault(name);

    /// <summary>The animation whose name equals <paramref name="name"/> exactly, or null.</summary>
    public AnimationClip? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public override string ToString() => Name;
}
