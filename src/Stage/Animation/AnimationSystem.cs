using System.Collections.Generic;
using System.Diagnostics;

namespace Stage.Animation;

/// <summary>
/// Advances skeletal animation once a frame. Skeletons (world and interface) register while active and enabled and
/// are advanced in the order they registered.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<IAnimatedSkeleton?> _skeletons = new();
    private bool _updating;
    private bool _hasGaps;

    internal AnimationSystem(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    /// <summary>Skeletons advanced each frame.</summary>
    public int SkeletonCount
    {
        get
        {
            int n = 0;
            foreach (var s in _skeletons)
                if (s is not null) n++;
            return n;
        }
    }

    internal void Register(IAnimatedSkeleton skeleton)
    {
        if (!_skeletons.Contains(skeleton)) _skeletons.Add(skeleton);
    }

    internal void Unregister(IAnimatedSkeleton skeleton)
    {
        int i = _skeletons.IndexOf(skeleton);
        if (i < 0) return;
        // A completion handler may switch skeletons off while they are being advanced: leave a gap until the end.
        if (_updating)
        {
            _skeletons[i] = null;
            _hasGaps = true;
        }
        else
        {
            _skeletons.RemoveAt(i);
        }
    }

    /// <summary>How long the last frame's advance and pose of every skeleton took, in <see cref="Stopwatch"/> ticks.</summary>
    public long LastUpdateTicks { get; private set; }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        long start = Stopwatch.GetTimestamp();
        _updating = true;
        try
        {
            for (int i = 0; i < _skeletons.Count; i++)
            {
                var s = _skeletons[i];
                s?.Advance(s.UnscaledTime ? unscaledDelta : scaledDelta);
            }
        }
        finally
        {
            _updating = false;
            if (_hasGaps)
            {
                _skeletons.RemoveAll(static s => s is null);
                _hasGaps = false;
            }
            LastUpdateTicks = Stopwatch.GetTimestamp() - start;
        }
    }
}
