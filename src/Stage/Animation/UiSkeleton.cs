using System;
using System.Numerics;
using Stage.Rendering;
using Stage.UI;

namespace Stage.Animation;

/// <summary>
/// Plays a rig inside a canvas: the skeleton's root sits at the element's pivot and one rig unit is
/// <see cref="UnitsPerRigUnit"/> canvas units. It draws where the canvas puts it in hierarchy order, clipped like
/// the canvas's other graphics. The animation system advances it once a frame while it is active and enabled.
/// </summary>
public sealed class UiSkeleton : UiGraphic, IAnimatedSkeleton
{
    private SkeletonPlayback? _playback;

    public SkeletonData? Data => _playback?.Skeleton.Data;
    public Skeleton? Skeleton => _playback?.Skeleton;
    public AnimationState? State => _playback?.State;

    /// <summary>Canvas units per rig unit.</summary>
    public float UnitsPerRigUnit { get; set; } = 100f;

    /// <summary>Advance with the unscaled frame time (the game's time scale does not slow it).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Shows <paramref name="data"/> in its setup pose with no animation (null shows nothing); a new state replaces the old one.</summary>
    public void SetData(SkeletonData? data) => _playback = data is null ? null : new SkeletonPlayback(data);

    /// <summary>Uses the skin called <paramref name="name"/>; a name the rig lacks is logged and changes nothing.</summary>
    public bool SetSkin(string name) => _playback?.SetSkin(name, SceneObject?.Name ?? "?") ?? false;

    void IAnimatedSkeleton.Advance(float delta) => _playback?.Advance(delta);

    protected internal override void Draw(UiDrawContext context)
    {
        var playback = _playback;
        var color = DrawColor;
        if (playback is null || color.A <= 0f) return;
        var toScreen = Matrix3x2.CreateScale(UnitsPerRigUnit) * context.LocalToScreen;
        var sink = new UiSink(context);
        playback.Build(toScreen, color, ref sink);
    }

    protected internal override void OnEnable() => SceneObject.Engine.Animation.Register(this);

    protected internal override void OnDisable() => SceneObject.Engine.Animation.Unregister(this);

    private readonly struct UiSink : ISkeletonMeshSink
    {
        private readonly UiDrawContext _context;

        public UiSink(UiDrawContext context) => _context = context;

        public void Emit(Texture texture, ReadOnlySpan<Vertex> vertices) => _context.AddScreenTriangles(texture, vertices, ShaderParams.None);
    }
}
