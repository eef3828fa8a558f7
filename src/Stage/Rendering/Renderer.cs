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

    /// <summary>Adds this renderer's commands; called once a frame while it is active and enabled.</summary>
    protected internal abstract void Render(DrawList list);

    internal long RenderSequence => Sequence;

    protected internal override void OnEnable() => SceneObject.Engine.Rendering.Register(this);

    protected internal override void OnDisable() => SceneObject.Engine.Rendering.Unregister(this);
}
