using System.Runtime.InteropServices;

namespace Dusklight.App;

/// <summary>
/// Keeps the C heap from handing memory back to the system between draws. The software GL driver
/// allocates and frees buffers of a few hundred kilobytes for every draw; with glibc's defaults each
/// free shrinks the heap and the next allocation faults fresh zeroed pages in again, about two
/// hundred times a frame, and the page faults serialise the rasteriser's threads. Holding on to
/// freed memory (at most <see cref="TrimThreshold"/>) halved the frame time of a level here.
/// </summary>
internal static partial class NativeHeap
{
    private const int MTrimThreshold = -1, MTopPad = -2, MMmapThreshold = -3;

    /// <summary>Free memory at the top of the heap kept before any is given back.</summary>
    public const int TrimThreshold = 256 << 20;

    /// <summary>Allocations below this come from the heap (and are reused) instead of their own mapping.</summary>
    public const int MmapThreshold = 32 << 20;

    private const int TopPad = 16 << 20;

    /// <summary>Applies the settings; a C library without <c>mallopt</c> (not glibc) is left as it is.</summary>
    public static bool KeepFreedMemory(Dusklight.Engine.Log log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool ok = mallopt(MMmapThreshold, MmapThreshold) == 1;
            ok &= mallopt(MTrimThreshold, TrimThreshold) == 1;
            ok &= mallopt(MTopPad, TopPad) == 1;
            if (!ok) log.Warning("The C heap refused its settings; drawing may be slower.");
            return ok;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
