using Dollworks.Platform;
using static StbTrueTypeSharp.StbTrueType;

namespace Dollworks.Desktop;

/// <summary>The fonts: read carefully, their glyphs checked, the first that draws a character drawing it.</summary>
public sealed unsafe partial class TextDrawer
{
    private sealed class Face(byte[] data, stbtt_fontinfo info, string name, GlyphCheck glyphs)
    {
        public readonly byte[] Data = data; // the font info points into these bytes
        public readonly stbtt_fontinfo Info = info;
        public readonly string Name = name;
        public readonly GlyphCheck Glyphs = glyphs;
        public bool BadGlyphWarned;
    }

    /// <summary>Reads a font into the faces; what kept it out, or null.</summary>
    private string? Load(string path)
    {
        var data = PlainFile.Read(path, MaxFontBytes, out var problem);
        // The glyph reader trusts every offset in the file: a damaged one must never reach it.
        if (data is not null && FontCheck.Problem(data) is { } damage) (data, problem) = (null, damage);
        // Nor a damaged outline: every glyph is checked, and a bad one is never handed to the reader.
        var glyphs = data is null ? null : GlyphCheck.Of(data);
        // CreateFont keeps the bytes pinned for as long as the font lives.
        var info = data is null ? null : CreateFont(data, 0);
        if (info is null) return $"the font '{path}' could not be read ({(problem.Length > 0 ? problem : "not a font")})";
        _faces.Add(new Face(data!, info, Path.GetFileName(path), glyphs!));
        return null;
    }

    /// <summary>Whether the face can draw the character: it maps it to a glyph, and that glyph is one of its sound ones.</summary>
    private bool Draws(Face face, int cp)
    {
        int glyph = stbtt_FindGlyphIndex(face.Info, cp);
        if (glyph == 0) return false;
        if (face.Glyphs.Drawable(glyph)) return true;
        if (!face.BadGlyphWarned)
        {
            face.BadGlyphWarned = true;
            var why = glyph >= face.Glyphs.Glyphs ? $"maps U+{cp:X4} to glyph {glyph}, past its last ({face.Glyphs.Glyphs - 1})" : $"has a damaged outline for U+{cp:X4} (glyph {glyph}; {face.Glyphs.BadCount} damaged in all)";
            _log.Warn($"the font '{face.Name}' {why}; such characters are drawn with the next font");
        }
        return false;
    }

    /// <summary>The first font that has the character, reading the fallbacks in turn when those read so far lack it.</summary>
    private Face? FaceFor(int cp)
    {
        foreach (var f in _faces) if (Draws(f, cp)) return f;
        while (_fallbacks.TryDequeue(out var path))
        {
            if (Load(path) is { } problem) { _log.Warn($"{problem}; labels are drawn with {FontName}"); continue; }
            if (Draws(_faces[^1], cp)) return _faces[^1];
        }
        return null;
    }

    /// <summary>The font in the game's data, else beside the program; a missing one is reported where it was looked for last.</summary>
    private static string Find(string file, ContentLibrary? content)
    {
        string path = "";
        foreach (var dir in new[] { content?.Root, Path.Combine(AppContext.BaseDirectory, "scenes") })
        {
            if (dir is null) continue;
            path = Path.Combine(dir, "fonts", file);
            // A dangling link is found too, so that it is reported rather than passed over.
            if (File.Exists(path) || DataFile.IsLink(path)) return path;
        }
        return path;
    }
}
