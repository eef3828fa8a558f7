using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Stage.Core;
using Stage.Logging;

namespace Stage.Assets;

/// <summary>
/// Builds the object of an address under <paramref name="parent"/> and returns it (its root). The same factory
/// builds the template once per load and every copy of it, so it must build the same object each time.
/// Build under the given parent: it is an inactive holder, so no hook of the new components runs until the
/// object is placed where it belongs.
/// </summary>
public delegate SceneObject AssetFactory(SceneObject parent);

/// <summary>
/// Addressed assets of one engine. Code registers an address with a factory (<see cref="Register"/>);
/// <see cref="LoadAsync"/> builds the address's template on a later frame; <see cref="Instantiate"/> makes a copy.
/// <para>Templates are inactive objects under a hidden persistent holder: they belong to no scene, survive scene
/// changes, and their components' hooks never run. <b>Copies are rebuilt, not cloned</b>: <see cref="Instantiate"/>
/// calls the template's factory again, so changes made to a template after it was built are not copied.</para>
/// Main thread only.
/// </summary>
public sealed class AssetStore
{
    private static readonly ConditionalWeakTable<Engine, AssetStore> Stores = new();

    private readonly Engine _engine;
    private readonly Dictionary<string, AssetFactory> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, TemplateInfo> _templates = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _holder;

    private sealed record TemplateInfo(string Address, AssetFactory Factory);

    private AssetStore(Engine engine) => _engine = engine;

    /// <summary>The store of the running engine.</summary>
    public static AssetStore Current => For(Engine.Current);

    public static AssetStore For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Stores.GetValue(engine, static e => new AssetStore(e));
    }

    /// <summary>Registered addresses, in no particular order.</summary>
    public IEnumerable<string> Addresses => _factories.Keys;

    /// <summary>Templates alive now (loaded and not released, plus those made by <see cref="CreateTemplate"/>).</summary>
    public int TemplateCount => _templates.Count;

    /// <summary>Registers (or replaces) the factory of <paramref name="address"/>. Loads already done keep their template.</summary>
    public void Register(string address, AssetFactory factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(factory);
        _factories[address] = factory;
    }

    public bool Unregister(string address) => _factories.Remove(address);

    public bool IsRegistered(string address) => _factories.ContainsKey(address);

    /// <summary>
    /// Starts loading <paramref name="address"/>. An unknown address gives an invalid handle at once (nothing logged:
    /// the caller decides). Otherwise the template is built on the next frame, in the routine step, and the handle
    /// completes then; loads requested in one frame complete in request order. A factory that throws or returns no
    /// living object makes the load fail (the exception is logged).
    /// </summary>
    public AssetHandle LoadAsync(string address)
    {
        if (string.IsNullOrEmpty(address) || !_factories.ContainsKey(address))
            return new AssetHandle(this, address ?? string.Empty, AssetLoadStatus.Invalid);
        var handle = new AssetHandle(this, address, AssetLoadStatus.Loading);
        _engine.Routines.Start(Load(handle, _engine.Time.FrameCount));
        return handle;
    }

    private IEnumerator Load(AssetHandle handle, int requestFrame)
    {
        while (_engine.Time.FrameCount <= requestFrame) yield return null;
        if (handle.Status != AssetLoadStatus.Loading) yield break; // released meanwhile
        if (!_factories.TryGetValue(handle.Address, out var factory))
        {
            handle.Finish(null, $"the address '{handle.Address}' was unregistered while loading");
            yield break;
        }
        var template = Build(handle.Address, factory, out string? error);
        if (template is not null) _templates[template] = new TemplateInfo(handle.Address, factory);
        handle.Finish(template, error);
    }

    /// <summary>
    /// Builds a template now from a factory, without an address lookup: for templates held by code (the copies of
    /// <see cref="Instantiate"/> work as for loaded ones). Throws when the factory fails. Destroy it with
    /// <see cref="DestroyTemplate"/>.
    /// </summary>
    public SceneObject CreateTemplate(AssetFactory factory, string name = "template")
    {
        ArgumentNullException.ThrowIfNull(factory);
        var template = Build(name, factory, out string? error)
            ?? throw new InvalidOperationException($"Assets: building the template '{name}' failed: {error}");
        _templates[template] = new TemplateInfo(name, factory);
        return template;
    }

    /// <summary>Whether <paramref name="obj"/> is a living template of this store.</summary>
    public bool IsTemplate(SceneObject? obj) => obj is not null && obj.IsAlive && _templates.ContainsKey(obj);

    /// <summary>The address a template was loaded from (or the name given to <see cref="CreateTemplate"/>).</summary>
    public string? AddressOf(SceneObject template) => _templates.TryGetValue(template, out var info) ? info.Address : null;

    /// <summary>
    /// A new copy of <paramref name="template"/>, built by calling the template's factory again, placed under
    /// <paramref name="parent"/> (or at the root of the active scene when null). With
    /// <paramref name="worldPositionStays"/> the copy keeps the template's world pose (the pose its factory gave it);
    /// without, that pose becomes its local pose under the parent. The copy's hooks (awake, enable) run once it is
    /// in place, if it is active there. Throws for an object that is not a template, or when the factory fails.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool worldPositionStays = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive || !_templates.TryGetValue(template, out var info))
            throw new ArgumentException($"'{template.Name}' is not a template of the asset store; only loaded or created templates can be copied.", nameof(template));
        if (parent is not null && !parent.IsAlive)
            throw new ArgumentException($"Cannot place a copy of '{info.Address}' under destroyed object '{parent.Name}'.", nameof(parent));
        var copy = Build(info.Address, info.Factory, out string? error)
            ?? throw new InvalidOperationException($"Assets: copying '{info.Address}' failed: {error}");
        if (parent is null)
        {
            // Leave the holder for the active scene's root: the copy must not inherit the holder's persistence.
            copy.MarkPersistentFlag(false);
        }
        copy.SetParent(parent, worldPositionStays);
        return copy;
    }

    /// <summary>Destroys a template now (its loads' handles release it this way).</summary>
    public void DestroyTemplate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _templates.Remove(template);
        if (template.IsAlive) template.DestroyImmediate();
    }

    /// <summary>Runs a factory under the holder; cleans up what a failing factory left there.</summary>
    private SceneObject? Build(string address, AssetFactory factory, out string? error)
    {
        var holder = Holder();
        int before = holder.Transform.ChildCount;
        SceneObject? obj;
        try
        {
            obj = factory(holder);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Assets: the factory of '{address}' failed");
            RemoveExtras(holder, before);
            error = "the factory threw " + ex.GetType().Name + ": " + ex.Message;
            return null;
        }
        if (obj is null || !obj.IsAlive)
        {
            RemoveExtras(holder, before);
            error = "the factory returned no object";
            return null;
        }
        if (obj.Parent != holder)
        {
            // A factory that ignored its parent: bring the object in (its hooks may already have run).
            obj.SetParent(holder, false);
        }
        error = null;
        return obj;
    }

    private static void RemoveExtras(SceneObject holder, int keep)
    {
        for (int i = holder.Transform.ChildCount - 1; i >= keep; i--)
            holder.Transform.GetChild(i).SceneObject.DestroyImmediate();
    }

    /// <summary>The hidden holder of templates: an inactive persistent root, remade if something destroyed it.</summary>
    private SceneObject Holder()
    {
        if (_holder is { IsAlive: true }) return _holder;
        _holder = new SceneObject("[Asset templates]", null, active: false);
        _holder.DontDestroyOnLoad();
        _templates.Clear(); // templates die with their holder
        return _holder;
    }
}
