namespace Dollworks.Tools;

/// <summary>
/// <c>lines</c> lists every line of C# wider than the house width (the <c>max_line_length</c> that .editorconfig gives
/// <c>*.cs</c>), as <c>file:line: N characters</c>, and fails when there is any. The formatter keeps the rest of the
/// style but wraps nothing, so a wide line is wrapped by hand where it reads best.
/// </summary>
public static class LineWidthCommand
{
    private static readonly string[] Skipped = ["bin", "obj", ".git"];

    public static int Run(string[] args, TextWriter output)
    {
        var root = args.Length > 0 ? args[0] : Root(Directory.GetCurrentDirectory());
        if (root is null || !Directory.Exists(root)) { output.WriteLine($"lines: no folder '{root ?? "(the repository)"}'"); return 2; }
        int width = Width(Path.Combine(root, ".editorconfig"));
        int wide = 0;
        foreach (var file in Sources(root))
        {
            int n = 0;
            foreach (var line in File.ReadLines(file))
            {
                n++;
                if (line.Length <= width) continue;
                wide++;
                output.WriteLine($"lines: {Path.GetRelativePath(root, file)}:{n}: {line.Length} characters");
            }
        }
        output.WriteLine(wide > 0 ? $"lines: {wide} line(s) of C# over {width} characters: wrap them" : $"lines: every line of C# fits in {width} characters");
        return wide > 0 ? 1 : 0;
    }

    /// <summary>The repository holding this folder: the nearest one up with the solution in it.</summary>
    public static string? Root(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dollworks.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>The width .editorconfig gives C# files; 160 when it gives none.</summary>
    public static int Width(string editorconfig)
    {
        int width = 160;
        if (!File.Exists(editorconfig)) return width;
        bool forCs = false;
        foreach (var raw in File.ReadLines(editorconfig))
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) forCs = line == "[*.cs]";
            else if (forCs && line.Split('=', 2) is [var key, var value] && key.Trim() == "max_line_length" && int.TryParse(value.Trim(), out var w))
                width = w;
        }
        return width;
    }

    private static IEnumerable<string> Sources(string dir)
    {
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs").Order(StringComparer.Ordinal)) yield return file;
        foreach (var sub in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
        {
            if (Skipped.Contains(Path.GetFileName(sub))) continue;
            foreach (var file in Sources(sub)) yield return file;
        }
    }
}
