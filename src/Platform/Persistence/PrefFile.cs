using System.Globalization;
using System.Text;

namespace Dollworks.Platform;

internal enum FileState { Missing, Clean, Damaged, Refused, TooLarge, Unreadable }

internal sealed record PrefRead(FileState State, IReadOnlyDictionary<string, int> Values, string Problem = "")
{
    /// <summary>The file as it was read, for a file that read clean: what becomes the backup.</summary>
    public byte[] Bytes { get; init; } = [];
}

/// <summary>
/// The preference file's format, "key=value" a line, read defensively: only a regular file of sane size is opened
/// (never a link, a device, a pipe or a folder), and a line that does not parse makes the file damaged.
/// </summary>
internal static class PrefFile
{
    private static readonly Dictionary<string, int> None = [];

    public const string Grew = "it grew while it was read";

    private delegate int ReadAt(Span<byte> buffer, long offset);

    /// <summary>
    /// Reads the file without taking any lock on it (another user's lock must not keep the progress out) and
    /// without following a link or opening anything but a regular file.
    /// </summary>
    public static PrefRead Read(string path)
    {
        if (!UnixFile.Supported) return ReadShared(path);
        var at = UnixFile.AtPath(path);
        if (at is null) return File.Exists(path) || System.IO.Directory.Exists(path) ? new(FileState.Unreadable, None, "it could not be looked at") : new(FileState.Missing, None);
        if (!at.Value.IsRegular) return new(FileState.Refused, None, UnixFile.Describe(at.Value.Type));
        if (at.Value.Size > PrefStore.MaxFileBytes) return new(FileState.TooLarge, None, $"{at.Value.Size} bytes is too large");
        using var fd = UnixFile.OpenForReading(path, create: false, out int errno);
        if (fd is null)
        {
            return errno switch
            {
                UnixFile.ENoEnt => new(FileState.Missing, None),
                UnixFile.ELoop => new(FileState.Refused, None, "it is a link"),
                UnixFile.EAccess when at.Value.Owner != UnixFile.Me => new(FileState.Unreadable, None, $"it belongs to another user (uid {at.Value.Owner}) and this user may not read it"),
                UnixFile.EAccess => new(FileState.Unreadable, None, "this user may not read it"),
                _ => new(FileState.Unreadable, None, $"it could not be opened (error {errno})"),
            };
        }
        if (UnixFile.Of(fd) is not { } facts) return new(FileState.Unreadable, None, "it could not be looked at");
        if (!facts.IsRegular) return new(FileState.Refused, None, UnixFile.Describe(facts.Type));
        try
        {
            return FromBytes(facts.Size, (buffer, offset) => RandomAccess.Read(fd, buffer, offset));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(FileState.Unreadable, None, ex.Message);
        }
    }

    private static PrefRead ReadShared(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (info.LinkTarget is not null) return new(FileState.Refused, None, "it is a link");
            if (System.IO.Directory.Exists(path)) return new(FileState.Refused, None, "it is a folder");
            if (!info.Exists) return new(FileState.Missing, None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(FileState.Unreadable, None, ex.Message);
        }
        // Pipes and devices report no length: they are never opened, so they can neither block nor flood the start.
        if (info.Length == 0) return new(FileState.Damaged, None, "it is empty");
        if (info.Length > PrefStore.MaxFileBytes) return new(FileState.TooLarge, None, $"{info.Length} bytes is too large");
        try
        {
            // Sharing writes takes no lock on the file, so another's lock cannot keep it out.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            return FromBytes(fs.Length, (buffer, offset) => { fs.Position = offset; return fs.Read(buffer); });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(FileState.Unreadable, None, ex.Message);
        }
    }

    /// <summary>
    /// Reads a file of the given length into a buffer just as big, and one byte more to see it grow while it is
    /// read. A file that reads as nothing is empty, never a clean file without keys: an editor saving in place
    /// leaves it empty for a moment.
    /// </summary>
    private static PrefRead FromBytes(long length, ReadAt readAt)
    {
        if (length > PrefStore.MaxFileBytes) return new(FileState.TooLarge, None, $"{length} bytes is too large");
        var bytes = new byte[length + 1];
        int total = 0, n;
        while (total < bytes.Length && (n = readAt(bytes.AsSpan(total), total)) > 0) total += n;
        if (total > length) return new(FileState.Unreadable, None, Grew);
        if (total == 0) return new(FileState.Damaged, None, "it is empty");
        var read = Parse(bytes.AsSpan(0, total));
        return read.State == FileState.Clean ? read with { Bytes = bytes[..total] } : read;
    }

    /// <summary>The bytes of a file as its lines; a byte-order mark that some editors write is skipped.</summary>
    public static PrefRead Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        return Parse(Encoding.UTF8.GetString(bytes));
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static PrefRead Parse(string text)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        int bad = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            if (TryParseLine(line, out var key, out var value)) values[key] = value;
            else bad++;
        }
        if (bad > 0) return new(FileState.Damaged, values, $"{bad} unreadable line(s)");
        return new(FileState.Clean, values);
    }

    private static bool TryParseLine(string line, out string key, out int value)
    {
        key = ""; value = 0;
        if (line.Contains('\0')) return false;
        int eq = LastUnescaped(line, '=');
        if (eq <= 0) return false;
        // Hand-edited files may have spaces around '=' and at the end of the line.
        if (!int.TryParse(line.AsSpan(eq + 1).Trim(" \t"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return false;
        var rawKey = line[..eq];
        int end = rawKey.Length;
        while (end > 0 && rawKey[end - 1] is ' ' or '\t' && !IsEscaped(rawKey, end - 1)) end--;
        int start = 0;
        while (start < end && rawKey[start] is ' ' or '\t') start++;
        if (start == end) return false;
        return TryUnescape(rawKey[start..end], out key);
    }

    private static bool IsEscaped(string s, int i)
    {
        int slashes = 0;
        for (int j = i - 1; j >= 0 && s[j] == '\\'; j--) slashes++;
        return slashes % 2 == 1;
    }

    private static int LastUnescaped(string s, char c)
    {
        for (int i = s.Length - 1; i >= 0; i--)
            if (s[i] == c && !IsEscaped(s, i)) return i;
        return -1;
    }

    public static string Escape(string key)
    {
        var sb = new StringBuilder(key.Length);
        for (int i = 0; i < key.Length; i++)
        {
            char ch = key[i];
            // Spaces at either end would be taken for a hand-edit's padding.
            bool edge = (i == 0 || i == key.Length - 1) && ch is ' ' or '\t';
            sb.Append(ch switch
            {
                '\\' => @"\\",
                '=' => @"\=",
                '\n' => @"\n",
                '\r' => @"\r",
                '#' => @"\#",
                '\0' => @"\0",
                _ when edge => "\\" + ch,
                _ => ch.ToString(),
            });
        }
        return sb.ToString();
    }

    private static bool TryUnescape(string s, out string key)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) { key = ""; return false; }
            sb.Append(s[i] switch { 'n' => '\n', 'r' => '\r', '0' => '\0', _ => s[i] });
        }
        key = sb.ToString();
        return true;
    }
}
