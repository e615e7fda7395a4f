using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Orrivale.Desktop.Host;

/// <summary>Gives back what start-up used once: the painted atlas and its upload copies (megabytes of pixels in
/// the managed heap and in the C heap) would otherwise stay in the window's resident memory for the whole game.
/// Also says where the resident memory is, for --timings.</summary>
internal static class Memory
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, USmBlks, FSmBlks, UOrdBlks, FOrdBlks, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallocInfo();

    public static void ReleaseStartupGarbage()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // aggressive: the freed regions of the managed heap go back to the system at once, not over minutes
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimCHeap();
    }

    private static Timer? s_trimming;

    /// <summary>Hands the C heap's freed pages back now and then, from a timer thread. The GL driver frees
    /// megabytes after compiling its shaders and uploading pictures, and glibc keeps them (17 MB after a
    /// level played through, which the next trim took back). A trim takes about half a millisecond, off the
    /// main thread; once a second cost the frame benchmark nothing it could tell.</summary>
    public static void KeepCHeapTrimmed(TimeSpan every)
    {
        s_trimming?.Dispose();
        s_trimming = new Timer(_ => TrimCHeap(), null, every, every);
    }

    /// <summary>The C heap keeps freed pages unless told to return them (glibc only; elsewhere nothing to do).</summary>
    public static void TrimCHeap()
    {
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The C heap's bytes in use and its free bytes (some of whose pages a trim has handed back), or null off glibc.</summary>
    public static (long inUse, long free)? CHeap()
    {
        try
        {
            var m = MallocInfo();
            return ((long)(m.UOrdBlks + m.HBlkHd), (long)m.FOrdBlks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Resident bytes by kind from /proc/self/status (anonymous, file-backed, shared memory), and
    /// the most the process has held.</summary>
    public static (long anon, long file, long shmem, long peak)? ResidentKinds()
    {
        try
        {
            long anon = 0, file = 0, shmem = 0, peak = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shmem = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
            return (anon * 1024, file * 1024, shmem * 1024, peak * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return null; }

        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    private static string MiB(long bytes) => FormattableString.Invariant($"{bytes / (1024.0 * 1024.0):0.0}");

    /// <summary>One line: resident memory, what kind it is, and the managed and C heaps inside it.</summary>
    public static string Report()
    {
        var text = $"{MiB(StartupTimings.Resident())} MiB resident";
        if (ResidentKinds() is var (anon, file, shmem, peak))
            text += $" ({MiB(anon)} anonymous, {MiB(file)} files, {MiB(shmem)} shared; peak {MiB(peak)})";
        var gc = GC.GetGCMemoryInfo();
        text += $"; managed heap {MiB(GC.GetTotalMemory(false))} MiB ({MiB(gc.TotalCommittedBytes)} committed, {GC.CollectionCount(0)} collections, {MiB(GC.GetTotalAllocatedBytes())} MiB allocated in all)";
        if (CHeap() is var (used, free)) text += $"; C heap {MiB(used)} MiB in use, {MiB(free)} MiB free";
        return text;
    }
}
