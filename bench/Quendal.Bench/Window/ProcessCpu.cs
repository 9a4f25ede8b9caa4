using System.Runtime.InteropServices;

namespace Quendal.Bench.Window;

/// <summary>
/// CPU time of the whole process — llvmpipe's rasteriser threads with it — to the nanosecond.
/// Unlike the wall clock it leaves out the time spent waiting for a core, so on a loaded machine
/// it says how much work a frame was rather than how long the scheduler made it last.
/// </summary>
internal static partial class ProcessCpu
{
    private const int ProcessCpuTimeClock = 2;
    private const int ThreadCpuTimeClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU the process has used so far; NaN where the clock cannot be read.</summary>
    public static double Milliseconds() => Read(ProcessCpuTimeClock);

    /// <summary>
    /// Milliseconds of CPU the calling thread has used so far. Called on the thread that makes
    /// the GL calls: llvmpipe runs the vertex stage, set-up and binning there, which its
    /// rasterising threads cannot share.
    /// </summary>
    public static double ThreadMilliseconds() => Read(ThreadCpuTimeClock);

    private static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(clock, out var t) != 0)
        {
            return double.NaN;
        }
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
