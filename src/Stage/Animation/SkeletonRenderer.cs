using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Animation;

/// <summary>
/// Plays a rig on a scene object and draws it in the world: the whole skeleton on the renderer's one sorting layer
/// and order, slot after slot in the rig's draw order, one rig unit per transform unit. Its material is its own
/// skeleton material from the start, so a flash ("_FillColor", "_FillPhase") lights this skeleton only.
/// The animation system advances it once a frame while it is active and enabled.
/// </summary>
public sealed class SkeletonRenderer : Renderer, IAnimatedSkeleton
{
    private readonly Material[] _materials = new Material[1];
    private SkeletonPlayback? _playback;

    public SkeletonRenderer() => Material = new Material("Skeleton", ShaderKind.Skeleton);

    /// <summary>The rig shown, or null (nothing is drawn).</summary>
    public SkeletonData? Data => _playback?.Skeleton.Data;

    public Skeleton? Skeleton => _playback?.Skeleton;
    public AnimationState? State => _playback?.State;

    /// <summary>Multiplies the colours of the whole skeleton.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Advance with the unscaled frame time (the game's time scale does not slow it).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The material instances this renderer draws with (its one own material).</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            _materials[0] = Material;
            return _materials;
        }
    }

    /// <summary>Shows <paramref name="data"/> in its setup pose with no animation (null shows nothing); a new state replaces the old one.</summary>
    public void SetData(SkeletonData? data) => _playback = data is null ? null : new SkeletonPlayback(data);

    /// <summary>Uses the skin called <paramref name="name"/>; a name the rig lacks is logged and changes nothing.</summary>
    public bool SetSkin(string name) => _playback?.SetSkin(name, SceneObject?.Name ?? "?") ?? false;

    void IAnimatedSkeleton.Advance(float delta) => _playback?.Advance(delta);

    protected internal override void Render(DrawList list)
    {
        var playback = _playback;
        if (playback is null || Color.A <= 0f) return;
        var m = Transform.WorldMatrix;
        var toWorld = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        var sink = new WorldSink(list, SortingLayerId, SortingOrder, CurrentShaderParams);
        playback.Build(toWorld, Color, ref sink);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SceneObject.Engine.Animation.Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        SceneObject.Engine.Animation.Unregister(this);
    }

    private readonly struct WorldSink : ISkeletonMeshSink
    {
        private readonly DrawList _list;
        private readonly int _layer;
        private readonly int _order;
        private readonly ShaderParams _shader;

        public WorldSink(DrawList list, int layer, int order, ShaderParams shader)
        {
            _list = list;
            _layer = layer;
            _order = order;
            _shader = shader;
        }

        public void Emit(Texture texture, ReadOnlySpan<Vertex> vertices) =>
            _list.AddTriangles(DrawSpace.World, _layer, _order, texture, vertices, _shader);
    }
}
