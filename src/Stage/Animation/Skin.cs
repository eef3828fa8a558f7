using System.Collections.Generic;

namespace Stage.Animation;

/// <summary>
/// A named set of attachments: for each slot, the pictures of this skin by attachment name. A skeleton looks an
/// attachment up in its current skin first and then in the rig's default skin, so a team skin only needs the
/// parts that differ.
/// </summary>
public sealed class Skin
{
    // Per slot, per attachment-name index of that slot; null where this skin has no picture.
    private readonly Attachment?[][] _attachments;

    internal Skin(string name, Attachment?[][] attachments)
    {
        Name = name;
        _attachments = attachments;
    }

    public string Name { get; }

    /// <summary>This skin's attachment of a slot by the slot's attachment-name index, or null.</summary>
    public Attachment? GetAttachment(int slotIndex, int nameIndex)
    {
        if ((uint)slotIndex >= (uint)_attachments.Length) return null;
        var row = _attachments[slotIndex];
        return (uint)nameIndex < (uint)row.Length ? row[nameIndex] : null;
    }

    /// <summary>Every attachment of this skin with its slot's index, slot by slot.</summary>
    public IEnumerable<(int SlotIndex, Attachment Attachment)> Attachments
    {
        get
        {
            for (int s = 0; s < _attachments.Length; s++)
                foreach (var a in _attachments[s])
                    if (a is not null) yield return (s, a);
        }
    }

    public override string ToString() => Name;
}
