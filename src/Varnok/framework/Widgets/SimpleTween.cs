using System.Collections.Generic;
using Stage.Core;
using Stage.Tweening;

namespace Brokmoor.Varnok.Widgets;

/// <summary>The settings of a <see cref="SimpleTween"/> as a plain record.</summary>
public record SimpleTweenConfig
{
    public float duration = 1f;
    public Ease easeType = Ease.Linear;
    public LoopType loopType = LoopType.Yoyo;
    public int loops = -1;
    public float delay;
    public string pattern = string.Empty;
}

/// <summary>
/// A small looping animation of a widget, paced by a chain of steps. Each step runs <see cref="SingleStep"/> when
/// its entry of <see cref="pattern"/> is on and only waits when it is off; steps follow one another every
/// <see cref="delay"/> + <see cref="duration"/> seconds (twice the duration with yoyo), in real time, while the
/// animations themselves follow the time scale. <see cref="loops"/> n runs n + 1 steps; −1 runs for ever.
/// Started when enabled (with <see cref="startWhenEnabled"/>), stopped when disabled.
/// </summary>
public class SimpleTween : Component
{
    public float duration = 1f;
    public Ease easeType = Ease.Linear;

    /// <summary>Restart or yoyo; only these two are told apart.</summary>
    public LoopType loopType = LoopType.Yoyo;

    public int loops = -1;
    public float delay;

    /// <summary>On/off digits: a digit other than 0 is an on step, 0 an off step; other characters are skipped.</summary>
    public string pattern = string.Empty;

    public bool startWhenEnabled;

    protected readonly List<bool> sequencePattern = new();
    protected int sequenceCnt;
    protected int loopCnt;

    /// <summary>The animation now running.</summary>
    protected Tween? sequence;

    /// <summary>The pending next step.</summary>
    protected DelayedCall? delayedCallback;

    /// <summary>Whether a step chain is running (a step is pending).</summary>
    public bool IsRunning => delayedCallback is { IsActive: true };

    /// <summary>The parsed pattern of the last start.</summary>
    public IReadOnlyList<bool> SequencePattern => sequencePattern;

    /// <summary>Copies duration, loops, delay and pattern (not the ease or the loop type).</summary>
    public virtual void LoadTweenConfig(SimpleTweenConfig config)
    {
        duration = config.duration;
        loops = config.loops;
        delay = config.delay;
        pattern = config.pattern ?? string.Empty;
    }

    public virtual void StartSequence()
    {
        sequence?.Kill();
        sequence = null;
        delayedCallback?.Kill();
        ParsePattern(pattern, sequencePattern);
        sequenceCnt = 0;
        loopCnt = 0;
        Schedule(delay);
    }

    /// <summary>One on-step of the chain; the base does nothing.</summary>
    protected virtual void SingleStep() { }

    public virtual void StopSequence()
    {
        sequence?.Kill();
        sequence = null;
        delayedCallback?.Kill();
        delayedCallback = null;
    }

    /// <summary>Every digit is one entry (true unless it is 0); an empty pattern is a single on entry.</summary>
    public static void ParsePattern(string? text, List<bool> into)
    {
        into.Clear();
        if (!string.IsNullOrEmpty(text))
            foreach (char c in text)
                if (c is >= '0' and <= '9') into.Add(c != '0');
        if (into.Count == 0) into.Add(true);
    }

    private void Schedule(float seconds) =>
        delayedCallback = Tween.DelayedCall(seconds, Step, ignoreTimeScale: true).SetTarget(this);

    private void Step()
    {
        delayedCallback = null;
        if (!IsAlive) return;
        if (loops != -1 && loopCnt > loops) return;
        if (sequencePattern[sequenceCnt] && CanStep()) SingleStep();
        Schedule(delay + (loopType == LoopType.Yoyo ? duration * 2f : duration));
        sequenceCnt = (sequenceCnt + 1) % sequencePattern.Count;
        if (loops != -1) loopCnt++;
    }

    /// <summary>Step kinds skip a step whose target is gone.</summary>
    protected virtual bool CanStep() => true;

    protected override void OnEnable()
    {
        if (startWhenEnabled) StartSequence();
    }

    protected override void OnDisable() => StopSequence();

    protected override void OnDestroy() => sequence?.Kill();

    /// <summary>Kills the previous step's animation and starts a new empty sequence tied to this component.</summary>
    protected Sequence NewStepSequence()
    {
        sequence?.Kill();
        var s = Tween.Sequence().SetTarget(this);
        sequence = s;
        return s;
    }
}
