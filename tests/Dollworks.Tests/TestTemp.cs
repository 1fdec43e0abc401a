using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Dollworks.Tests;

/// <summary>
/// Every temporary file of a test run, the tests' own and those of the programs they start, goes into one folder of
/// the run's own, which is removed when the run ends: a run leaves nothing behind in the system's temporary folder.
/// </summary>
internal static class TestTemp
{
    public static string Folder { get; private set; } = "";

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The folder must be in place before any test asks for a temporary path.")]
    internal static void Begin()
    {
        Folder = Directory.CreateTempSubdirectory($"dollworks-tests-{Environment.ProcessId}-").FullName;
        // Open to every user as the system's own temporary folder is, for the tests that play as another user.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, (UnixFileMode)0b1_111_111_111);
        foreach (var name in new[] { "TMPDIR", "TMP", "TEMP" }) Environment.SetEnvironmentVariable(name, Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => End();
    }

    private static void End()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
