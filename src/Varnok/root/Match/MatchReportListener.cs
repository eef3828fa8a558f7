using System;
using System.Globalization;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>
/// The log's account of a match: one line when it is decided for the local player (the tick, the winner when one is
/// known, the local player's outcome and the records' hash, so two peers' logs can be compared), and in development
/// builds the frame figures of its gameplay: the main thread's CPU milliseconds of update and draw-list build per
/// frame (mean, 99th percentile, worst) with the most units on the planet, and the garbage collections of each
/// generation while it lasted.
/// </summary>
public sealed class MatchReportListener
{
    private readonly GameplayService _gameplay;
    private readonly FrameTimes _frames = new();
    private readonly Action _onFrameEnded;
    private Engine? _engine;
    private bool _recording;
    private bool _firstFrame;
    private int _mostUnits;
    private int _gen0, _gen1, _gen2;
    private bool _offline = true;

    public MatchReportListener(GameplayService gameplay, bool measureFrames)
    {
        _gameplay = gameplay ?? throw new ArgumentNullException(nameof(gameplay));
        _onFrameEnded = OnFrameEnded;
        gameplay.Context.Events.Started += (_, offline) => _offline = offline;
        gameplay.Context.Events.Decided += OnDecided;
        if (measureFrames) gameplay.OnGameStateChange += OnStateChange;
    }

    /// <summary>The figures of the gameplay being recorded, or of the last one.</summary>
    public FrameTimes Frames => _frames;

    private void OnDecided(VarnokPlayer local)
    {
        var players = _gameplay.Players;
        VarnokPlayer? winner = null;
        int active = 0;
        VarnokPlayer? lastActive = null;
        if (players is not null)
        {
            for (int i = 0; i < players.Count; i++)
            {
                var p = players[i];
                if (p.IsWinner) winner = p;
                if (p.IsActive)
                {
                    active++;
                    lastActive = p;
                }
            }
        }
        winner ??= active == 1 ? lastActive : null;
        string who = winner is null
            ? string.Create(CultureInfo.InvariantCulture, $"no winner yet ({active} players fight on)")
            : string.Create(CultureInfo.InvariantCulture, $"winner player {winner.Id} \"{winner.NickName}\"");
        string hash = MatchStateHash.Text(MatchState.Capture(_gameplay).RecordsHash);
        // Offline every frame is a tick of its own length, and no tick is counted.
        string when = _offline ? "offline" : string.Create(CultureInfo.InvariantCulture, $"at tick {_gameplay.Context.Tick}");
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Match: decided {when} after {_gameplay.GameplayDuration:0.0} s: {who}; the local player {local.Id} {(local.IsWinner ? "won" : "lost")} ({local.GameOverCondition}); records hash {hash}"));
    }

    private void OnStateChange(GameState state)
    {
        if (_gameplay.Context.Resimulating) return;
        if (state == GameState.Gameplay && !_recording) Begin();
        else if (state != GameState.Gameplay && _recording) End();
    }

    private void Begin()
    {
        if (!Engine.HasCurrent) return;
        _engine = Engine.Current;
        _engine.MeasureFrameCpu = true;
        _firstFrame = true;
        _recording = true;
        _frames.Clear();
        _mostUnits = 0;
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _engine.FrameEnded += _onFrameEnded;
    }

    private void OnFrameEnded()
    {
        if (_engine is null) return;
        // The frame in which gameplay began started before the clock was read.
        if (_firstFrame)
        {
            _firstFrame = false;
            return;
        }
        _frames.Add(_engine.LastFrameCpuMilliseconds);
        int units = _gameplay.GameplayWorld.Units.Count;
        if (units > _mostUnits) _mostUnits = units;
    }

    private void End()
    {
        _recording = false;
        if (_engine is not null)
        {
            _engine.FrameEnded -= _onFrameEnded;
            _engine.MeasureFrameCpu = false;
        }
        _engine = null;
        int gen0 = GC.CollectionCount(0) - _gen0, gen1 = GC.CollectionCount(1) - _gen1, gen2 = GC.CollectionCount(2) - _gen2;
        string clock = ThreadCpuClock.MeasuresCpu ? "main thread CPU" : "wall clock";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frame time: {_frames.Count} frames of gameplay, update and draw list ({clock}): mean {_frames.Mean:0.00} ms, p99 {_frames.Percentile(0.99):0.00} ms, max {_frames.Max:0.00} ms; at most {_mostUnits} live units"));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Collections during gameplay: generation 0 {gen0}, generation 1 {gen1}, generation 2 {gen2}"));
    }
}

/// <summary>
/// Frame times kept as a histogram of 10 µs steps up to 100 ms (the rest in the last step), so recording a frame
/// allocates nothing however long a match lasts.
/// </summary>
public sealed class FrameTimes
{
    private const double Step = 0.01;
    private readonly int[] _counts = new int[10_000];
    private double _sum;

    public int Count { get; private set; }
    public double Max { get; private set; }
    public double Mean => Count == 0 ? 0.0 : _sum / Count;

    public void Clear()
    {
        Array.Clear(_counts);
        _sum = 0.0;
        Max = 0.0;
        Count = 0;
    }

    public void Add(double milliseconds)
    {
        if (!(milliseconds >= 0.0)) milliseconds = 0.0;
        int bucket = (int)(milliseconds / Step);
        _counts[bucket < _counts.Length ? bucket : _counts.Length - 1]++;
        _sum += milliseconds;
        if (milliseconds > Max) Max = milliseconds;
        Count++;
    }

    /// <summary>The time at or under which the fraction <paramref name="p"/> of the frames lie (a step's upper edge).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0.0;
        long wanted = (long)Math.Ceiling(Math.Clamp(p, 0.0, 1.0) * Count);
        if (wanted < 1) wanted = 1;
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            // The last step holds every longer frame: its edge is the longest one.
            if (seen >= wanted) return i == _counts.Length - 1 ? Max : Math.Min((i + 1) * Step, Max);
        }
        return Max;
    }
}
