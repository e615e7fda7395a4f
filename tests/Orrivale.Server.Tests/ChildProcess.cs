using System.Diagnostics;

namespace Orrivale.Server.Tests;

/// <summary>A process a test starts, killed with everything it started when the test ends on any path — a failed
/// check or a timeout too — so no server outlives its test and holds a port, a folder or a lock.</summary>
public sealed class ChildProcess(Process process) : IDisposable
{
    public Process Process { get; } = process;

    /// <summary>Waits for the process to end; past <paramref name="limit"/> it is killed and the wait fails.</summary>
    public async Task WaitForExit(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await Process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Dispose();
            throw new TimeoutException($"{Process.StartInfo.FileName} did not finish in {limit.TotalSeconds:0} s");
        }
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // it ended on its own in the meantime
        }
        Process.Dispose();
    }
}
