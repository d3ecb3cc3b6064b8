using System.Runtime.InteropServices;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system. A left map's meshes and the software renderer's copies of
/// them are freed into the middle of the heap, where the C library keeps them resident until asked.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        // A C library without it (musl) keeps its own ways.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }
}
