using System;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stage.Core;

/// <summary>
/// The CPU time the calling thread has used, in nanoseconds: what a frame costs, whatever else the machine runs.
/// Where the system cannot say (or on a system without a thread clock) it falls back to the wall clock.
/// </summary>
public static partial class ThreadCpuClock
{
    private const int LinuxThreadCpuClock = 3;
    private const int MacThreadCpuClock = 16;

    private static readonly bool UsePosix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
    private static bool _posixFailed;

    /// <summary>True when the readings are the thread's CPU time, false when they are the wall clock.</summary>
    public static bool MeasuresCpu => UsePosix && !_posixFailed || OperatingSystem.IsWindows();

    public static long NowNanoseconds()
    {
        if (UsePosix && !_posixFailed)
        {
            try
            {
                if (ClockGetTime(OperatingSystem.IsLinux() ? LinuxThreadCpuClock : MacThreadCpuClock, out var now) == 0)
                    return now.Seconds * 1_000_000_000L + now.Nanoseconds;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            _posixFailed = true;
        }
        else if (OperatingSystem.IsWindows() && GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user))
        {
            return (kernel + user) * 100L;
        }
        return (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetCurrentThread();

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(IntPtr thread, out long creation, out long exit, out long kernel, out long user);
}
