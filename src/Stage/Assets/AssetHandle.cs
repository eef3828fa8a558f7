using System;
using Stage.Core;

namespace Stage.Assets;

/// <summary>Where an asynchronous load stands.</summary>
public enum AssetLoadStatus
{
    /// <summary>The address was not registered: nothing loads and <see cref="AssetHandle.Completed"/> never fires.</summary>
    Invalid,

    /// <summary>Waiting for the frame in which the template is built.</summary>
    Loading,

    /// <summary>Done with a template in <see cref="AssetHandle.Result"/>.</summary>
    Succeeded,

    /// <summary>Done without a template (the factory failed or gave none); <see cref="AssetHandle.Error"/> says why.</summary>
    Failed,

    /// <summary>Released: the template (if any) is destroyed and the handle holds nothing.</summary>
    Released,
}

/// <summary>
/// One asynchronous load of an address from <see cref="AssetStore.LoadAsync"/>. It completes on a frame after the
/// one it was requested in (in the engine's routine step), building the address's template with its factory. Every
/// load has its own handle and its own template; <see cref="Release"/> destroys the template (or cancels a load
/// still running). Main thread only.
/// </summary>
public sealed class AssetHandle
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(AssetStore store, string address, AssetLoadStatus status)
    {
        Store = store;
        Address = address;
        Status = status;
    }

    internal AssetStore Store { get; }

    public string Address { get; }

    public AssetLoadStatus Status { get; private set; }

    /// <summary>True from a load that could start until <see cref="Release"/>; false for an unknown address.</summary>
    public bool IsValid => Status is AssetLoadStatus.Loading or AssetLoadStatus.Succeeded or AssetLoadStatus.Failed;

    /// <summary>The load has finished, with or without a template.</summary>
    public bool IsDone => Status is AssetLoadStatus.Succeeded or AssetLoadStatus.Failed;

    /// <summary>The template: an inactive object kept out of every scene. Null until done, on failure and after release.</summary>
    public SceneObject? Result { get; private set; }

    /// <summary>Why a load failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Raised once when the load finishes (success or failure), on the main thread. A handler added to a handle
    /// that is already done runs at once, inside the subscription; handlers of a released or invalid handle never run.
    /// </summary>
    public event Action<AssetHandle>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else if (Status == AssetLoadStatus.Loading) _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Destroys the template, or cancels a load still running (its handlers never run). Repeated calls do nothing.</summary>
    public void Release()
    {
        if (!IsValid) return;
        var template = Result;
        Status = AssetLoadStatus.Released;
        Result = null;
        _completed = null;
        if (template is not null) Store.DestroyTemplate(template);
    }

    internal void Finish(SceneObject? template, string? error)
    {
        if (Status != AssetLoadStatus.Loading)
        {
            // Released while loading: the template is not wanted.
            if (template is not null) Store.DestroyTemplate(template);
            return;
        }
        Result = template;
        Error = error;
        Status = template is not null ? AssetLoadStatus.Succeeded : AssetLoadStatus.Failed;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<AssetHandle>)d)(this); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"Assets: a completion handler of '{Address}' failed"); }
        }
    }

    public override string ToString() => $"{Address} ({Status})";
}
