using System.Runtime.InteropServices;

namespace Orrivale.Desktop.Host;

/// <summary>CPU seconds used by this thread and by the whole process (the GL driver's threads included),
/// read from the kernel's clocks: cheap enough to read twice a frame.</summary>
internal static class CpuClock
{
    private const int ProcessCpuTime = 2;   // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadCpuTime = 3;    // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool? s_works;

    /// <summary>Whether the clocks can be read here (Linux and other systems with clock_gettime).</summary>
    public static bool Available
    {
        get
        {
            if (s_works is { } known) return known;
            try { s_works = ClockGetTime(ThreadCpuTime, out _) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_works = false; }
            return s_works.Value;
        }
    }

    public static double Thread() => Read(ThreadCpuTime);
    public static double Process() => Read(ProcessCpuTime);

    private static double Read(int clock)
    {
        if (!Available || ClockGetTime(clock, out var t) != 0) return 0;
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
