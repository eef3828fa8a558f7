/*
 * Turns the host's frame length into the scaled, unscaled and real-time clocks that the rest of
 * the engine reads. Engine.RunFrame calls Advance once a frame, after input and before the hooks,
 * so the values hold until the next frame.
 */
using System;

namespace Stage.Core;

/// <summary>Frame time. The scaled delta is capped at <see cref="MaximumDeltaTime"/>.</summary>
public sealed class EngineTime
{
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;
    private double _realtime;

    /// <summary>Scaled, capped seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // NaN needs its own test because NaN < 0 is false.
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a non-negative number.");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start-up.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    public float RealtimeSinceStartup => (float)_realtime;
    public double RealtimeSinceStartupAsDouble => _realtime;

    public int FrameCount { get; private set; }

    internal void Advance(double realDeltaSeconds)
    {
        if (double.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        _realtime += realDeltaSeconds;
        float unscaled = (float)realDeltaSeconds;
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        // The cap is applied before the scale: a 0.5 s frame at scale 2 gives 1/3 * 2, about 0.67
        // s.
        DeltaTime = MathF.Min(unscaled, MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
