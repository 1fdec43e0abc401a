using System.Text;

namespace Dollworks.Platform;

/// <summary>
/// A recording asked for on the command line, written as it goes and handed to the system at every flush (the
/// window flushes once a second), so a run that is killed leaves its play up to the last second.
/// </summary>
public sealed class PlayFile : IPlayWriter, IDisposable
{
    private readonly Log _log;
    private readonly string _path;
    private StreamWriter? _writer;

    private PlayFile(Log log, string path, StreamWriter writer)
    {
        _log = log;
        _path = path;
        _writer = writer;
    }

    /// <summary>A fresh file at the path (whatever stood there is replaced, never written through); null, told, if it cannot be made.</summary>
    public static PlayFile? Create(string path, Log log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = DataFile.CreateFresh(path, FileShare.Read | FileShare.Delete);
            return new PlayFile(log, path, new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warn($"the play cannot be recorded into '{path}': {ex.Message}");
            return null;
        }
    }

    public void Begin(IReadOnlyList<string> start)
    {
        foreach (var line in start) Write(line, 0);
    }

    public void Mark(IReadOnlyList<string> start, double time) { }

    public void Write(string line, double time) => Try(w => w.WriteLine(line));

    public void Flush() => Try(w => w.Flush());

    public void Dispose()
    {
        Flush();
        _writer?.Dispose();
        _writer = null;
    }

    // A full disk stops the recording with one warning; the game goes on.
    private void Try(Action<StreamWriter> act)
    {
        if (_writer is null) return;
        try { act(_writer); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"the recording '{_path}' stopped: {ex.Message}");
            try { _writer.Dispose(); } catch (IOException) { }
            _writer = null;
        }
    }
}
