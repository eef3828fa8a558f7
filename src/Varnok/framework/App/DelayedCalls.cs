using System;
using System.Collections;
using Stage.Core;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// Delayed calls of the framework. A zero delay runs on the next update, never inside the scheduling call.
/// </summary>
internal static class DelayedCalls
{
    public static void Schedule(float seconds, Action action, bool ignoreTimeScale)
    {
        ArgumentNullException.ThrowIfNull(action);
        Engine.Current.Routines.Start(Run(seconds, action, ignoreTimeScale));
    }

    private static IEnumerator Run(float seconds, Action action, bool ignoreTimeScale)
    {
        if (seconds <= 0f) yield return null;
        else if (ignoreTimeScale) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        action();
    }
}
