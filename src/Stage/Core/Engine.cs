/*
 * Runs the game loop and keeps the lifecycle of objects and components in order. The constructor
 * claims the single running slot and builds the subsystems; the host then calls RunFrame for each
 * frame and Dispose at the end. A component enters through RegisterComponent, waits in
 * _pendingStart for its Start and in _newComponents for its place in the sorted _components list,
 * and is skipped once Removed is set. Destroy and DestroyComponent only queue work, which
 * ProcessDestroys carries out late in the frame. Hooks can call back into the engine, so state
 * flags are set before a hook runs and lists are walked by index or over copies.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Stage.Application;
using Stage.Audio;
using Stage.Input;
using Stage.Logging;
using Stage.Persistence;
using Stage.Rendering;

namespace Stage.Core;

public sealed class EngineOptions
{
    /// <summary>The game's name, as its host gives it.</summary>
    public string ProductName { get; init; } = "Stage";
    public string Version { get; init; } = "0.1.0";
    public bool IsDevelopmentBuild { get; init; }

    /// <summary>Persistent data folder; required.</summary>
    public required string DataPath { get; init; }

    /// <summary>Temporary cache folder; defaults to "cache" inside the data folder.</summary>
    public string? CachePath { get; init; }

    /// <summary>
    /// When null, the constructor uses a HeadlessPlatform.
    /// </summary>
    public IPlatformServices? Platform { get; init; }

    /// <summary>When the process started (UTC), for start-up timing; defaults to the engine's creation.</summary>
    public DateTime? LaunchedUtc { get; init; }

    /// <summary>Where the mix is heard; none: a silent output.</summary>
    public IAudioOutput? AudioOutput { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// The engine: objects and components, scenes, time, input, routines, the main-thread dispatcher, tweens,
/// UI and drawing. One engine runs at a time (<see cref="Current"/>); a host drives it with <see cref="RunFrame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>
    /// Current and HasCurrent also test _disposed, so an engine counts as running only until its
    /// Dispose has finished.
    /// </summary>
    private static Engine? _current;

    /// <summary>
    /// Roots that belong to no scene: their Scene is null and Persistent is true, so they are
    /// listed here instead of in Scene.Roots.
    /// </summary>
    private readonly List<SceneObject> _persistentRoots = new();
    private readonly List<Component> _components = new();      // sorted by (FrameOrder, Sequence)
    /// <summary>
    /// Components registered since the last merge. Holding them here keeps _components unchanged
    /// while RunFrameHooks walks it.
    /// </summary>
    private readonly List<Component> _newComponents = new();
    /// <summary>
    /// Components whose Awake was called but whose Start was not. A disabled one, or one on an
    /// inactive object, stays here until it is ready.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private long _nextSequence;
    /// <summary>
    /// Set on registration and on removal, so that a frame with neither skips the sweep and the
    /// merge.
    /// </summary>
    private bool _componentsDirty;
    private bool _disposed;
    private SynchronizationContext? _previousContext;

    public Engine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_current is not null && !_current._disposed)
            throw new InvalidOperationException("An engine is already running; dispose it first.");
        _current = this;

        string cache = options.CachePath ?? Path.Combine(options.DataPath, "cache");
        App = new AppServices(options.ProductName, options.Version, options.IsDevelopmentBuild, options.DataPath, cache,
            options.Platform ?? new HeadlessPlatform(), options.LaunchedUtc ?? DateTime.UtcNow);
        Screen = new ScreenInfo();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Time = new EngineTime();
        Input = new InputState();
        // Subsystems that take the engine receive it half built: the properties assigned further
        // down are still null, so their constructors must not read them.
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Dispatcher = new MainThreadDispatcher();
        Prefs = new PreferenceStore(Path.Combine(options.DataPath, "prefs.json"));
        Tweens = new Tweening.TweenManager(this);
        Ui = new UI.UiSystem(this);
        Rendering = new RenderSystem(this);
        Animation = new Animation.AnimationSystem(this);
        Effects = new Effects.EffectsSystem(this);
        Audio = new AudioSystem(options.AudioOutput ?? new NullAudioOutput());
        DrawList = new DrawList();

        // From here on, awaits resumed through the context run in Dispatcher.Drain. The dispatcher
        // takes the constructing thread as the main thread, so the engine must be created on the
        // thread that calls RunFrame.
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => _current is { _disposed: false } e ? e : throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => _current is { _disposed: false };

    public AppServices App { get; }
    public ScreenInfo Screen { get; }
    public EngineTime Time { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public PreferenceStore Prefs { get; }
    public Tweening.TweenManager Tweens { get; }
    public UI.UiSystem Ui { get; }
    public RenderSystem Rendering { get; }
    public Animation.AnimationSystem Animation { get; }
    public Effects.EffectsSystem Effects { get; }
    public AudioSystem Audio { get; }

    /// <summary>The draw list of the last rendered frame.</summary>
    public DrawList DrawList { get; }

    public IReadOnlyList<SceneObject> PersistentRoots => _persistentRoots;

    /// <summary>Raised at the end of every frame, after rendering.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// The main thread's CPU milliseconds of the last frame's update and draw-list build (<see cref="RunFrame"/> up to
    /// <see cref="FrameEnded"/>, which is not counted); 0 unless <see cref="MeasureFrameCpu"/> is set.
    /// </summary>
    public double LastFrameCpuMilliseconds { get; private set; }

    /// <summary>Reads the thread's CPU clock around every frame (a system call each time), for the frame figures.</summary>
    public bool MeasureFrameCpu { get; set; }

    /// <summary>
    /// One frame, in this fixed order:
    /// 1. input (queued device events applied, UI pointer events, finger events);
    /// 2. time; 3. pending first-frame hooks; 4. per-frame hooks (lower <see cref="Component.FrameOrder"/> first,
    /// then creation order); 5. routines, then the main-thread dispatcher; 6. tweens, then delayed calls;
    /// 7. animation, particles and trails, then audio; 8. deferred destroys, then a pending scene load;
    /// 9. render: world by sorting layer, then canvases by order, then overlays.
    /// </summary>
    public void RunFrame(double realDeltaSeconds)
    {
        ThrowIfDisposed();
        // Read once, so that switching MeasureFrameCpu on in mid-frame cannot subtract a start
        // time of 0 from the clock.
        bool measure = MeasureFrameCpu;
        long started = measure ? ThreadCpuClock.NowNanoseconds() : 0L;
        // Input runs before Time.Advance, so pointer and finger handlers still see the previous
        // frame's time values.
        Input.BeginFrame((float)Math.Max(0, realDeltaSeconds));
        Ui.ProcessPointer(Input);
        Input.RaiseFingerEvents();

        Time.Advance(realDeltaSeconds);

        RunPendingStarts();
        RunFrameHooks();

        Routines.Update();
        Dispatcher.Drain();

        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Animation.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Effects.Update(Time.DeltaTime);
        // Audio gets the unscaled delta, so the mix keeps running in real time when TimeScale is
        // 0.
        Audio.Update(Time.UnscaledDeltaTime);

        // Destroys wait until the updates are over, so code earlier in the frame can still use a
        // doomed object, and they come before rendering, so it is gone from the scene when the
        // draw list is built.
        ProcessDestroys();
        Scenes.ProcessPendingLoad();

        DrawList.Clear();
        Rendering.RenderWorld(DrawList);
        Ui.Render(DrawList);
        DrawList.Sort();
        // Nanoseconds to milliseconds: 2,500,000 ns gives 2.5. Set before FrameEnded, so its
        // handlers can read this frame's figure.
        LastFrameCpuMilliseconds = measure ? (ThreadCpuClock.NowNanoseconds() - started) / 1e6 : 0.0;
        FrameEnded?.Invoke();
    }

    // ---- objects ----

    internal void RegisterObject(SceneObject obj, SceneObject? parent)
    {
        ThrowIfDisposed();
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new InvalidOperationException($"Cannot create '{obj.Name}' under destroyed object '{parent.Name}'.");
            // A child takes its parent's scene and persistence and enters no root list; under a
            // persistent parent its Scene is therefore null.
            obj.Transform.AttachTo(parent.Transform, false);
            obj.Scene = parent.Scene;
            obj.MarkPersistentFlag(parent.Persistent);
        }
        else
        {
            var scene = Scenes.ActiveOrBootstrap();
            obj.Scene = scene;
            scene.Roots.Add(obj);
        }
        // Sets the flag without going through RefreshHierarchy, so no hooks run here; components
        // get theirs in RegisterComponent.
        obj.SetActiveInHierarchyFlag(obj.ComputeActiveInHierarchy());
    }

    /// <summary>
    /// Position among the object's sibling roots, or -1 when it is not a root or has no scene.
    /// </summary>
    internal int RootIndexOf(SceneObject obj)
    {
        if (obj.Persistent) return _persistentRoots.IndexOf(obj);
        return obj.Scene?.Roots.IndexOf(obj) ?? -1;
    }

    internal void MakePersistent(SceneObject obj)
    {
        if (obj.Persistent && obj.Parent is null) return;
        obj.Scene?.Roots.Remove(obj);
        if (!_persistentRoots.Contains(obj)) _persistentRoots.Add(obj);
        // The whole subtree changes with its root, so a descendant never keeps a Scene its root
        // has left.
        SetSceneRecursive(obj, null, true);
    }

    private static void SetSceneRecursive(SceneObject obj, Scene? scene, bool persistent)
    {
        obj.Scene = scene;
        obj.MarkPersistentFlag(persistent);
        foreach (var child in obj.Transform.Children) SetSceneRecursive(child.SceneObject, scene, persistent);
    }

    internal void Reparent(SceneObject obj, SceneObject? parent, bool worldPositionStays)
    {
        if (parent is not null && !parent.IsAlive) throw new InvalidOperationException("Cannot parent to a destroyed object.");
        // Must come before AttachTo, which changes Parent: only a current root has an entry in a
        // root list to give up.
        if (obj.Parent is null)
        {
            if (obj.Persistent) _persistentRoots.Remove(obj);
            else obj.Scene?.Roots.Remove(obj);
        }
        obj.Transform.AttachTo(parent?.Transform, worldPositionStays);
        if (parent is null)
        {
            // Persistence survives detaching: a child of a persistent object becomes a persistent
            // root. A root reparented to null again moves to the end of its list.
            if (obj.Persistent) _persistentRoots.Add(obj);
            else
            {
                var scene = obj.Scene ?? Scenes.ActiveOrBootstrap();
                scene.Roots.Add(obj);
                SetSceneRecursive(obj, scene, false);
            }
        }
        else
        {
            SetSceneRecursive(obj, parent.Scene, parent.Persistent);
        }
        // The hooks run once the parent, scene and root lists agree. OnParentChanged comes first
        // for the whole subtree, then any enabling or disabling the new parent causes.
        NotifyParentChanged(obj);
        RefreshHierarchy(obj);
    }

    private static void NotifyParentChanged(SceneObject obj)
    {
        var comps = RentCopy(obj.Components, out int count);
        try
        {
            for (int i = 0; i < count; i++)
                if (!comps[i].Removed) comps[i].OnParentChanged();
        }
        finally
        {
            ReturnCopy(comps, count);
        }
        var children = RentCopy(obj.Transform.Children, out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++) NotifyParentChanged(children[i].SceneObject);
        }
        finally
        {
            ReturnCopy(children, childCount);
        }
    }

    // ---- components ----

    internal void RegisterComponent(Component c)
    {
        // Grows by one for each registration and is never reused, so two components never compare
        // as equal.
        c.Sequence = _nextSequence++;
        _newComponents.Add(c);
        _componentsDirty = true;
        if (c.SceneObject.ActiveInHierarchy)
        {
            // Flags are set before their hooks so that a nested call sees the new state. If
            // OnEnable sets Enabled to false, RefreshComponent finds EnabledState true and runs
            // the matching OnDisable.
            c.AwakeCalled = true;
            c.Awake();
            // Tested again after Awake, which may have disabled or deactivated the component, or
            // already caused OnEnable by switching Enabled off and on.
            if (c.Enabled && !c.Removed && c.SceneObject.ActiveInHierarchy && !c.EnabledState)
            {
                c.EnabledState = true;
                c.OnEnable();
            }
            // Added even when disabled, since Start then waits in the list. On an inactive object
            // nothing is queued here; RefreshHierarchy calls Awake and queues it on activation.
            if (!c.Removed) _pendingStart.Add(c);
        }
    }

    /// <summary>Re-evaluates one component after its enabled flag changed.</summary>
    internal void RefreshComponent(Component c)
    {
        // While the object is inactive only the Enabled flag changes; RefreshHierarchy reads it
        // when the object becomes active.
        if (c.Removed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledState)
        {
            if (!c.AwakeCalled) { c.AwakeCalled = true; c.Awake(); }
            c.EnabledState = true;
            c.OnEnable();
            if (!c.StartCalled && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        }
        else if (!c.Enabled && c.EnabledState)
        {
            c.EnabledState = false;
            c.OnDisable();
        }
    }

    /// <summary>Re-evaluates active-in-hierarchy for an object and its descendants and runs the hooks.</summary>
    internal void RefreshHierarchy(SceneObject obj)
    {
        bool now = obj.ComputeActiveInHierarchy();
        bool was = obj.ActiveInHierarchy;
        obj.SetActiveInHierarchyFlag(now);
        if (now != was)
        {
            // Hooks may add or remove components; they run over a copy, rented so that pooled objects going in and
            // out of use allocate nothing.
            var comps = RentCopy(obj.Components, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var c = comps[i];
                    if (now)
                    {
                        // Checked for each component, because an earlier component's hook may have
                        // removed this one or deactivated the object again.
                        if (c.Removed || !obj.ActiveInHierarchy) continue;
                        // Awake and OnEnable run as a pair for each component, so the first
                        // component's OnEnable precedes the second one's Awake.
                        if (!c.AwakeCalled) { c.AwakeCalled = true; c.Awake(); }
                        if (c.Enabled && !c.EnabledState && obj.ActiveInHierarchy)
                        {
                            c.EnabledState = true;
                            c.OnEnable();
                        }
                        if (!c.StartCalled && !_pendingStart.Contains(c)) _pendingStart.Add(c);
                    }
                    else if (c.EnabledState)
                    {
                        c.EnabledState = false;
                        c.OnDisable();
                    }
                }
            }
            finally
            {
                ReturnCopy(comps, count);
            }
        }
        // Children are visited even when this object's flag did not change; each compares its own
        // old and new state, so unaffected ones run no hooks.
        var children = RentCopy(obj.Transform.Children, out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++) RefreshHierarchy(children[i].SceneObject);
        }
        finally
        {
            ReturnCopy(children, childCount);
        }
    }

    /// <summary>
    /// The rented array can be longer than asked for, say 16 slots for 3 items, so callers must
    /// loop to count and not to Length. Each rent needs a ReturnCopy in a finally block.
    /// </summary>
    private static T[] RentCopy<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void ReturnCopy<T>(T[] copy, int count)
    {
        // Cleared so that the shared pool does not keep destroyed objects reachable.
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    private void RunPendingStarts()
    {
        // Components that become ready while this runs start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // An entry can be queued twice, for example when Awake switches Enabled off and on;
            // the second one is dropped here because StartCalled is already set.
            if (c.Removed || c.StartCalled) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            c.StartCalled = true;
            // Removed before Start runs, because Start may append to the list. The i-- makes the
            // loop visit the entry that moved into this slot.
            _pendingStart.RemoveAt(i--);
            c.Start();
        }
    }

    private void RunFrameHooks()
    {
        MergeNewComponents();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            // StartCalled keeps out a component that was enabled after this frame's start pass;
            // its first OnFrame comes after its Start in a later frame.
            if (c.Removed || !c.StartCalled || !c.IsActiveAndEnabled) continue;
            c.OnFrame();
        }
    }

    private void MergeNewComponents()
    {
        if (!_componentsDirty) return;
        _componentsDirty = false;
        _components.RemoveAll(static c => c.Removed);
        foreach (var c in _newComponents)
        {
            if (c.Removed) continue;
            // No equal entry exists, so the search returns the complement of the insertion point:
            // -3 means insert at index 2. This relies on FrameOrder staying constant while the
            // component is listed.
            int index = _components.BinarySearch(c, ComponentOrder.Instance);
            if (index < 0) index = ~index;
            _components.Insert(index, c);
        }
        _newComponents.Clear();
    }

    private sealed class ComponentOrder : IComparer<Component>
    {
        public static readonly ComponentOrder Instance = new();

        public int Compare(Component? a, Component? b)
        {
            int c = a!.FrameOrder.CompareTo(b!.FrameOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    // ---- destruction ----

    internal void Destroy(SceneObject obj)
    {
        // DestroyPending makes repeated calls in one frame queue the object once.
        if (obj.Destroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Removed || _pendingComponentDestroy.Contains(c)) return;
        _pendingComponentDestroy.Add(c);
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < _pendingComponentDestroy.Count; i++) RemoveComponentNow(_pendingComponentDestroy[i]);
        // Component removals requested by the object hooks below miss this pass and are handled in
        // the next frame.
        _pendingComponentDestroy.Clear();
        // Destroying may queue more (OnDestroy hooks); run until none are left.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.Removed) return;
        // OnDisable runs while the component is still on its object; OnDestroy runs after Removed
        // is set and it has left the object's list.
        if (c.EnabledState) { c.EnabledState = false; c.OnDisable(); }
        bool awake = c.AwakeCalled;
        c.Removed = true;
        c.SceneObject.RemoveComponentFromList(c);
        _componentsDirty = true;
        Routines.StopAll(c);
        if (awake) c.OnDestroy();
    }

    /// <summary>Destroys an object and its descendants now: OnDisable for the subtree, then OnDestroy.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        // Marked first, so that a hook calling Destroy on any object in this subtree queues
        // nothing.
        foreach (var o in subtree) o.DestroyPending = true;
        // Two passes: all of the subtree is disabled before any OnDestroy runs, so an OnDestroy
        // hook never meets a collected component that was still enabled.
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArrayCopy())
                if (c.EnabledState) { c.EnabledState = false; c.OnDisable(); }
            o.SetActiveInHierarchyFlag(false);
        }
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArrayCopy())
            {
                if (c.Removed) continue;
                bool awake = c.AwakeCalled;
                c.Removed = true;
                Routines.StopAll(c);
                if (awake) c.OnDestroy();
            }
        }
        foreach (var o in subtree) o.Destroyed = true;
        if (obj.Parent is null)
        {
            if (obj.Persistent) _persistentRoots.Remove(obj);
            else obj.Scene?.Roots.Remove(obj);
        }
        else
        {
            // A destroyed child is only unhooked from its parent; the links inside the destroyed
            // subtree stay as they were.
            obj.Transform.AttachTo(null, false);
        }
        _componentsDirty = true;
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }

    // ---- lifetime ----

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
    }

    /// <summary>Destroys every object (scene and persistent, with their hooks) and stops the engine.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            var scene = Scenes.ActiveScene;
            // Copied because DestroyNow removes each root from the list being walked.
            if (scene is not null)
                foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
            foreach (var root in _persistentRoots.ToArray()) DestroyNow(root);
            Tweens.Shutdown();
            Audio.Dispose();
        }
        finally
        {
            // Set only after the teardown hooks, so OnDisable and OnDestroy can still use
            // Engine.Current.
            _disposed = true;
            if (ReferenceEquals(_current, this)) _current = null;
            // The earlier context is restored only if the dispatcher is still installed on this
            // thread, so a context set by someone else is kept.
            if (ReferenceEquals(SynchronizationContext.Current, Dispatcher))
                SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}

internal static class ListCopyExtensions
{
    /// <summary>
    /// Allocates an exact-length copy, which DestroyNow can walk with foreach while hooks change
    /// the source list.
    /// </summary>
    public static T[] ToArrayCopy<T>(this IReadOnlyList<T> list)
    {
        var a = new T[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }
}
