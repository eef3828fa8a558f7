using Stage.Mathematics;

namespace Stage.Animation;

/// <summary>A slot of a posed skeleton: its colour and the attachment it shows, looked up in the skeleton's skins.</summary>
public sealed class Slot
{
    private int _attachmentIndex = -2; // nothing resolved yet

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        Skeleton = skeleton;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton { get; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture shown, or null (an empty slot, or a name no skin in use holds).</summary>
    public Attachment? Attachment { get; private set; }

    /// <summary>The name of the attachment the slot is set to, or null when empty.</summary>
    public string? AttachmentName => Data.AttachmentName(_attachmentIndex);

    /// <summary>Shows the attachment of this name (null empties the slot); false for a name the rig never uses here.</summary>
    public bool SetAttachment(string? name)
    {
        int index = Data.IndexOfAttachment(name);
        if (name is not null && index < 0) return false;
        SetAttachmentIndex(index);
        return true;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachmentIndex(Data.SetupAttachment);
    }

    internal void SetAttachmentIndex(int index)
    {
        if (index == _attachmentIndex) return;
        _attachmentIndex = index;
        Attachment = index < 0 ? null : Skeleton.GetAttachment(Data.Index, index);
    }

    /// <summary>Looks the current name up again (after a change of skin).</summary>
    internal void Refresh()
    {
        int index = _attachmentIndex;
        _attachmentIndex = -2;
        SetAttachmentIndex(index);
    }

    public override string ToString() => Data.Name;
}
