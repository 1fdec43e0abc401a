using System.Globalization;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// A window's play written down as it goes: always into the ring in the data folder (<c>last-play.txt</c>), and
/// into the file --record names. Both are flushed once a second. A run that ends in an error keeps the ring as
/// <c>play-TIME.txt</c> beside the log, and the log's last line names it.
/// </summary>
internal sealed class Recording : IDisposable
{
    /// <summary>At most this many kept plays stay in the data folder; older ones go as a new one comes.</summary>
    public const int KeptPlays = 10;

    private readonly Engine _engine;
    private readonly string _dataDir;
    private readonly PlayRing _ring;
    private readonly PlayFile? _file;
    private long _lastFlush = Environment.TickCount64;
    private bool _ended;

    public PlayRecorder Recorder { get; }

    private Recording(Engine engine, string dataDir, PlayRing ring, PlayFile? file)
    {
        _engine = engine;
        _dataDir = dataDir;
        _ring = ring;
        _file = file;
        Recorder = file is null ? new PlayRecorder(engine, Title, ring) : new PlayRecorder(engine, Title, ring, file);
        Recorder.Begin();
    }

    private static string Title => $"Dollworks {Program.GameVersion}";

    /// <summary>The recording of a player's run, begun on its loaded start scene before the first frame.</summary>
    public static Recording Start(Engine engine, Options options)
    {
        var dataDir = PrefStore.DataDirectory(options.DataDir);
        string? ringPath = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            ringPath = Path.Combine(dataDir, PlayRing.FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"the last play is kept in memory only: {ex.Message}");
        }
        PlayFile? file = null;
        if (options.Record is { } record)
        {
            if (PlainFile.Writable(record, out var problem)) file = PlayFile.Create(record, engine.Log);
            else engine.Log.Warn($"the play cannot be recorded into '{record}': {problem}");
        }
        return new Recording(engine, dataDir, new PlayRing(engine.Log, ringPath), file);
    }

    /// <summary>Called every frame: once a second, what was played goes to the files.</summary>
    public void Tick()
    {
        long now = Environment.TickCount64;
        if (now - _lastFlush < 1000) return;
        _lastFlush = now;
        Recorder.Flush();
    }

    /// <summary>
    /// The play ends with a "state" line; a recording window prints its state on the terminal, to compare with a
    /// replay's. After an error the ring is kept beside the log as a play of its own.
    /// </summary>
    public void End(bool failed)
    {
        if (_ended) return;
        _ended = true;
        Recorder.End();
        if (_file is not null) _engine.Log.Report(ScriptRunner.StateOf(_engine));
        if (failed || _engine.Log.Entries.Any(e => e.Level == LogLevel.Error)) Keep();
    }

    private void Keep()
    {
        var name = "play-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
        var path = Path.Combine(_dataDir, name);
        if (!_ring.KeepAs(path)) return;
        ForgetOldPlays();
        _engine.Log.Warn($"the play before this error is kept as {path} (it replays with --script)");
    }

    private void ForgetOldPlays()
    {
        try
        {
            var old = Directory.GetFiles(_dataDir, "play-*.txt").OrderDescending(StringComparer.Ordinal).Skip(KeptPlays);
            foreach (var path in old) DataFile.TryDelete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _ring.Dispose();
    }
}
