using Stage.Mathematics;

namespace Stage.Animation;

/// <summary>Colours a slot: each key is the slot's whole colour, alpha included.</summary>
public sealed class ColorTimeline : Timeline
{
    private readonly Color[] _colors;

    internal ColorTimeline(int slotIndex, float[] times, KeyCurve[] curves, Color[] colors) : base(times, curves)
    {
        SlotIndex = slotIndex;
        _colors = colors;
    }

    public int SlotIndex { get; }

    internal override void Apply(Skeleton skeleton, float time)
    {
        int k = Find(time, out float t);
        var c = _colors[k];
        if (t != 0f) c = Color.Lerp(c, _colors[k + 1], t);
        skeleton.SlotsArray[SlotIndex].Color = c;
    }
}

/// <summary>Switches a slot's attachment at each key (always stepped); a key without a name empties the slot.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly int[] _names;

    internal AttachmentTimeline(int slotIndex, float[] times, int[] names) : base(times, StepCurves(times.Length))
    {
        SlotIndex = slotIndex;
        _names = names;
    }

    public int SlotIndex { get; }

    /// <summary>The attachment-name index of a key in its slot (see <see cref="SlotData.AttachmentNames"/>), or -1.</summary>
    public int KeyAttachment(int key) => _names[key];

    internal override void Apply(Skeleton skeleton, float time)
    {
        int k = Find(time, out _);
        skeleton.SlotsArray[SlotIndex].SetAttachmentIndex(_names[k]);
    }

    private static KeyCurve[] StepCurves(int count)
    {
        var curves = new KeyCurve[count];
        for (int i = 0; i < count; i++) curves[i] = KeyCurve.Step;
        return curves;
    }
}
