using System.Globalization;
using System.Text;

namespace Dollworks.Platform;

/// <summary>
/// Whole numbers under string keys that survive restarts; a key never written reads as 0.
/// Each change is written at once, safely: a temporary file is flushed to disk and renamed over the old one,
/// and the previous file is kept as a backup. A damaged file is kept aside, the readable lines are used,
/// and the game goes on.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.txt";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _writeFailed;
    // A file that exists but cannot be read is never overwritten: it may still hold the player's progress.
    private bool _protectFile;

    private PrefStore(string? directory, Log log)
    {
        Directory = directory;
        _log = log;
    }

    /// <summary>The folder the store lives in, or null for a store kept in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public IReadOnlyDictionary<string, int> Values => _values;

    public static PrefStore InMemory(Log log) => new(null, log);

    public static PrefStore Open(string directory, Log log)
    {
        var store = new PrefStore(directory, log);
        store.Load();
        return store;
    }

    public int GetInt(string key) => _values.GetValueOrDefault(key);
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && !_writeFailed) return;
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        var path = FilePath!;
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"preferences in '{path}' could not be read ({ex.Message}); starting without them, and the file is left untouched this session");
            _protectFile = true;
            return;
        }
        int bad = 0, lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (TryParseLine(line, out var key, out var value)) _values[key] = value;
            else bad++;
        }
        if (bad == 0) return;
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Copy(path, aside, overwrite: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { aside = "(could not be kept)"; }
        _log.Warn($"preferences in '{path}' were damaged ({bad} unreadable line(s)); kept {_values.Count} value(s), the damaged file is kept as '{aside}'");
        Save();
    }

    private static bool TryParseLine(string line, out string key, out int value)
    {
        key = ""; value = 0;
        int eq = LastUnescaped(line, '=');
        if (eq <= 0) return false;
        if (!int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return false;
        return TryUnescape(line[..eq], out key);
    }

    private static int LastUnescaped(string s, char c)
    {
        for (int i = s.Length - 1; i >= 0; i--)
        {
            if (s[i] != c) continue;
            int slashes = 0;
            for (int j = i - 1; j >= 0 && s[j] == '\\'; j--) slashes++;
            if (slashes % 2 == 0) return i;
        }
        return -1;
    }

    private static string Escape(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (var ch in key)
            sb.Append(ch switch { '\\' => @"\\", '=' => @"\=", '\n' => @"\n", '\r' => @"\r", '#' => @"\#", _ => ch.ToString() });
        return sb.ToString();
    }

    private static bool TryUnescape(string s, out string key)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) { key = ""; return false; }
            sb.Append(s[i] switch { 'n' => '\n', 'r' => '\r', _ => s[i] });
        }
        key = sb.ToString();
        return true;
    }

    private void Save()
    {
        if (Directory is null || _protectFile) return;
        var path = FilePath!;
        var tmp = path + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var sb = new StringBuilder("# Dollworks preferences: key=value, one per line\n");
            foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                sb.Append(Escape(k)).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
            File.Move(tmp, path, overwrite: true);
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) _log.Warn($"preferences could not be saved to '{path}' ({ex.Message}); progress is kept for this session");
            _writeFailed = true;
        }
    }

    /// <summary>The game's data folder: --data-dir, else DOLLWORKS_DATA_DIR, else the user's application-data folder.</summary>
    public static string DataDirectory(string? fromCommandLine, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        var env = (environment ?? Environment.GetEnvironmentVariable)("DOLLWORKS_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "dollworks");
    }
}
