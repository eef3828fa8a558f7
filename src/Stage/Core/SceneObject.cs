/*
 * Ties a named node to its components, its Transform and the engine it was created in. The tree
 * itself lives in the Transform, so Parent and the child searches read their links from there.
 * Work that reaches beyond this object, such as registration, activation, reparenting and
 * destruction, is handed to Engine. The effective active flag is a stored result that is computed
 * from this object's own flag and its parent's stored one.
 */
using System;
using System.Collections.Generic;

namespace Stage.Core;

/// <summary>A node of the scene: name, transform, active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal readonly Engine Engine;
    /// <summary>
    /// Nothing in this class sets these flags. Destroyed blocks SetActive, SetParent and
    /// AddComponent, while a pending destroy leaves them usable.
    /// </summary>
    internal bool DestroyPending;
    internal bool Destroyed;
    internal bool AwakeDone;

    /// <summary>Creates an object in the running engine, as a root of the active scene or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null, bool active = true)
    {
        // The engine is captured here, so later calls go to the same one even if Engine.Current
        // changes. Registration comes last because it hands out this object, whose transform and
        // own active flag must be set by then.
        Engine = Engine.Current;
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        Engine.RegisterObject(this, parent);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public Scene? Scene { get; internal set; }

    /// <summary>Survives scene changes (it belongs to no scene).</summary>
    public bool Persistent { get; private set; }

    /// <summary>False once the object has been destroyed (at the end of the frame of <see cref="Destroy"/>).</summary>
    public bool IsAlive => !Destroyed;

    public bool IsDestroyPending => DestroyPending && !Destroyed;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A child switched on under an inactive parent has ActiveSelf true and ActiveInHierarchy
    /// false.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// A live view in order of addition. It can hold components flagged Removed, which the Get
    /// methods skip.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || Destroyed) return;
        _activeSelf = active;
        Engine.RefreshHierarchy(this);
    }

    /// <summary>
    /// Reads the parent's stored flag instead of walking up the tree, so parents must be refreshed
    /// before their children.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => _activeSelf && !Destroyed && (Parent is null || Parent.ActiveInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (Destroyed) return;
        if (parent == Parent) return;
        Engine.Reparent(this, parent, worldPositionStays);
    }

    /// <summary>Marks this object (and its children) to survive scene loads. Only root objects can.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent is not null) SetParent(null);
        Engine.MakePersistent(this);
        Persistent = true;
    }

    internal void MarkPersistentFlag(bool value) => Persistent = value;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Both checks run before any change, so a refused component leaves the object as it was. The
    /// owner is set before the engine sees the component.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.SceneObject is not null) throw new InvalidOperationException("The component is already attached.");
        component.SceneObject = this;
        _components.Add(component);
        Engine.RegisterComponent(component);
        return component;
    }

    internal void RemoveComponentFromList(Component c) => _components.Remove(c);

    /// <summary>
    /// The first match in order of addition wins. T may be an interface, since the only constraint
    /// is a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Removed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, despite its non-nullable type.
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (!c.Removed && c is T t) result.Add(t);
        return result;
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless includeInactive is set, an
    /// inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>
    /// Recursion fills one shared list, so parents' matches come before their children's.
    /// </summary>
    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (!c.Removed && c is T t) result.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and, unlike the child searches, ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Looks at direct children only, by exact, case-sensitive name.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>Destroys this object and its children now.</summary>
    public void DestroyImmediate() => Engine.DestroyNow(this);

    internal int RootIndex() => Engine.RootIndexOf(this);

    public override string ToString() => Name;
}
