using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The Linux sound libraries print their own complaints straight to the terminal while the sound device is looked
/// for: ALSA eight lines on a machine without a sound card, the PipeWire client four when its configuration is
/// missing (a desktop with the library but no PipeWire). They are caught here and go to the log file instead.
/// </summary>
public static unsafe class SoundNoise
{
    private const int MaxKept = 64;
    private static readonly ConcurrentQueue<string> Caught = new();
    private static readonly HashSet<string> Seen = new(StringComparer.Ordinal);
    private static bool _installed;

    /// <summary>Catches the libraries' messages from now on; nothing happens where a library is not there.</summary>
    public static void Catch()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        CatchAlsa();
        CatchPipeWire();
    }

    /// <summary>Moves what was caught into the game's log, for the log file.</summary>
    public static void Tell(Log log)
    {
        while (Caught.TryDequeue(out var line)) log.Info(line);
    }

    private static void Keep(string text)
    {
        if (Caught.Count >= MaxKept) return;
        // The libraries go through their configuration once per device they try: each complaint once is enough.
        lock (Seen) { if (!Seen.Add(text)) return; }
        Caught.Enqueue(text);
    }

    /// <summary>A C format without its arguments, which are not to be had here: the place and the words are enough.</summary>
    private static string Words(byte* fmt) =>
        (Marshal.PtrToStringUTF8((nint)fmt) ?? "").Replace("%s", "…", StringComparison.Ordinal).Replace("%d", "…", StringComparison.Ordinal).TrimEnd('\n');

    private static string Place(byte* file, int line, byte* function) =>
        $"{Marshal.PtrToStringUTF8((nint)file)}:{line} ({Marshal.PtrToStringUTF8((nint)function)})";

    private static void CatchAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&AlsaHandler);
    }

    // The library calls this with a format and its arguments after it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void AlsaHandler(byte* file, int line, byte* function, int err, byte* fmt) =>
        Keep($"ALSA {Place(file, line, function)}: {Words(fmt)}");

    /// <summary>
    /// The PipeWire client's log is one object for the whole process: the library is started here first (starting
    /// it again, as the window library does, keeps what is there) and given a log of ours that keeps errors and
    /// warnings. It stays loaded, so the log outlives the window library's own use of it.
    /// </summary>
    private static void CatchPipeWire()
    {
        if (!NativeLibrary.TryLoad("libpipewire-0.3.so.0", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "pw_init", out var init) || !NativeLibrary.TryGetExport(lib, "pw_log_set", out var set)) return;
        ((delegate* unmanaged[Cdecl]<int*, byte***, void>)init)(null, null);
        var methods = (LogMethods*)NativeMemory.AllocZeroed((nuint)sizeof(LogMethods));
        methods->Log = &PipeWireHandler;
        methods->LogV = &PipeWireHandler;
        var log = (SpaLog*)NativeMemory.AllocZeroed((nuint)sizeof(SpaLog));
        log->Type = (byte*)Marshal.StringToCoTaskMemUTF8("Spa:Pointer:Interface:Log");
        log->Methods = methods;
        log->Level = 2; // errors and warnings
        ((delegate* unmanaged[Cdecl]<SpaLog*, void>)set)(log);
    }

    // The library's log as it lays it out: an interface (its type, version and methods) and the level it wants.
    [StructLayout(LayoutKind.Sequential)]
    private struct SpaLog
    {
        public byte* Type;
        public uint Version;
        public LogMethods* Methods;
        public void* Data;
        public uint Level;
    }

    // Version 0 of the methods: a message with its arguments after the format, or with them in a list.
    [StructLayout(LayoutKind.Sequential)]
    private struct LogMethods
    {
        public uint Version;
        public delegate* unmanaged[Cdecl]<void*, int, byte*, int, byte*, byte*, void> Log;
        public delegate* unmanaged[Cdecl]<void*, int, byte*, int, byte*, byte*, void> LogV;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void PipeWireHandler(void* self, int level, byte* file, int line, byte* function, byte* fmt) =>
        Keep($"PipeWire {Place(file, line, function)}: {Words(fmt)}");
}
