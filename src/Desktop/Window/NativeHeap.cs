using System.Runtime.InteropServices;

namespace Dollworks.Desktop;

/// <summary>
/// The C library's heap on Linux, given back after every scene load. Software OpenGL draws on many threads, each with
/// an arena of its own, and what a scene's textures and buffers freed stays in those arenas as holes the next
/// scene's allocations do not always fill, so resident memory crept up over a long play. Trimming once a new scene
/// is on screen returns the free pages of every arena to the system.
/// </summary>
internal sealed partial class NativeHeap
{
    private object? _scene;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>After a frame is drawn: on the first frame of a scene that replaced another, trims.</summary>
    public void Drawn(object scene)
    {
        if (ReferenceEquals(scene, _scene)) return;
        bool replaced = _scene is not null;
        _scene = scene;
        if (replaced && OperatingSystem.IsLinux()) Trim();
    }

    private static void Trim()
    {
        // A C library without it keeps its heap, as before.
        try { _ = MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
