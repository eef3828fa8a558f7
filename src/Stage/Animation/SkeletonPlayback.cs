using System;
using System.Numerics;
using Stage.Logging;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Animation;

/// <summary>Receives the triangles of a skeleton, one run per texture, in draw order.</summary>
internal interface ISkeletonMeshSink
{
    void Emit(Texture texture, ReadOnlySpan<Vertex> vertices);
}

/// <summary>What the animation system advances once a frame.</summary>
internal interface IAnimatedSkeleton
{
    bool UnscaledTime { get; }
    void Advance(float delta);
}

/// <summary>
/// A skeleton, its animation state and a vertex buffer with room for every slot: the part the world renderer and
/// the interface graphic share. Everything is made when the rig is set, so a frame allocates nothing.
/// </summary>
internal sealed class SkeletonPlayback
{
    private readonly Vertex[] _vertices;

    public SkeletonPlayback(SkeletonData data)
    {
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        _vertices = new Vertex[data.Slots.Count * 6];
    }

    public Skeleton Skeleton { get; }
    public AnimationState State { get; }

    public void Advance(float delta)
    {
        State.Update(delta);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>Uses a skin by name; a name the rig lacks is logged and the skin stays as it was.</summary>
    public bool SetSkin(string name, string owner)
    {
        if (Skeleton.TrySetSkin(name)) return true;
        Log.Warning($"Animation: rig '{Skeleton.Data.Name}' of '{owner}' has no skin '{name}'; it keeps '{Skeleton.Skin.Name}'");
        return false;
    }

    /// <summary>
    /// Writes every shown attachment as two triangles, placed by its bone and then <paramref name="toTarget"/>,
    /// tinted by the skeleton, slot, attachment and <paramref name="tint"/> colours; consecutive slots on one
    /// texture go to the sink together.
    /// </summary>
    public void Build<TSink>(in Matrix3x2 toTarget, Color tint, ref TSink sink) where TSink : struct, ISkeletonMeshSink
    {
        var vertices = _vertices;
        var slots = Skeleton.SlotsArray;
        var skeletonColor = Skeleton.Color * tint;
        Texture? texture = null;
        int start = 0, count = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var attachment = slot.Attachment;
            var sprite = attachment?.Sprite;
            if (sprite is null) continue;
            var color = skeletonColor * slot.Color * attachment!.Color;
            if (color.A <= 0f) continue;
            if (!ReferenceEquals(sprite.Texture, texture))
            {
                if (count > 0) sink.Emit(texture!, new ReadOnlySpan<Vertex>(vertices, start, count));
                texture = sprite.Texture;
                start += count;
                count = 0;
            }
            var bone = slot.Bone;
            var corners = attachment.Corners;
            var uv = sprite.Uv;
            var p0 = Place(bone, corners[0], toTarget);
            var p1 = Place(bone, corners[1], toTarget);
            var p2 = Place(bone, corners[2], toTarget);
            var p3 = Place(bone, corners[3], toTarget);
            var uv0 = new Vector2(uv.X, uv.Y);
            var uv2 = new Vector2(uv.XMax, uv.YMax);
            int v = start + count;
            vertices[v] = new Vertex(p0, uv0, color);
            vertices[v + 1] = new Vertex(p1, new Vector2(uv.XMax, uv.Y), color);
            vertices[v + 2] = new Vertex(p2, uv2, color);
            vertices[v + 3] = new Vertex(p0, uv0, color);
            vertices[v + 4] = new Vertex(p2, uv2, color);
            vertices[v + 5] = new Vertex(p3, new Vector2(uv.X, uv.YMax), color);
            count += 6;
        }
        if (count > 0) sink.Emit(texture!, new ReadOnlySpan<Vertex>(vertices, start, count));
    }

    private static Vector2 Place(Bone bone, Vector2 p, in Matrix3x2 m) => Vector2.Transform(bone.LocalToSkeleton(p), m);
}
