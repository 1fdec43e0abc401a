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
    public static FileStream CreateFresh(string path, FileShare share = FileShare.None)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, share);
    }

    /// <summary>Writes the bytes to a fresh temporary file beside <paramref name="path"/>, flushed to disk, and returns its name.</summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = CreateFresh(tmp))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        return tmp;
    }
}
