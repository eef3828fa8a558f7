using System;
using Stage.Core;

namespace Stage.Rendering;

/// <summary>
/// A component that draws into the world part of the frame's draw list: by sorting layer, then sorting order,
/// then the order the renderers were created. Subclasses add their commands in <see cref="Render"/>.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _sharedMaterial;
    private bool _ownsMaterial;
    private int _sortingLayerId;
    private float _groundDepth;
    private GroundMask? _ground;
    private Transform? _groundAnchor;
    private int _groundVersion = -1;

    /// <summary>The sorting layer's id (see <see cref="SortingLayers"/>); higher layers draw above lower ones.</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set
        {
            if (!SortingLayers.IsValid(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "No sorting layer has this id.");
            _sortingLayerId = value;
        }
    }

    /// <summary>The sorting layer by name; an unknown name is an error.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IdToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayers.NameToId(value);
    }

    /// <summary>Order within the sorting layer; higher draws above.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material this renderer draws with, possibly shared with others; null draws plainly.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or makes a plain sprite material),
    /// so changes affect this renderer only. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material() : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value ?? throw new ArgumentNullException(nameof(value));
            _ownsMaterial = true;
        }
    }

    /// <summary>True when this renderer has its own material (read or set through <see cref="Material"/>).</summary>
    public bool HasOwnMaterial => _ownsMaterial && _sharedMaterial is not null;

    /// <summary>The shader parameters of the current material (none without one).</summary>
    protected ShaderParams CurrentShaderParams => _sharedMaterial?.ShaderParams ?? ShaderParams.None;

    /// <summary>
    /// How far into the ground of the <see cref="GroundMask"/> above it this renderer still draws, in world units: a
    /// picture that lies on the ground's face when it stands at rest (farmland) keeps that much; 0 hides all below.
    /// </summary>
    public float GroundDepth
    {
        get => _groundDepth;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A ground depth is zero or more.");
            _groundDepth = value;
        }
    }

    /// <summary>The ground this renderer's commands hide what sinks into, now; none without a mask above it.</summary>
    public GroundClip GroundClip
    {
        get
        {
            if (_groundVersion != SceneObject.Engine.Rendering.GroundVersion) FindGround();
            return _ground is null ? GroundClip.None : _ground.ClipFor(_groundAnchor, _groundDepth);
        }
    }

    // The nearest active mask above, and the child of its object this renderer stands through.
    private void FindGround()
    {
        _groundVersion = SceneObject.Engine.Rendering.GroundVersion;
        _ground = null;
        _groundAnchor = null;
        Transform? below = null;
        for (var t = Transform; t is not null; below = t, t = t.Parent)
        {
            if (t.SceneObject.GetComponent<GroundMask>() is { } mask && mask.IsActiveAndEnabled)
            {
                _ground = mask;
                _groundAnchor = below;
                return;
            }
        }
    }

    protected internal override void OnParentChanged() => _groundVersion = -1;

    /// <summary>Adds this renderer's commands; called once a frame while it is active and enabled.</summary>
    protected internal abstract void Render(DrawList list);

    internal long RenderSequence => Sequence;

    protected internal override void OnEnable() => SceneObject.Engine.Rendering.Register(this);

    protected internal override void OnDisable() => SceneObject.Engine.Rendering.Unregister(this);
}
