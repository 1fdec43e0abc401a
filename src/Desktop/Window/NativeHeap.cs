using System.Runtime.InteropServices;

namespace Dollworks.Desktop;

/// <summary>
/// The C library's heap on Linux: by default every thread that allocates may get an arena of its own (up to eight per
/// core), and software OpenGL's many drawing threads, the library's and the worker's each keep what they freed in
/// theirs, so a long play's resident memory creeps up scene after scene. Two arenas hold it where it levels off.
/// </summary>
internal static partial class NativeHeap
{
    private const int MArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Before the window's library and the worker start their threads; elsewhere, or without glibc, nothing.</summary>
    public static void FewArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A C library that refuses the setting keeps its own heap, as before.
        try { _ = MallOpt(MArenaMax, 2); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
