using System.Diagnostics;

namespace Dollworks.Platform;

/// <summary>
/// The data folder's lock, "dollworks.lock", held by one save at a time for as long as that save takes: an OS
/// lock of the file, so a copy of the game that dies holding it frees it at once. It is only ever tried, never
/// waited for: a save that finds it held keeps its changes and tries again later. A lock that cannot be used
/// (a folder, a pipe, a device or a link in its place, a file of another user, one another user holds) is moved
/// aside and made anew, under a lock of the folder itself so two copies never mend it at once.
/// </summary>
internal sealed class SaveLock : IDisposable
{
    public enum Outcome { Held, Busy, Failed }

    /// <summary>How long one try at the lock may go on: a fraction of a frame.</summary>
    public const int ShortTryMs = 4;

    private readonly IDisposable _handle;

    private SaveLock(IDisposable handle) => _handle = handle;

    public void Dispose() => _handle.Dispose();

    /// <summary>
    /// Waits up to <paramref name="wait"/> (a second by default) for the lock, for work a grown-up asked for that is
    /// no frame's (moving a folder aside); null, with the reason, when it could not be had.
    /// </summary>
    public static SaveLock? Take(string directory, out string problem, TimeSpan? wait = null)
    {
        long giveUp = Stopwatch.GetTimestamp() + (long)((wait ?? TimeSpan.FromSeconds(1)).TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            var held = TryTake(directory, _ => { }, out var outcome, out problem);
            if (held is not null || outcome != Outcome.Busy) return held;
            if (Stopwatch.GetTimestamp() > giveUp)
            {
                problem = "another copy of the game holds it";
                return null;
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// One try at the lock, for a few milliseconds at most (none when not <paramref name="brief"/>). Busy while
    /// another copy of the game holds it; Failed, with the reason, when it cannot be had and could not be mended.
    /// <paramref name="mended"/> hears of a lock that was made anew.
    /// </summary>
    public static SaveLock? TryTake(string directory, Action<string> mended, out Outcome outcome, out string problem, bool brief = true)
    {
        var path = Path.Combine(directory, PrefStore.LockName);
        problem = "";
        if (!UnixFile.Supported) return TryTakeShared(path, mended, out outcome, ref problem);
        // A copy found holding it a moment ago is likely holding it still: then one look, no waiting at all.
        long giveUp = Stopwatch.GetTimestamp() + (brief ? Stopwatch.Frequency * ShortTryMs / 1000 : 0);
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var held = TryOnce(path, out outcome, out problem, out var unusable);
            if (held is not null) return held;
            if (unusable is not null)
            {
                if (!Mend(directory, path, unusable, mended, out outcome, out problem)) return null;
                continue;
            }
            if (outcome != Outcome.Busy || Stopwatch.GetTimestamp() > giveUp) return null;
            // Another copy's save takes a few milliseconds, and a process being started holds a copy of the
            // lock for a moment before it runs its program: a short try sees most of them through.
            Thread.Sleep(1);
        }
        outcome = Outcome.Failed;
        problem = "it kept changing while it was taken";
        return null;
    }

    private static SaveLock? TryOnce(string path, out Outcome outcome, out string problem, out string? unusable)
    {
        outcome = Outcome.Failed;
        problem = "";
        unusable = null;
        uint me = UnixFile.Me;
        // Looked at before it is opened: a pipe, a device or a folder is never opened for reading.
        if (UnixFile.AtPath(path) is { } at && Unusable(at, me) is { } why)
        {
            unusable = why;
            return null;
        }
        var fd = UnixFile.OpenForReading(path, create: true, out int errno);
        if (fd is null)
        {
            if (errno is UnixFile.EAccess or UnixFile.ELoop or UnixFile.EIsDir or UnixFile.ENxio) unusable = errno == UnixFile.EAccess ? "this user may not read it" : "it is not a regular file";
            else problem = $"it could not be opened (error {errno})";
            return null;
        }
        // Whatever was opened in a race is looked at again.
        if (UnixFile.Of(fd) is not { } opened || Unusable(opened, me) is not null)
        {
            fd.Dispose();
            unusable = "it is not a regular file of this user";
            return null;
        }
        if (!UnixFile.TryLock(fd, out errno))
        {
            fd.Dispose();
            if (errno != UnixFile.EWouldBlock)
            {
                problem = $"it could not be locked (error {errno})";
                return null;
            }
            if (HeldByAnotherUser(opened, me) is { } holder) unusable = holder;
            else outcome = Outcome.Busy;
            return null;
        }
        // Locked, but is it still the file at the name? A copy mending the lock may have just made it anew.
        if (UnixFile.AtPath(path) is not { } now || now.Inode != opened.Inode || now.DeviceMajor != opened.DeviceMajor || now.DeviceMinor != opened.DeviceMinor)
        {
            fd.Dispose();
            outcome = Outcome.Busy;
            return null;
        }
        outcome = Outcome.Held;
        return new SaveLock(fd);
    }

    private static string? Unusable(FileFacts facts, uint me) =>
        !facts.IsRegular ? UnixFile.Describe(facts.Type)
        : facts.Owner != me ? $"it belongs to another user (uid {facts.Owner})"
        : null;

    private static string? HeldByAnotherUser(FileFacts facts, uint me) =>
        UnixFile.LockHolder(facts) is { } holder && holder.Owner != me ? $"another user (uid {holder.Owner}, process {holder.Pid}) holds it" : null;

    /// <summary>Moves an unusable lock aside and makes a fresh one, under the folder's own lock; false when it could not.</summary>
    private static bool Mend(string directory, string path, string why, Action<string> mended, out Outcome outcome, out string problem)
    {
        outcome = Outcome.Failed;
        using var folder = UnixFile.OpenFolder(directory, out int errno);
        if (folder is null)
        {
            problem = $"the lock could not be used ({why}) and the folder could not be opened to mend it (error {errno})";
            return false;
        }
        if (!UnixFile.TryLock(folder, out errno))
        {
            // Another copy is mending it this moment.
            outcome = errno == UnixFile.EWouldBlock ? Outcome.Busy : Outcome.Failed;
            problem = $"the lock could not be used ({why})";
            return false;
        }
        // Looked at again under the folder's lock: another copy may have mended it already.
        uint me = UnixFile.Me;
        var at = UnixFile.AtPath(path);
        bool stillBad = at is { } facts && (Unusable(facts, me) is not null || HeldByAnotherUser(facts, me) is not null);
        if (stillBad)
        {
            var aside = DamagedFiles.KeepAside(path);
            if (aside is null)
            {
                problem = $"the lock could not be used ({why}) and could not be moved aside";
                return false;
            }
            mended($"the lock '{path}' could not be used ({why}); it was moved aside as '{aside}' and made anew");
        }
        if (!UnixFile.CreateNew(path, out errno) && errno != UnixFile.EExist)
        {
            problem = $"the lock could not be made anew (error {errno})";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>Where the C library's calls are not used: the runtime's own file sharing, tried once.</summary>
    private static SaveLock? TryTakeShared(string path, Action<string> mended, out Outcome outcome, ref string problem)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                if (System.IO.Directory.Exists(path) || DataFile.IsLink(path))
                {
                    var aside = DamagedFiles.KeepAside(path);
                    if (aside is null) break;
                    mended($"the lock '{path}' could not be used (it is not a regular file); it was moved aside as '{aside}' and made anew");
                }
                var held = new FileStream(path, DataFile.New(FileShare.None, FileMode.OpenOrCreate, FileAccess.Read));
                outcome = Outcome.Held;
                return new SaveLock(held);
            }
            catch (IOException ex) when (HeldByAnother(ex))
            {
                outcome = Outcome.Busy;
                problem = "another copy of the game holds it";
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
            }
        }
        outcome = Outcome.Failed;
        if (problem.Length == 0) problem = "it could not be made anew";
        return null;
    }

    // macOS reports the lock taken as EWOULDBLOCK (35), Windows as a sharing or lock violation.
    private static bool HeldByAnother(IOException ex) =>
        ex.HResult is 11 or 35 || (ex.HResult & 0xFFFF) is 32 or 33 && (ex.HResult >>> 16) == 0x8007;
}
