using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dollworks.Platform;

/// <summary>What stands at a path or behind an open file, as the kernel says it.</summary>
internal readonly record struct FileFacts(UnixFileType Type, uint Owner, UnixFileMode Mode, long Size, ulong Inode, uint DeviceMajor, uint DeviceMinor)
{
    public bool IsRegular => Type == UnixFileType.Regular;
}

internal enum UnixFileType { Other, Regular, Folder, Link, Pipe, Device, Socket }

/// <summary>
/// The few calls of the C library that the data folder needs on Linux and that .NET either lacks or makes
/// depend on a runtime switch: opening without following a link and without ever blocking on a pipe, asking
/// what an open file is and who owns it, and an advisory lock of our own that no setting turns off.
/// </summary>
internal static partial class UnixFile
{
    public static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private const int ORdOnly = 0, OCreat = 0x40, OExcl = 0x80, ONonBlock = 0x800, OCloExec = 0x80000;
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;
    private static int ODirectory => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x4000 : 0x10000;
    private const int LockExclusive = 2, LockNoWait = 4;
    private const int AtCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000, StatxBasic = 0x7ff;

    public const int ENoEnt = 2, EAccess = 13, EWouldBlock = 11, EIsDir = 21, ELoop = 40, ENxio = 6, EExist = 17;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, int mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(SafeFileHandle fd, string path, int flags, int mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Rename(string from, string to);

    /// <summary>Renames whatever stands at a path, a link, a folder or a pipe alike, never following it.</summary>
    public static bool TryRename(string from, string to, out int errno)
    {
        bool ok = Rename(from, to) == 0;
        errno = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    public static uint Me => GetEuid();

    /// <summary>
    /// Opens a file for reading without following a link and without waiting on a pipe or a device; with
    /// <paramref name="create"/> a missing file is made, readable and writable by this user only.
    /// </summary>
    public static SafeFileHandle? OpenForReading(string path, bool create, out int errno)
    {
        int flags = ORdOnly | ONoFollow | ONonBlock | OCloExec | (create ? OCreat : 0);
        int fd = Open(path, flags, 0b110_000_000);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Opens a folder, never through a link, for a lock on the folder itself.</summary>
    public static SafeFileHandle? OpenFolder(string path, out int errno)
    {
        int fd = Open(path, ORdOnly | ODirectory | ONoFollow | OCloExec, 0);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Makes a file that must not exist yet, for this user only.</summary>
    public static bool CreateNew(string path, out int errno)
    {
        int fd = Open(path, ORdOnly | OCreat | OExcl | ONoFollow | OCloExec, 0b110_000_000);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd >= 0) new SafeFileHandle(fd, ownsHandle: true).Dispose();
        return fd >= 0;
    }

    /// <summary>Takes an exclusive lock without waiting; false with EWOULDBLOCK while another holds it.</summary>
    public static bool TryLock(SafeFileHandle fd, out int errno)
    {
        bool ok = Flock(fd, LockExclusive | LockNoWait) == 0;
        errno = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    /// <summary>What stands at the path itself (a link is a link).</summary>
    public static FileFacts? AtPath(string path)
    {
        var buffer = new byte[256];
        return Statx(AtCwd, path, AtSymlinkNoFollow, StatxBasic, buffer) == 0 ? Facts(buffer) : null;
    }

    public static FileFacts? Of(SafeFileHandle fd)
    {
        var buffer = new byte[256];
        return Statx(fd, "", AtEmptyPath, StatxBasic, buffer) == 0 ? Facts(buffer) : null;
    }

    private static FileFacts Facts(byte[] b)
    {
        uint owner = BitConverter.ToUInt32(b, 20);
        int mode = BitConverter.ToUInt16(b, 28);
        var type = (mode & 0xF000) switch
        {
            0x8000 => UnixFileType.Regular,
            0x4000 => UnixFileType.Folder,
            0xA000 => UnixFileType.Link,
            0x1000 => UnixFileType.Pipe,
            0x2000 or 0x6000 => UnixFileType.Device,
            0xC000 => UnixFileType.Socket,
            _ => UnixFileType.Other,
        };
        return new(type, owner, (UnixFileMode)(mode & 0xFFF), BitConverter.ToInt64(b, 40), BitConverter.ToUInt64(b, 32),
            BitConverter.ToUInt32(b, 136), BitConverter.ToUInt32(b, 140));
    }

    public static string Describe(UnixFileType type) => type switch
    {
        UnixFileType.Folder => "it is a folder",
        UnixFileType.Link => "it is a link",
        UnixFileType.Pipe => "it is a pipe",
        UnixFileType.Device => "it is a device",
        UnixFileType.Socket => "it is a socket",
        _ => "it is not a regular file",
    };

    /// <summary>
    /// The owner of the process holding a lock on the file, from the kernel's list of locks; null when no lock
    /// on it is listed or the holder cannot be seen.
    /// </summary>
    public static (int Pid, uint Owner)? LockHolder(FileFacts file)
    {
        try
        {
            var key = $"{file.DeviceMajor:x2}:{file.DeviceMinor:x2}:{file.Inode}";
            foreach (var line in File.ReadLines("/proc/locks"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // "1: FLOCK  ADVISORY  WRITE 1234 08:01:5678 0 EOF"; a waiter's line starts with "->".
                int at = Array.IndexOf(parts, key);
                if (at < 1 || parts[0] == "->" || !int.TryParse(parts[at - 1], out var pid) || pid <= 0) continue;
                if (AtPath($"/proc/{pid}") is { } proc) return (pid, proc.Owner);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
