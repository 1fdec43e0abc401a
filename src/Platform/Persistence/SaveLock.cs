using System.Diagnostics;

namespace Dollworks.Platform;

/// <summary>
/// The data folder's lock, "dollworks.lock", held by one save at a time for as long as that save takes: an OS
/// lock, so a copy of the game that dies holding it frees it at once. Copies wait their turn; none is refused.
/// </summary>
internal static class SaveLock
{
    /// <summary>A save takes milliseconds; a copy holding the lock this long is stuck, and the save goes on without it.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Takes the lock, waiting while another copy saves. Null, with the reason, when it cannot be had: the lock is
    /// a folder or unreadable, the folder refuses it, or another copy held it past <see cref="LongestWait"/>.
    /// </summary>
    public static FileStream? Take(string directory, out string problem)
    {
        var path = Path.Combine(directory, PrefStore.LockName);
        long giveUp = Stopwatch.GetTimestamp() + (long)(LongestWait.TotalSeconds * Stopwatch.Frequency);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (DataFile.IsLink(path)) File.Delete(path);
                // Read access is enough for the lock, so a read-only lock file still serves.
                var held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, bufferSize: 0);
                problem = "";
                return held;
            }
            catch (IOException ex) when (HeldByAnother(ex))
            {
                if (Stopwatch.GetTimestamp() > giveUp)
                {
                    problem = $"another copy of the game held it for more than {LongestWait.TotalSeconds:0} s";
                    return null;
                }
                Thread.Sleep(Math.Min(1 + attempt, 10));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
                return null;
            }
        }
    }

    // Linux reports the lock taken as EWOULDBLOCK (11), macOS as 35, Windows as a sharing or lock violation.
    private static bool HeldByAnother(IOException ex) =>
        ex.HResult is 11 or 35 || (ex.HResult & 0xFFFF) is 32 or 33 && (ex.HResult >>> 16) == 0x8007;
}
