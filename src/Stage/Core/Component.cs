namespace Stage.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Hooks, in the order the engine calls them:
/// <see cref="Awake"/> once when the object is first active, <see cref="OnEnable"/> on each activation,
/// <see cref="Start"/> once before the first <see cref="OnFrame"/>, <see cref="OnFrame"/> every frame,
/// <see cref="OnDisable"/> on each deactivation, <see cref="OnDestroy"/> once at destruction (only after Awake).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal long Sequence;
    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledState; // OnEnable ran without a matching OnDisable
    internal bool Removed;

    /// <summary>Components with lower values run their per-frame hook first; ties keep creation order.</summary>
    public virtual int FrameOrder => 0;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !Removed && SceneObject is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Engine.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Removed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnParentChanged() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void DestroyComponent() => SceneObject.Engine.DestroyComponent(this);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
