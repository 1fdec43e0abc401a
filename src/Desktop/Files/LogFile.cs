using System.Globalization;
using System.Runtime.InteropServices;
using Dollworks.Platform;

namespace Dollworks.Desktop;

/// <summary>
/// The log file in the data folder, the previous run's kept as <c>dollworks.log.1</c>. Its first line names the
/// version, the platform and the renderer; lines that come before the renderer is known wait for it.
/// </summary>
public sealed class LogFile
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private List<string>? _waiting = [];

    private LogFile(StreamWriter writer) => _writer = writer;

    public static LogFile? TryOpen(Log log, string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "dollworks.log");
            // Renames and fresh files only: a link planted at any of the names is replaced, never written through.
            try { if (File.Exists(path) && !DataFile.IsLink(path)) File.Move(path, path + ".1", overwrite: true); }
            catch (FileNotFoundException) { } // another copy starting at this moment moved it first
            // Made under a name of its own and renamed into place, so copies starting together never collide.
            var fresh = DataFile.TemporaryPrefix(path) + Environment.ProcessId;
            var stream = DataFile.CreateFresh(fresh, FileShare.Read | FileShare.Delete);
            File.Move(fresh, path, overwrite: true);
            var file = new LogFile(new StreamWriter(stream) { AutoFlush = true });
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
            _writer.WriteLine(FirstLine(renderer));
            foreach (var line in _waiting) _writer.WriteLine(line);
            _waiting = null;
        }
    }

    public static string FirstLine(string renderer) =>
        $"Dollworks {Program.GameVersion} on {RuntimeInformation.RuntimeIdentifier} ({RuntimeInformation.OSDescription}, .NET {Environment.Version}), renderer: {renderer}";

    private void Write(string line)
    {
        lock (_gate)
        {
            if (_waiting is not null) _waiting.Add(line);
            else _writer.WriteLine(line);
        }
    }
}
