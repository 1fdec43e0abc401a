using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// A picture written where a script or the command line asked: only as a new file or over a regular one, never
/// through a link, always through a temporary file of its own renamed into place, so a half-written picture is
/// never seen. Folders are made only inside the shots folder, and never through a link there.
/// </summary>
public static class PictureFile
{
    /// <summary>Writes the picture; false, with the reason, when it was not written.</summary>
    public static bool TryWrite(string path, Action<Stream> write, string? shotsFolder, out string problem)
    {
        path = Path.GetFullPath(path);
        if (!PlainFile.Writable(path, out problem)) return false;
        var folder = Path.GetDirectoryName(path)!;
        var shots = shotsFolder is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(shotsFolder));
        bool inside = shots is not null && (folder == shots || folder.StartsWith(shots + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        if (inside && LinkBetween(shots!, folder) is { } link)
        {
            problem = $"'{link}' in the shots folder is a link";
            return false;
        }
        var tmp = DataFile.TemporaryPrefix(path) + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            if (!Directory.Exists(folder))
            {
                if (!inside)
                {
                    problem = $"its folder '{folder}' does not exist";
                    return false;
                }
                Directory.CreateDirectory(folder);
            }
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            // Looked at again just before: what stands there now is replaced by the rename, never written into.
            if (!PlainFile.Writable(path, out problem))
            {
                DataFile.TryDelete(tmp);
                return false;
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DataFile.TryDelete(tmp);
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>The first folder from the shots folder down to <paramref name="folder"/> that is a link, if any.</summary>
    private static string? LinkBetween(string shots, string folder)
    {
        var at = shots;
        if (DataFile.IsLink(at)) return null; // the shots folder itself is the player's choice, wherever it leads
        foreach (var part in Path.GetRelativePath(shots, folder).Split(Path.DirectorySeparatorChar))
        {
            if (part is "." or "") continue;
            at = Path.Combine(at, part);
            if (DataFile.IsLink(at)) return at;
        }
        return null;
    }
}
