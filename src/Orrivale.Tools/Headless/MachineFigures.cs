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
}
