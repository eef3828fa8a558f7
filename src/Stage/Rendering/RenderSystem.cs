using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage.Rendering;

/// <summary>
/// Fills the world part of the draw list once a frame: every active renderer adds its commands (in creation
/// order; the draw list then sorts them by layer, order and insertion), seen through the main camera.
/// </summary>
public sealed class RenderSystem
{
    private readonly List<Renderer> _renderers = new();      // by creation order
    private readonly List<WorldCamera> _cameras = new();

    internal RenderSystem(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    /// <summary>The enabled camera with the highest depth (the earliest enabled, on a tie); null when there is none.</summary>
    public WorldCamera? MainCamera
    {
        get
        {
            WorldCamera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
                if (best is null || _cameras[i].Depth > best.Depth) best = _cameras[i];
            return best;
        }
    }

    /// <summary>Changes whenever a ground mask comes or goes, so renderers look for theirs again.</summary>
    internal int GroundVersion { get; private set; }

    internal void GroundsChanged() => GroundVersion++;

    /// <summary>Renderers that are active and enabled.</summary>
    public int RendererCount => _renderers.Count;

    internal void Register(Renderer renderer)
    {
        if (_renderers.Contains(renderer)) return;
        // Keep creation order, so that equal layer and order draw the way they were made.
        int lo = 0, hi = _renderers.Count;
        long seq = renderer.RenderSequence;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_renderers[mid].RenderSequence < seq) lo = mid + 1;
            else hi = mid;
        }
        _renderers.Insert(lo, renderer);
    }

    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);

    internal void Register(WorldCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(WorldCamera camera) => _cameras.Remove(camera);

    /// <summary>
    /// The world part of a frame's drawing into <paramref name="list"/>, cleared first and sorted after: what a frame
    /// does for the world, without the interface, for tools that time it.
    /// </summary>
    public void BuildWorld(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        RenderWorld(list);
        list.Sort();
    }

    internal void RenderWorld(DrawList list)
    {
        var camera = MainCamera;
        if (camera is not null)
        {
            list.WorldToScreen = camera.WorldToScreenMatrix;
            list.ClearColor = camera.BackgroundColor;
        }
        else
        {
            list.WorldToScreen = Matrix3x2.Identity;
        }
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            list.Ground = r.GroundClip;
            r.Render(list);
        }
        list.Ground = GroundClip.None;
    }
}
