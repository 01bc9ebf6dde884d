using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The C heap the GL driver keeps its textures in (a software driver holds every texture there). Memory
/// it frees stays with the process until it is handed back; after textures are let go it is handed back.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int LargeBlock = 256 * 1024;
    private static bool s_missing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Large blocks (a texture's pixels, a mip chain) get pages of their own, given back the moment they are
    /// freed. Left to itself the C library raises that bar after each large free, and later textures then
    /// settle in the shared heap, which seldom shrinks. Before the window opens.
    /// </summary>
    internal static void KeepLargeBlocksApart()
    {
        if (s_missing)
        {
            return;
        }

        try
        {
            _ = MallOpt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
        }
    }

    /// <summary>Returns the heap's free pages to the system; nothing where the C library has no such call.</summary>
    internal static void Trim()
    {
        if (s_missing)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library other than glibc (musl) keeps no such call; its heap is left as it is.
            s_missing = true;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
