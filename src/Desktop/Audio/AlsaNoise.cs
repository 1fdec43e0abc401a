using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The Linux sound library prints its own complaints straight to the terminal while the sound device is looked for
/// (eight lines on a machine without a sound card). They are caught here and go to the log file instead.
/// </summary>
public static unsafe class AlsaNoise
{
    private const int MaxKept = 64;
    private static readonly ConcurrentQueue<string> Caught = new();
    private static readonly HashSet<string> Seen = new(StringComparer.Ordinal);
    private static bool _installed;

    /// <summary>Catches the library's messages from now on; nothing happens where the library is not there.</summary>
    public static void Catch()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Handler);
    }

    /// <summary>Moves what was caught into the game's log, for the log file.</summary>
    public static void Tell(Log log)
    {
        while (Caught.TryDequeue(out var line)) log.Info(line);
    }

    // The library calls this with a format and its arguments after it; the place and error are enough for the log.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Handler(byte* file, int line, byte* function, int err, byte* fmt)
    {
        if (Caught.Count >= MaxKept) return;
        var where = $"{Marshal.PtrToStringUTF8((nint)file)}:{line} ({Marshal.PtrToStringUTF8((nint)function)})";
        var what = (Marshal.PtrToStringUTF8((nint)fmt) ?? "").Replace("%s", "…", StringComparison.Ordinal).Replace("%d", "…", StringComparison.Ordinal);
        var text = $"ALSA {where}: {what}";
        // The library goes through its configuration once per device it tries: each complaint once is enough.
        lock (Seen) { if (!Seen.Add(text)) return; }
        Caught.Enqueue(text);
    }
}
