using System.Text;
using Dollworks.Platform;
using SDL;

namespace Dollworks.Desktop;

/// <summary>
/// Files the player names or the game brings (a script, a font, a picture to write), opened only when they are
/// what they claim to be: a regular file of sane size. A pipe, a device or a folder is never opened, so it can
/// neither block the game nor flood it; asking what a path is opens nothing.
/// </summary>
public static unsafe class PlainFile
{
    public enum Kind { Missing, File, Folder, Other }

    /// <summary>What stands at the path, following links (a dangling link is missing).</summary>
    public static Kind Of(string path)
    {
        SDL_PathInfo info;
        if (!SDL3.SDL_GetPathInfo(path, &info)) return Kind.Missing;
        return info.type switch
        {
            SDL_PathType.SDL_PATHTYPE_FILE => Kind.File,
            SDL_PathType.SDL_PATHTYPE_DIRECTORY => Kind.Folder,
            SDL_PathType.SDL_PATHTYPE_NONE => Kind.Missing,
            _ => Kind.Other,
        };
    }

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>, or null and what kept it from being read.</summary>
    public static byte[]? Read(string path, long maxBytes, out string problem)
    {
        switch (Of(path))
        {
            case Kind.Missing: problem = DataFile.IsLink(path) ? "it is a link to nothing" : "there is no such file"; return null;
            case Kind.Folder: problem = "it is a folder"; return null;
            case Kind.Other: problem = "it is not a regular file (a pipe or a device?)"; return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            long length = fs.Length;
            if (length > maxBytes) { problem = $"it is {length:N0} bytes, more than {maxBytes:N0}"; return null; }
            // Read to its end but never past the limit: a file of the system may say 0 and hold more. The buffer is
            // exactly as long as the file says, so a font is held once and not copied; one byte more is asked for to
            // see that it really ended there.
            var bytes = new byte[length > 0 ? length : 4096];
            int total = 0;
            while (true)
            {
                if (total == bytes.Length)
                {
                    int more = fs.ReadByte();
                    if (more < 0) break;
                    if (total + 1 > maxBytes) { problem = $"it holds more than {maxBytes:N0} bytes"; return null; }
                    Array.Resize(ref bytes, (int)Math.Min(maxBytes + 1, bytes.Length * 2L + 4096));
                    bytes[total++] = (byte)more;
                    continue;
                }
                int n = fs.Read(bytes, total, bytes.Length - total);
                if (n == 0) break;
                total += n;
                if (total > maxBytes) { problem = $"it holds more than {maxBytes:N0} bytes"; return null; }
            }
            problem = "";
            return total == bytes.Length ? bytes : bytes[..total];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Whether a file may be written at the path: nothing is there yet, or a regular file (never a link, which would be written through).</summary>
    public static bool Writable(string path, out string problem)
    {
        problem = DataFile.IsLink(path) ? (Of(path) == Kind.Missing ? "it is a link to nothing" : "it is a link") : Of(path) switch
        {
            Kind.Folder => "it is a folder",
            Kind.Other => "it is not a regular file (a pipe or a device?)",
            _ => "",
        };
        return problem.Length == 0;
    }

    /// <summary>A script's lines: the file read as a regular file of at most <see cref="MaxScriptBytes"/>.</summary>
    public static string[]? ScriptLines(string path, out string problem)
    {
        var bytes = Read(path, MaxScriptBytes, out problem);
        if (bytes is null) return null;
        var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (text.Contains('\0')) { problem = "it is not text"; return null; }
        return text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
    }

    /// <summary>The whole game's play is 4 KB; a script past this is not a script.</summary>
    public const long MaxScriptBytes = 4 << 20;
}
