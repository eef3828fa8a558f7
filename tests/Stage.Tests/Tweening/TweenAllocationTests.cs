/*
 * Proves that updating running tweens allocates no managed memory. It starts one endless tween of
 * many kinds, including a nested sequence and a repeating delayed call, warms them up, and then
 * compares the thread's allocation counter before and after 1000 updates.
 */
using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class TweenAllocationTests : EngineTest
{
    [Fact]
    public void RunningTweensAllocateNothingPerUpdate()
    {
        var tr = new SceneObject("o").Transform;
        float f = 0f;
        int n = 0;
        var c = Color.Black;
        Tween.To(() => f, v => f = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => n++);
        Tween.To(() => c, v => c = v, Color.White, 0.3f).SetLoops(-1);
        tr.TweenLocalRotation(new Vector3(0f, 0f, 90f), 0.4f, RotateMode.Additive).SetLoops(-1);
        tr.PunchScale(new Vector3(0.1f), 0.4f).SetLoops(-1);
        tr.ShakeLocalPosition(0.7f, 0.1f).SetLoops(-1).SetIgnoreTimeScale();
        tr.TweenLocalPath(new[] { Vector3.One, Vector3.Zero }, 0.9f).SetLoops(-1, LoopType.Yoyo);
        Tween.Sequence()
            .Append(tr.TweenLocalY(-1f, 0f)).Join(tr.TweenLocalY(0f, 0.3f))
            .AppendCallback(() => n++).AppendInterval(0.1f)
            .Append(Tween.Sequence().Append(tr.TweenScale(2f, 0.2f)).SetLoops(2, LoopType.Yoyo))
            .SetLoops(-1);
        Tween.DelayedCall(0.25f, () => n++, ignoreTimeScale: true).SetLoops(-1);

        var tweens = Engine.Tweens;
        // Calls Update directly so that the rest of a frame is not measured. The 100 warm-up
        // updates last about 1.67 s, longer than any loop here, so first-time work at starts and
        // restarts falls before the measurement.
        for (int i = 0; i < 100; i++) tweens.Update(1f / 60f, 1f / 60f);
        // The counter covers only the current thread, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) tweens.Update(1f / 60f, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Only the eight outermost tweens count; items inside the sequence do not.
        Assert.Equal(8, tweens.ActiveCount);
        // Guards against passing because nothing ran: OnUpdate alone adds one for each of the 1100
        // updates.
        Assert.True(n > 1000);
    }
}
