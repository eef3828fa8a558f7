namespace Stage.Animation;

/// <summary>Turns a bone: each key is degrees added to the bone's setup rotation (counter-clockwise).</summary>
public sealed class RotateTimeline : Timeline
{
    private readonly float[] _angles;

    internal RotateTimeline(int boneIndex, float[] times, KeyCurve[] curves, float[] angles) : base(times, curves)
    {
        BoneIndex = boneIndex;
        _angles = angles;
    }

    public int BoneIndex { get; }

    internal override void Apply(Skeleton skeleton, float time)
    {
        int k = Find(time, out float t);
        float a = _angles[k];
        if (t != 0f) a += (_angles[k + 1] - a) * t;
        var bone = skeleton.BonesArray[BoneIndex];
        bone.Rotation = bone.Data.Rotation + a;
    }
}

/// <summary>Keys of an (x, y) pair of a bone.</summary>
public abstract class BonePairTimeline : Timeline
{
    private readonly float[] _x;
    private readonly float[] _y;

    private protected BonePairTimeline(int boneIndex, float[] times, KeyCurve[] curves, float[] x, float[] y) : base(times, curves)
    {
        BoneIndex = boneIndex;
        _x = x;
        _y = y;
    }

    public int BoneIndex { get; }

    internal sealed override void Apply(Skeleton skeleton, float time)
    {
        int k = Find(time, out float t);
        float x = _x[k], y = _y[k];
        if (t != 0f)
        {
            x += (_x[k + 1] - x) * t;
            y += (_y[k + 1] - y) * t;
        }
        Set(skeleton.BonesArray[BoneIndex], x, y);
    }

    private protected abstract void Set(Bone bone, float x, float y);
}

/// <summary>Moves a bone: each key is an offset added to the bone's setup position, in its parent's space.</summary>
public sealed class TranslateTimeline : BonePairTimeline
{
    internal TranslateTimeline(int boneIndex, float[] times, KeyCurve[] curves, float[] x, float[] y)
        : base(boneIndex, times, curves, x, y) { }

    private protected override void Set(Bone bone, float x, float y)
    {
        bone.X = bone.Data.X + x;
        bone.Y = bone.Data.Y + y;
    }
}

/// <summary>Scales a bone: each key multiplies the bone's setup scale.</summary>
public sealed class ScaleTimeline : BonePairTimeline
{
    internal ScaleTimeline(int boneIndex, float[] times, KeyCurve[] curves, float[] x, float[] y)
        : base(boneIndex, times, curves, x, y) { }

    private protected override void Set(Bone bone, float x, float y)
    {
        bone.ScaleX = bone.Data.ScaleX * x;
        bone.ScaleY = bone.Data.ScaleY * y;
    }
}
