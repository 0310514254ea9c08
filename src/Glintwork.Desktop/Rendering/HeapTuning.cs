using System.Runtime.InteropServices;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// An offline render draws hundreds of frames as fast as it can; the software GL driver allocates and frees large
/// buffers for every big draw, and glibc hands the freed top of its heap back to the system each time, so every
/// frame pays again for fresh pages (a third of a turning frame's time went to page faults). Keeping freed memory
/// for reuse costs only what the largest frame needed.
/// </summary>
internal static partial class HeapTuning
{
    const int M_TRIM_THRESHOLD = -1, M_TOP_PAD = -2, M_MMAP_THRESHOLD = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>Tells glibc to keep freed memory (Linux only; elsewhere, or with another C library, nothing happens).</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(M_MMAP_THRESHOLD, 32 << 20);
            Mallopt(M_TRIM_THRESHOLD, 256 << 20);
            Mallopt(M_TOP_PAD, 16 << 20);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }
}
