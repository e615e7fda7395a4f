using System.Runtime.InteropServices;

namespace Orrivale.Tools.Headless;

/// <summary>What the system tells about the machine and this process, to read timings by: on a shared
/// machine a wall-clock rate means little without the load it was taken under.</summary>
internal static class MachineFigures
{
    /// <summary>The one-minute load average, or "unknown" where the system does not tell it.</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>The most memory the process has held resident so far, in MiB; null where unknown.</summary>
    public static double? PeakResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:") && long.TryParse(line["VmHWM:".Length..].Trim().Split(' ')[0], out var kb))
                    return kb / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>CPU time the calling thread has used, in nanoseconds; null where the system does not tell it.
    /// Summed over the threads that play, it splits a run's CPU into the games' own and the runtime's
    /// (collector and compiler threads).</summary>
    public static long? ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
