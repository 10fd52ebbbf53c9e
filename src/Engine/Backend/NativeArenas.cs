using System.Runtime.InteropServices;

namespace Velmor.Engine;

/// <summary>
/// Keeps the C allocator's memory from creeping with the threads of the graphics driver. The GNU C library gives a
/// thread that allocates while another holds its arena an arena of its own, up to eight per processor, and keeps what
/// each has held; the software renderer's threads each draw a pan's many small rectangles, and their arenas grew
/// by a few megabytes a drag. Two arenas are enough for what the program's own threads allocate natively. Elsewhere
/// (another C library, another system) nothing changes.
/// </summary>
static partial class NativeArenas
{
    const int ArenaMax = -8;   // M_ARENA_MAX of the GNU C library's mallopt

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    /// <summary>Limits the allocator to <paramref name="arenas"/> arenas where it can (before the window and its driver start); false where it cannot.</summary>
    public static bool Limit(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return mallopt(ArenaMax, arenas) == 1; }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException) { return false; }
    }
}
