using System;
using Stage.Logging;

namespace Stage.Animation;

/// <summary>
/// What a skeleton plays: one entry per track. Each update moves every entry on, then <see cref="Apply"/> poses the
/// skeleton from its setup pose through the tracks in index order, so a higher track overrides whatever it keys
/// and leaves the rest to the tracks below.
/// <para>An entry completes at its end, and a looping one at the end of every loop: <see cref="Complete"/> is
/// raised for each. An entry that is replaced or cleared before that raises nothing.</para>
/// </summary>
public sealed class AnimationState
{
    /// <summary>Tracks 0 to this minus one may be used.</summary>
    public const int MaxTracks = 16;

    private TrackEntry?[] _tracks = new TrackEntry?[3];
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
        var entry = new TrackEntry(animation, trackIndex, loop) { SetInUpdate = _updating ? _updates : -1 };
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)_tracks.Length ? _tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex < (uint)_tracks.Length) _tracks[trackIndex] = null;
    }

    public void ClearTracks() => Array.Clear(_tracks);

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
