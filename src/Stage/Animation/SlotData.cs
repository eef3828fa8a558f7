using System;
using Stage.Mathematics;

namespace Stage.Animation;

/// <summary>
/// A slot of a rig: a place on a bone that shows one attachment at a time, with a colour. Slots draw in their
/// order, the first one at the back. Every attachment name the rig uses for the slot (in any skin, in the setup
/// pose or in a timeline) has an index here, so a pose switches attachments without looking names up.
/// </summary>
public sealed class SlotData
{
    private readonly string[] _attachmentNames;

    internal SlotData(int index, string name, BoneData bone, Color color, int setupAttachment, string[] attachmentNames)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Color = color;
        SetupAttachment = setupAttachment;
        _attachmentNames = attachmentNames;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }

    /// <summary>The setup colour; it multiplies the attachment's colour.</summary>
    public Color Color { get; }

    /// <summary>The index of the setup attachment's name, or -1 when the slot starts empty.</summary>
    public int SetupAttachment { get; }

    /// <summary>The attachment names of this slot, in the order the rig first used them.</summary>
    public ReadOnlySpan<string> AttachmentNames => _attachmentNames;

    /// <summary>The index of an attachment name of this slot, or -1.</summary>
    public int IndexOfAttachment(string? name)
    {
        if (name is null) return -1;
        for (int i = 0; i < _attachmentNames.Length; i++)
            if (string.Equals(_attachmentNames[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public string? AttachmentName(int index) => (uint)index < (uint)_attachmentNames.Length ? _attachmentNames[index] : null;

    public override string ToString() => Name;
}
