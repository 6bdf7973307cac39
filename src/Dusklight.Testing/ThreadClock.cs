using System.Runtime.InteropServices;

namespace Dusklight.Testing;

/// <summary>
/// Processor time used by the calling thread, for comparing the cost of frames early and late in one
/// long run: unlike the wall clock it hardly moves when other work shares the machine.
/// </summary>
public static partial class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>True where the thread's own clock can be read (Linux); elsewhere <see cref="Now"/> gives the process's.</summary>
    public static bool IsThreadClock => OperatingSystem.IsLinux();

    /// <summary>Seconds of processor time.</summary>
    public static double Now()
    {
        if (IsThreadClock && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return Environment.CpuUsage.TotalTime.TotalSeconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
