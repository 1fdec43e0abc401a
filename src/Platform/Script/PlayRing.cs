using System.Text;

namespace Dollworks.Platform;

/// <summary>
/// The last ten minutes of a window's play, always kept as <c>last-play.txt</c> in the data folder, so a parent can
/// send it after something went wrong. It never passes <see cref="MaxBytes"/>: when the play outgrows the ten
/// minutes or the size, the oldest part goes, from a place marked between frames where a replay can start again
/// (a new scene, or every half minute with nothing held), and the file is written anew from there. Between cuts a
/// flush only adds the new lines. Input and frame lengths only: nothing about the player, and nothing is sent.
/// </summary>
public sealed class PlayRing : IPlayWriter, IDisposable
{
    public const string FileName = "last-play.txt";
    public const int MaxBytes = 256 * 1024;
    public const double KeepSeconds = 600;
    // After a cut the ring holds at most this much, so the next cut is a while away.
    private const int CutToBytes = MaxBytes * 3 / 4;
    // A cut for time waits till the oldest part is this much past the ten minutes.
    private const double TimeSlack = 60;

    private readonly Log _log;
    private readonly string? _path;
    private List<string> _start = [];
    private readonly List<(string Text, double Time)> _lines = [];
    private readonly List<(int Line, double Time, IReadOnlyList<string> Start)> _marks = [];
    private int _bytes, _written;
    private bool _rewrite = true, _broken;
    private double _startTime;
    private StreamWriter? _file;

    /// <summary>A ring written to <paramref name="path"/>, or kept only in memory when it is null.</summary>
    public PlayRing(Log log, string? path)
    {
        _log = log;
        _path = path;
    }

    /// <summary>How many bytes the file holds once flushed.</summary>
    public int Bytes => _bytes;

    /// <summary>The ring as the file has it after a flush.</summary>
    public string Text
    {
        get
        {
            var sb = new StringBuilder(_bytes);
            foreach (var line in _start) sb.Append(line).Append('\n');
            foreach (var (text, _) in _lines) sb.Append(text).Append('\n');
            return sb.ToString();
        }
    }

    public void Begin(IReadOnlyList<string> start)
    {
        _start = [.. start];
        _bytes = Size(_start);
    }

    public void Mark(IReadOnlyList<string> start, double time) => _marks.Add((_lines.Count, time, start));

    public void Write(string line, double time)
    {
        _lines.Add((line, time));
        _bytes += Encoding.UTF8.GetByteCount(line) + 1;
    }

    public void Flush()
    {
        double now = _lines.Count > 0 ? _lines[^1].Time : _startTime;
        if (_bytes > MaxBytes || (_marks.Count > 0 && now - _startTime > KeepSeconds + TimeSlack)) Cut(now);
        WriteFile();
    }

    /// <summary>Copies the ring as it stands to a file of its own (after a run that ended in an error); false, told, if it could not.</summary>
    public bool KeepAs(string path)
    {
        try
        {
            DataFile.Replace(path, new UTF8Encoding(false).GetBytes(Text));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"the last play could not be kept as '{path}': {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
    }

    /// <summary>
    /// Drops the oldest part: from the earliest mark that keeps at most ten minutes and leaves room to grow, else the
    /// latest mark; with no mark at all (a press held through the whole stretch), the lines themselves.
    /// </summary>
    private void Cut(double now)
    {
        int keepFrom = -1;
        for (int m = 0; m < _marks.Count && keepFrom < 0; m++)
        {
            var mark = _marks[m];
            if (now - mark.Time <= KeepSeconds && Size(mark.Start) + BytesFrom(mark.Line) <= CutToBytes) keepFrom = m;
        }
        if (keepFrom < 0) keepFrom = _marks.Count - 1;
        if (keepFrom >= 0)
        {
            var (line, time, start) = _marks[keepFrom];
            _start = [.. start];
            _startTime = time;
            _lines.RemoveRange(0, line);
            _marks.RemoveRange(0, keepFrom + 1);
            for (int m = 0; m < _marks.Count; m++) _marks[m] = _marks[m] with { Line = _marks[m].Line - line };
        }
        else
        {
            _start = [.. _start.Where(l => !l.StartsWith("# ...", StringComparison.Ordinal)), "# ... the play's older input went here; it was dropped to keep the file small"];
            _lines.Clear();
            _startTime = now;
        }
        _bytes = Size(_start) + BytesFrom(0);
        _rewrite = true;
    }

    private void WriteFile()
    {
        if (_path is null || _broken) return;
        try
        {
            if (_rewrite || _file is null)
            {
                // Written fresh under a name of its own, then renamed into place: a reader never sees half a ring.
                _file?.Dispose();
                _file = null;
                var fresh = DataFile.TemporaryPrefix(_path) + Environment.ProcessId;
                var writer = new StreamWriter(DataFile.CreateFresh(fresh, FileShare.Read | FileShare.Delete), new UTF8Encoding(false)) { NewLine = "\n" };
                foreach (var line in _start) writer.WriteLine(line);
                foreach (var (text, _) in _lines) writer.WriteLine(text);
                writer.Flush();
                File.Move(fresh, _path, overwrite: true);
                _file = writer;
                _rewrite = false;
            }
            else
            {
                for (int i = _written; i < _lines.Count; i++) _file.WriteLine(_lines[i].Text);
                _file.Flush();
            }
            _written = _lines.Count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Told once; the ring goes on in memory, so a run that ends in an error can still keep it elsewhere.
            _log.Warn($"the last play is not kept in '{_path}': {ex.Message}");
            Dispose();
            _broken = true;
        }
    }

    private int BytesFrom(int line)
    {
        int n = 0;
        for (int i = line; i < _lines.Count; i++) n += Encoding.UTF8.GetByteCount(_lines[i].Text) + 1;
        return n;
    }

    private static int Size(IEnumerable<string> lines) => lines.Sum(l => Encoding.UTF8.GetByteCount(l) + 1);
}
