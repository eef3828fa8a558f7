using System;
using System.Collections.Generic;
using Stage.Logging;

namespace Stage.Animation;

/// <summary>
/// What a skeleton plays: one entry per track. Each update moves every entry on, then <see cref="Apply"/> poses the
/// skeleton from its setup pose through the tracks in index order, so a higher track overrides whatever it keys
/// and leaves the rest to the tracks below.
/// <para>An entry completes at its end, and a looping one at the end of every loop: <see cref="Complete"/> is
/// raised for each. An entry that is replaced or cleared before that raises nothing, and is reused for a later one.</para>
/// </summary>
public sealed class AnimationState
{
    /// <summary>Tracks 0 to this minus one may be used.</summary>
    public const int MaxTracks = 16;

    private TrackEntry?[] _tracks = new TrackEntry?[3];
    // Entries replaced or cleared, ready for reuse; those let go during an update wait for its end, because the
    // update still compares the track's entry with the one it is completing.
    private readonly List<TrackEntry> _free = new();
    private readonly List<TrackEntry> _released = new();
    private float _timeScale = 1f;
    private int _updates;
    private bool _updating;

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Multiplies the speed of every track (0 holds them all); a negative or non-finite value is an error.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = CheckTimeScale(value);
    }

    /// <summary>Raised when an entry reaches its end, and at the end of each loop of a looping one.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Plays the animation called <paramref name="animationName"/> on a track; an unknown name is an error.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"Rig '{Data.Name}' has no animation '{animationName}'.", nameof(animationName));
        return SetAnimation(trackIndex, animation, loop);
    }

    /// <summary>Plays <paramref name="animation"/> on a track from its start, replacing what the track played.</summary>
    public TrackEntry SetAnimation(int trackIndex, AnimationClip animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if ((uint)trackIndex >= MaxTracks) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, $"Tracks are 0 to {MaxTracks - 1}.");
        if (!ReferenceEquals(Data.FindAnimation(animation.Name), animation))
            throw new ArgumentException($"Animation '{animation.Name}' is not an animation of '{Data.Name}'.", nameof(animation));
        if (trackIndex >= _tracks.Length) Array.Resize(ref _tracks, Math.Min(MaxTracks, Math.Max(trackIndex + 1, _tracks.Length * 2)));
        // An entry set by a completion handler starts moving at the next update, whichever its track.
        int setInUpdate = _updating ? _updates : -1;
        TrackEntry entry;
        if (_free.Count > 0)
        {
            entry = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            entry.Reset(animation, trackIndex, loop, setInUpdate);
        }
        else
        {
            entry = new TrackEntry(animation, trackIndex, loop, setInUpdate);
        }
        Release(_tracks[trackIndex]);
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)_tracks.Length ? _tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex >= (uint)_tracks.Length) return;
        Release(_tracks[trackIndex]);
        _tracks[trackIndex] = null;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            Release(_tracks[i]);
            _tracks[i] = null;
        }
    }

    private void Release(TrackEntry? entry)
    {
        if (entry is null) return;
        (_updating ? _released : _free).Add(entry);
    }

    /// <summary>
    /// Moves every entry on by <paramref name="delta"/> seconds times the time scales, raising completions as they
    /// come. A handler may set or clear tracks; an entry it replaces raises nothing more.
    /// </summary>
    public void Update(float delta)
    {
        if (!(delta > 0f)) delta = 0f;
        float scaled = delta * _timeScale;
        _updates++;
        _updating = true;
        try
        {
            for (int i = 0; i < _tracks.Length; i++)
            {
                var entry = _tracks[i];
                if (entry is null || entry.SetInUpdate == _updates) continue;
                int ends = entry.Advance(scaled * entry.TimeScale);
                for (int n = 0; n < ends && ReferenceEquals(_tracks[i], entry); n++) RaiseComplete(entry);
            }
        }
        finally
        {
            _updating = false;
            if (_released.Count > 0)
            {
                _free.AddRange(_released);
                _released.Clear();
            }
        }
    }

    /// <summary>Poses <paramref name="skeleton"/>: its setup pose, then every track from the lowest up.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Data, Data)) throw new ArgumentException($"The skeleton is of '{skeleton.Data.Name}', not '{Data.Name}'.", nameof(skeleton));
        skeleton.SetToSetupPose();
        var tracks = _tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var entry = tracks[i];
            if (entry is not null) entry.Animation.Apply(skeleton, entry.AnimationTime);
        }
    }

    private void RaiseComplete(TrackEntry entry)
    {
        var handlers = Complete;
        if (handlers is null) return;
        try { handlers(entry); }
        catch (Exception ex) { Log.Exception(ex, $"Animation: a completion handler of '{Data.Name}' ({entry}) failed"); }
    }

    internal static float CheckTimeScale(float value)
    {
        if (!float.IsFinite(value) || value < 0f)
            throw new ArgumentOutOfRangeException(nameof(value), value, "A time scale is a finite number of 0 or more.");
        return value;
    }
}
