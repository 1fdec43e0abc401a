using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Dollworks.Tests.Desktop;

/// <summary>
/// A private Wayland desktop for a test, on a headless output of <see cref="Width"/> by <see cref="Height"/>:
/// weston (which runs as anyone), or sway, which takes scripted pointer and keyboard input but refuses to run as
/// root, so as root it runs as a user of its own made for the tests.
/// </summary>
public sealed partial class Compositor : IDisposable
{
    public const int Width = 1280, Height = 800;
    public const string SwayUser = "dollworks-desk";

    private readonly Process _server;
    private readonly StringBuilder _said = new();

    /// <summary>The folder of the desktop's sockets (its XDG_RUNTIME_DIR).</summary>
    public string RuntimeDir { get; }
    /// <summary>The full path of the Wayland socket, as WAYLAND_DISPLAY may give it.</summary>
    public string Socket { get; private set; } = "";
    /// <summary>sway's control socket (SWAYSOCK); none for weston.</summary>
    public string? ControlSocket { get; private set; }

    public static string? WestonPath => VirtualScreen.OnPath("weston");
    public static string? SwayPath => VirtualScreen.OnPath("sway");
    public static bool IsRoot => geteuid() == 0;

    [LibraryImport("libc")]
    private static partial uint geteuid();

    private Compositor(string program, Func<string, string[]> args, (string, string)[] environment, string? user)
    {
        RuntimeDir = Directory.CreateTempSubdirectory("dollworks-wayland-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo(user is null ? program : "setpriv") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (user is not null)
        {
            Run("chown", user, RuntimeDir);
            foreach (var a in new[] { $"--reuid={user}", $"--regid={user}", "--clear-groups", "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args(RuntimeDir)) psi.ArgumentList.Add(a);
        // Nothing of the test's own desktop: its sockets and display belong to another session.
        psi.Environment.Clear();
        psi.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        psi.Environment["HOME"] = RuntimeDir;
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_said) _said.AppendLine(e.Data); };
        _server.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_said) _said.AppendLine(e.Data); };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
    }

    /// <summary>weston's headless backend with its desktop shell.</summary>
    public static Compositor Weston()
    {
        var c = new Compositor(WestonPath!, _ => ["--backend=headless-backend.so", "--socket=wayland-dollworks", $"--width={Width}", $"--height={Height}", "--idle-time=0"], [], null);
        c.AwaitSockets(control: false);
        return c;
    }

    /// <summary>
    /// sway's headless backend, software drawn, without X; the game's window floats (kept at the size it asks for
    /// and placed by sway) and the pointer never moves the focus by itself.
    /// </summary>
    public static Compositor Sway()
    {
        string? user = null;
        if (IsRoot)
        {
            if (Run("id", "-u", SwayUser) != 0 && Run("useradd", "--system", "--no-create-home", "--shell", "/usr/sbin/nologin", SwayUser) != 0)
                throw new InvalidOperationException($"could not make the user {SwayUser} for sway");
            user = SwayUser;
        }
        string[] Args(string dir)
        {
            var config = Path.Combine(dir, "sway.conf");
            File.WriteAllLines(config, [
                $"output HEADLESS-1 resolution {Width}x{Height} position 0 0",
                "xwayland disable",
                "focus_follows_mouse no",
                "for_window [app_id=\"dollworks\"] floating enable",
            ]);
            return ["--config", config];
        }
        var c = new Compositor(SwayPath!, Args, [("WLR_BACKENDS", "headless"), ("WLR_HEADLESS_OUTPUTS", "1"), ("WLR_LIBINPUT_NO_DEVICES", "1"), ("WLR_RENDERER", "pixman")], user);
        c.AwaitSockets(control: true);
        return c;
    }

    private void AwaitSockets(bool control)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60) && !_server.HasExited)
        {
            var files = Directory.GetFiles(RuntimeDir);
            Socket = files.FirstOrDefault(f => Path.GetFileName(f).StartsWith("wayland-", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal)) ?? "";
            ControlSocket = files.FirstOrDefault(f => Path.GetFileName(f).StartsWith("sway-ipc.", StringComparison.Ordinal));
            if (Socket.Length > 0 && (!control || ControlSocket is not null)) return;
            Thread.Sleep(20);
        }
        throw Failed($"the compositor did not open its sockets in {RuntimeDir} ({(_server.HasExited ? "it ended" : "waited 60 seconds")})");
    }

    /// <summary>The environment a Wayland client of this desktop runs in.</summary>
    public (string Name, string Value)[] ClientEnvironment => [("XDG_RUNTIME_DIR", RuntimeDir), ("WAYLAND_DISPLAY", Socket)];

    /// <summary>Runs a program to its end; its exit code (what it said, on failure, in <paramref name="said"/>).</summary>
    public static int Run(string program, params string[] args) => Run(program, args, [], out _);

    public static int Run(string program, string[] args, (string Name, string Value)[] environment, out string said)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); said = "did not finish in 30 seconds"; return -1; }
        said = output.Result + error.Result;
        return p.ExitCode;
    }

    private InvalidOperationException Failed(string what)
    {
        Dispose();
        lock (_said) return new InvalidOperationException($"{what}:\n{_said}");
    }

    public void Dispose()
    {
        VirtualScreen.End(_server);
        try { Directory.Delete(RuntimeDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
