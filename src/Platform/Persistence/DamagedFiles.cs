using System.Globalization;

namespace Dollworks.Platform;

/// <summary>
/// Files that no longer read right are moved out of the way under a name of their own, for a grown-up to look at,
/// and only the newest few are kept, so damage that repeats never fills the folder or runs out of names.
/// </summary>
internal static class DamagedFiles
{
    public const int Kept = 5;
    /// <summary>Together the kept copies stay under this, though the newest is always kept.</summary>
    public const long KeptBytes = 4 << 20;

    public static string Prefix(string path) => path + ".damaged-";

    /// <summary>A fresh name: the time to the millisecond (so names sort by age), then this process and a few random letters.</summary>
    public static string NewName(string path) =>
        Prefix(path) + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>Moves whatever stands at <paramref name="path"/> (a file, a folder, a pipe) aside; null when it could not be moved.</summary>
    public static string? KeepAside(string path)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var aside = NewName(path);
            if (File.Exists(aside) || System.IO.Directory.Exists(aside) || DataFile.IsLink(aside)) continue;
            if (UnixFile.Supported)
            {
                if (!UnixFile.TryRename(path, aside, out _)) return null;
                Prune(path);
                return aside;
            }
            try
            {
                if (System.IO.Directory.Exists(path) && !DataFile.IsLink(path)) System.IO.Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                Prune(path);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || System.IO.Directory.Exists(aside)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Keeps the newest <see cref="Kept"/> copies within <see cref="KeptBytes"/>; the rest are removed.</summary>
    public static void Prune(string path)
    {
        try
        {
            var folder = new DirectoryInfo(Path.GetDirectoryName(path)!);
            // Files only: a folder once planted in the way is left for a grown-up to look at.
            var copies = folder.EnumerateFiles(Path.GetFileName(Prefix(path)) + "*")
                .OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
            long total = 0;
            for (int i = 0; i < copies.Count; i++)
            {
                total += copies[i].LinkTarget is null ? copies[i].Length : 0;
                if (i == 0 || (i < Kept && total <= KeptBytes)) continue;
                try { copies[i].Delete(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
