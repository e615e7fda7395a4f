using System.Runtime;
using System.Runtime.InteropServices;

namespace Orrivale.Desktop.Host;

/// <summary>Gives back what start-up used once: the painted atlas and its upload copies (megabytes of pixels in
/// the managed heap and in the C heap) would otherwise stay in the window's resident memory for the whole game.</summary>
internal static class Memory
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    public static void ReleaseStartupGarbage()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        // the C heap keeps freed pages unless told to return them (glibc only; elsewhere nothing to do)
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
