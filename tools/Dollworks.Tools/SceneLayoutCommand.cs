/*
 * Gathers the JSON files named by the arguments, passes each one's text through
 * SceneLayout.Format, then rewrites or reports those whose text differs. Paths are all resolved
 * before the first file is read, so a mistyped one returns 2 with nothing rewritten.
 */
using Dollworks.Platform;

namespace Dollworks.Tools;

/// <summary>
/// <c>scenes</c> lays out every scene file (scenes, prefabs, art, sounds, clips) in place;
/// <c>scenes --check</c> changes nothing and lists the files it would change, failing when there are any.
/// </summary>
public static class SceneLayoutCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        bool check = args.Contains("--check");
        var paths = args.Where(a => a != "--check").ToList();
        if (paths.Count == 0) paths.Add(ContentLibrary.Locate() ?? "scenes");
        var files = new List<string>();
        foreach (var path in paths)
        {
            // Sorted because enumeration order is not guaranteed; the order holds within one
            // folder, while arguments keep their own sequence.
            if (Directory.Exists(path)) files.AddRange(Directory.EnumerateFiles(path, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            else if (File.Exists(path)) files.Add(path);
            else { output.WriteLine($"scenes: no file or folder '{path}'"); return 2; }
        }
        int changed = 0, failed = 0;
        foreach (var path in files)
        {
            var file = Path.GetRelativePath(Directory.GetCurrentDirectory(), path);
            var text = File.ReadAllText(file);
            string laidOut;
            // A file that fails with either of these exceptions is left as it was and the rest
            // still run; other exceptions end the command.
            try { laidOut = SceneLayout.Format(text, file); }
            catch (Exception ex) when (ex is SceneDataException or InvalidOperationException)
            {
                output.WriteLine($"scenes: {ex.Message}");
                failed++;
                continue;
            }
            if (laidOut == text) continue;
            changed++;
            if (check) output.WriteLine($"scenes: {file} has lines over {SceneLayout.Width} characters");
            else
            {
                File.WriteAllText(file, laidOut);
                output.WriteLine($"scenes: laid out {file}");
            }
        }
        if (check && changed > 0)
            output.WriteLine($"scenes: {changed} file(s) need laying out: dotnet run --project tools/Dollworks.Tools -- scenes");
        // Two changed files and no failures give 1 with --check but 0 without it, since they have
        // then been rewritten.
        return failed > 0 || (check && changed > 0) ? 1 : 0;
    }
}
