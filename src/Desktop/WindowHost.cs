namespace Dollworks.Desktop;

/// <summary>The desktop window. (Drawing, sound and input arrive with the window host.)</summary>
public static class WindowHost
{
    public static int Run(Options options)
    {
        Console.Error.WriteLine("the window host is not built yet; run with --headless");
        return Program.RunHeadless(options with { Headless = true });
    }
}
