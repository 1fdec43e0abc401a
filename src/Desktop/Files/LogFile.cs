using System.Globalization;
using System.Runtime.InteropServices;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The log file in the data folder, the previous run's kept as <c>dollworks.log.1</c>. Its first line names the
/// version, the platform and the renderer; lines that come before the renderer is known wait for it. The file
/// is a convenience: one that cannot be written (a full disk) is one warning on the terminal, and the game plays.
/// </summary>
public sealed class LogFile
{
    private readonly StreamWriter _writer;
    private readonly Log _log;
    private readonly string _path;
    private readonly object _gate = new();
    private List<string>? _waiting = [];
    private bool _broken;

    private LogFile(StreamWriter writer, Log log, string path) => (_writer, _log, _path) = (writer, log, path);

    public static LogFile? TryOpen(Log log, string dataDir)
    {
        try
        {
            DataFolder.Prepare(dataDir, log);
            var path = Path.Combine(dataDir, "dollworks.log");
            // Renames and fresh files only: a link planted at any of the names is replaced, never written through.
            try { if (File.Exists(path) && !DataFile.IsLink(path)) File.Move(path, path + ".1", overwrite: true); }
            catch (FileNotFoundException) { } // another copy starting at this moment moved it first
            // Made under a name of its own and renamed into place, so copies starting together never collide.
            var fresh = DataFile.TemporaryPrefix(path) + Environment.ProcessId;
            // No buffer of the file's own: a line the disk refused is never kept to be written again when it is closed.
            var stream = DataFile.CreateFresh(fresh, FileShare.Read | FileShare.Delete, bufferSize: 0);
            File.Move(fresh, path, overwrite: true);
            var file = new LogFile(new StreamWriter(stream) { AutoFlush = true }, log, path);
            // The file says when; the terminal stays the plain lines that scripts and tests read.
            // The same calendar and separators in every locale (a Thai one would count the years otherwise).
            log.AddSink(e => file.Write(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {e}")));
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"no log file in '{dataDir}': {ex.Message}");
            return null;
        }
    }

    /// <summary>The first line, once the renderer is known ("none" headless); what waited for it follows.</summary>
    public void Begin(string renderer)
    {
        lock (_gate)
        {
            if (_waiting is null) return;
            var waiting = _waiting;
            _waiting = null;
            Put(FirstLine(renderer));
            foreach (var line in waiting) Put(line);
        }
    }

    public static string FirstLine(string renderer) =>
        $"Dollworks {Program.GameVersion} on {RuntimeInformation.RuntimeIdentifier} ({RuntimeInformation.OSDescription}, .NET {Environment.Version}), renderer: {renderer}";

    private void Write(string line)
    {
        lock (_gate)
        {
            if (_waiting is not null) _waiting.Add(line);
            else Put(line);
        }
    }

    private void Put(string line)
    {
        if (_broken) return;
        try { _writer.WriteLine(line); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _broken = true;
            try { _writer.Dispose(); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            _log.Warn($"the log file '{_path}' could not be written ({ex.Message}); the game goes on without it");
        }
    }
}
