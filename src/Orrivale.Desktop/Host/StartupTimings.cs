using System.Diagnostics;

namespace Orrivale.Desktop.Host;

/// <summary>
/// How long start-up took, phase by phase, from the moment the process was launched (--timings prints it
/// once the first frame is on screen), and the dearest frames of the first second of play.
/// </summary>
internal sealed class StartupTimings
{
    private readonly List<(string phase, double seconds, long resident)> _phases = new();
    private readonly double _launched;   // seconds from launch to this object, on the same clock as Now
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public StartupTimings()
    {
        double sinceLaunch = 0;
        try { sinceLaunch = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        _launched = Math.Max(0, sinceLaunch);
        _last = 0;
        _phases.Add(("runtime start", _launched, Resident()));
    }

    /// <summary>Seconds since the process was launched.</summary>
    public double Now => _launched + _clock.Elapsed.TotalSeconds;

    /// <summary>Ends the phase running since the last mark.</summary>
    public void Mark(string phase)
    {
        double now = _clock.Elapsed.TotalSeconds;
        _phases.Add((phase, now - _last, Resident()));
        _last = now;
    }

    public IReadOnlyList<(string phase, double seconds, long resident)> Phases => _phases;

    /// <summary>Resident memory of the process in bytes (0 where /proc is not there).</summary>
    public static long Resident()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1]) * Environment.SystemPageSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    private static string MiB(long bytes) => FormattableString.Invariant($"{bytes / (1024.0 * 1024.0):0} MiB");

    /// <summary>One line: every phase with the resident memory after it, and when the first frame was shown.</summary>
    public string Report(double firstFrame) =>
        "timings: " + string.Join(", ", _phases.Select(p => FormattableString.Invariant($"{p.phase} {p.seconds * 1000:0} ms ({MiB(p.resident)})"))) +
        FormattableString.Invariant($"; first frame {firstFrame:0.000} s after launch");

    /// <summary>Resident memory now, as the report writes it.</summary>
    public static string ResidentNow() => MiB(Resident());
}
