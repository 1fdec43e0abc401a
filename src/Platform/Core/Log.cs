namespace Dollworks.Platform;

/// <summary>The engine log. Keeps every entry for tests and forwards each line to the sinks (stdout, log file).</summary>
public sealed class Log
{
    private readonly List<LogEntry> _entries = [];
    private readonly List<Action<LogEntry>> _sinks = [];

    public IReadOnlyList<LogEntry> Entries => _entries;
    public IEnumerable<string> Lines => _entries.Select(e => e.ToString());

    /// <summary>Keep at most this many entries in memory; a long session must not grow without bound.</summary>
    public int Capacity { get; set; } = 20_000;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warn(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Report(string text) => Write(LogLevel.Report, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 2);
        _entries.Add(entry);
        foreach (var sink in _sinks)
        {
            try { sink(entry); } catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    public bool Contains(string line) => _entries.Any(e => e.ToString() == line);
    public int Count(string line) => _entries.Count(e => e.ToString() == line);
    public void Clear() => _entries.Clear();
}
