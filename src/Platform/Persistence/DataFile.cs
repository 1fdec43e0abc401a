namespace Dollworks.Platform;

/// <summary>
/// Writing in the data folder without ever following a link someone planted there: fresh files are created
/// new (a link in the way is removed first), and files are put in place by renaming, which replaces a link.
/// </summary>
public static class DataFile
{
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Creates <paramref name="path"/> anew, removing whatever stood there, and opens it for writing.</summary>
    public static FileStream CreateFresh(string path, FileShare share = FileShare.None, int bufferSize = 4096)
    {
        File.Delete(path);
        var options = New(share);
        options.BufferSize = bufferSize;
        return new FileStream(path, options);
    }

    /// <summary>A file made new, for this user only: the data folder is the player's.</summary>
    internal static FileStreamOptions New(FileShare share, FileMode mode = FileMode.CreateNew, FileAccess access = FileAccess.Write)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataFolder.PrivateFile;
        return options;
    }

    /// <summary>The prefix of every temporary file written beside <paramref name="path"/>.</summary>
    public static string TemporaryPrefix(string path) => path + ".tmp-";

    /// <summary>
    /// Writes the bytes to a fresh temporary file beside <paramref name="path"/>, flushed to disk, and returns its
    /// name. The name is this write's own, so copies of the game writing at once never share one.
    /// </summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TemporaryPrefix(path) + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using var fs = new FileStream(tmp, New(FileShare.None));
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    /// <summary>Puts the bytes in place at <paramref name="path"/> through a temporary file; a failed write leaves no temporary behind.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, Action? beforeRename = null)
    {
        var tmp = WriteTemporary(path, bytes);
        try
        {
            beforeRename?.Invoke();
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
