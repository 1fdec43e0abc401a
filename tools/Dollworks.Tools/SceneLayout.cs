using System.Text;
using Dollworks.Platform;

namespace Dollworks.Tools;

/// <summary>
/// Keeps scene files readable: a line that would pass <see cref="Width"/> characters is broken at its widest
/// object or list, one object member (or list entry) per line, and the pieces are broken again while they are
/// still too wide. Lists of short values (numbers, key pairs) are wrapped to fill their lines instead. Lines that
/// fit are left exactly as they were written, comments and all; a comment at the end of a broken line moves to its
/// own line above it. The data read from the file never changes: <see cref="Format"/> proves it by reading both.
/// </summary>
public static class SceneLayout
{
    public const int Width = 160;
    private const string Unit = "  ";

    /// <summary>The text with every over-wide line broken; the same string when nothing needed it.</summary>
    public static string Format(string text, string file = "scene data")
    {
        var lines = text.Split('\n');
        var output = new List<string>(lines.Length);
        bool inComment = false;
        foreach (var raw in lines)
        {
            bool cr = raw.EndsWith('\r');
            var line = cr ? raw[..^1] : raw;
            bool startsInComment = inComment;
            var tokens = Lex(line, ref inComment);
            // A line that starts or ends inside a /* comment is prose; it stays as written.
            if (line.Length <= Width || tokens is null || startsInComment || inComment)
            {
                output.Add(raw);
                continue;
            }
            foreach (var piece in Break(line, tokens, depth: 0)) output.Add(cr ? piece + "\r" : piece);
        }
        var result = string.Join('\n', output);
        if (result == text) return text;
        ProveSameData(text, result, file);
        return result;
    }

    /// <summary>Fails unless both texts read as the same data, member for member.</summary>
    public static void ProveSameData(string before, string after, string file)
    {
        var a = JsonReader.Parse(before, file);
        var b = JsonReader.Parse(after, file + " (laid out)");
        if (!Same(a, b)) throw new InvalidOperationException($"{file}: laying out the lines would change the data; it is left as it was");
    }

    private static bool Same(JsonNode a, JsonNode b) => (a, b) switch
    {
        (JsonObject x, JsonObject y) => x.Members.Count == y.Members.Count
            && x.Members.Zip(y.Members).All(p => p.First.Key == p.Second.Key && Same(p.First.Value, p.Second.Value)),
        (JsonArray x, JsonArray y) => x.Items.Count == y.Items.Count && x.Items.Zip(y.Items).All(p => Same(p.First, p.Second)),
        (JsonString x, JsonString y) => x.Value == y.Value,
        (JsonNumber x, JsonNumber y) => x.Value.Equals(y.Value),
        (JsonBool x, JsonBool y) => x.Value == y.Value,
        (JsonNull, JsonNull) => true,
        _ => false,
    };

    // ---- tokens of one line ----------------------------------------------------------------

    private enum Kind { Open, Close, Comma, Colon, Value, LineComment, BlockComment }

    private readonly record struct Token(Kind Kind, int Start, int End, char Char);

    /// <summary>The line's tokens, or null when it holds something this layout does not take apart.</summary>
    private static List<Token>? Lex(string line, ref bool inComment)
    {
        var tokens = new List<Token>();
        int i = 0;
        if (inComment)
        {
            int end = line.IndexOf("*/", StringComparison.Ordinal);
            if (end < 0) return null;
            inComment = false;
            i = end + 2;
        }
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            int start = i;
            switch (c)
            {
                case '{' or '[': tokens.Add(new(Kind.Open, i, ++i, c)); continue;
                case '}' or ']': tokens.Add(new(Kind.Close, i, ++i, c)); continue;
                case ',': tokens.Add(new(Kind.Comma, i, ++i, c)); continue;
                case ':': tokens.Add(new(Kind.Colon, i, ++i, c)); continue;
                case '"':
                    i++;
                    while (i < line.Length && line[i] != '"') i += line[i] == '\\' ? 2 : 1;
                    if (i >= line.Length) return null;
                    tokens.Add(new(Kind.Value, start, ++i, c));
                    continue;
                case '/' when i + 1 < line.Length && line[i + 1] == '/':
                    tokens.Add(new(Kind.LineComment, i, line.Length, c));
                    return tokens;
                case '/' when i + 1 < line.Length && line[i + 1] == '*':
                    int close = line.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    if (close < 0) { inComment = true; return tokens; }
                    tokens.Add(new(Kind.BlockComment, i, close + 2, c));
                    i = close + 2;
                    continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] is not (',' or ':' or '{' or '}' or '[' or ']' or '/')) i++;
            if (i == start) return null;
            tokens.Add(new(Kind.Value, start, i, c));
        }
        return tokens;
    }

    // ---- breaking ---------------------------------------------------------------------------

    private static List<string> Break(string line, List<Token> tokens, int depth)
    {
        if (line.Length <= Width || depth > 32) return [line];
        string indent = line[..(line.Length - line.TrimStart().Length)];
        var code = tokens;
        var result = new List<string>();
        if (tokens.Count > 0 && tokens[^1].Kind == Kind.LineComment)
        {
            result.Add(indent + line[tokens[^1].Start..].TrimEnd());
            code = tokens[..^1];
            if (code.Count == 0) return [line];
            line = line[..code[^1].End];
            if (line.Length <= Width)
            {
                result.Add(line);
                return result;
            }
        }
        var pieces = SplitLine(line, code, indent) ?? ExpandWidest(line, code, indent);
        if (pieces is null)
        {
            result.Add(line);
            return result;
        }
        foreach (var piece in pieces)
        {
            bool inComment = false;
            var pieceTokens = Lex(piece, ref inComment);
            if (pieceTokens is null || inComment) result.Add(piece);
            else result.AddRange(Break(piece, pieceTokens, depth + 1));
        }
        return result;
    }

    /// <summary>Several entries side by side on a line of their own list: one a line.</summary>
    private static List<string>? SplitLine(string line, List<Token> code, string indent)
    {
        var cuts = new List<int>();
        int level = 0;
        bool closedFirst = false;
        for (int k = 0; k < code.Count; k++)
        {
            var t = code[k];
            if (t.Kind == Kind.Open) level++;
            else if (t.Kind == Kind.Close && --level < 0) closedFirst = true;
            else if (t.Kind == Kind.Comma && level == 0 && !closedFirst && k < code.Count - 1) cuts.Add(k);
        }
        if (cuts.Count == 0) return null;
        var pieces = new List<string>();
        int from = code[0].Start;
        foreach (var k in cuts)
        {
            pieces.Add(indent + line[from..code[k].End].Trim());
            from = code[k + 1].Start;
        }
        pieces.Add(indent + line[from..].Trim());
        return pieces;
    }

    /// <summary>Opens the widest object or list that starts and ends on the line, one entry a line.</summary>
    private static List<string>? ExpandWidest(string line, List<Token> code, string indent)
    {
        int open = -1, close = -1, bestWidth = 0;
        var stack = new Stack<int>();
        for (int k = 0; k < code.Count; k++)
        {
            if (code[k].Kind == Kind.Open) stack.Push(k);
            else if (code[k].Kind == Kind.Close && stack.Count > 0)
            {
                int o = stack.Pop();
                int width = code[k].End - code[o].Start;
                if (stack.Count == 0 && width > bestWidth && k > o + 1) { bestWidth = width; open = o; close = k; }
            }
        }
        if (open < 0) return stack.Count > 0 ? OpenGoingOn(line, code, indent, stack.Last()) : null;
        // A list holding one object hugs it: "scripts": [{ ... }] opens the object.
        while (close - open > 2 && code[open + 1].Kind == Kind.Open && Matching(code, open + 1) == close - 1
               && code[open].Char == '[') { open++; close--; }
        var entries = Entries(line, code, open, close);
        if (entries.Count == 0) return null;
        string inner = indent + Unit;
        var pieces = new List<string> { indent + line[code[0].Start..code[open].End].TrimStart() };
        bool fill = code[open].Char == '[' && entries.All(e => e.Length <= 24 && !e.Contains('{', StringComparison.Ordinal));
        if (fill)
        {
            var current = new StringBuilder(inner);
            for (int e = 0; e < entries.Count; e++)
            {
                var entry = entries[e] + (e < entries.Count - 1 ? "," : "");
                if (current.Length > inner.Length && current.Length + 1 + entry.Length > Width)
                {
                    pieces.Add(current.ToString().TrimEnd());
                    current.Clear().Append(inner);
                }
                if (current.Length > inner.Length) current.Append(' ');
                current.Append(entry);
            }
            pieces.Add(current.ToString());
        }
        else
        {
            for (int e = 0; e < entries.Count; e++) pieces.Add(inner + entries[e] + (e < entries.Count - 1 ? "," : ""));
        }
        pieces.Add(indent + line[code[close].Start..].Trim());
        return pieces;
    }

    /// <summary>
    /// A line that opens an object or list and goes on below: what follows the opening, one entry a line under it.
    /// </summary>
    private static List<string>? OpenGoingOn(string line, List<Token> code, string indent, int open)
    {
        if (open == code.Count - 1) return null;
        var pieces = new List<string> { indent + line[code[0].Start..code[open].End].TrimStart() };
        int level = 0, from = open + 1;
        for (int k = open + 1; k < code.Count; k++)
        {
            if (code[k].Kind == Kind.Open) level++;
            else if (code[k].Kind == Kind.Close) level--;
            else if (code[k].Kind == Kind.Comma && level == 0 && k < code.Count - 1)
            {
                pieces.Add(indent + Unit + line[code[from].Start..code[k].End].Trim());
                from = k + 1;
            }
        }
        pieces.Add(indent + Unit + line[code[from].Start..].Trim());
        return pieces;
    }

    private static int Matching(List<Token> code, int open)
    {
        int level = 0;
        for (int k = open; k < code.Count; k++)
        {
            if (code[k].Kind == Kind.Open) level++;
            else if (code[k].Kind == Kind.Close && --level == 0) return k;
        }
        return -1;
    }

    /// <summary>The entries between an opening and its closing token, as written, without a trailing comma.</summary>
    private static List<string> Entries(string line, List<Token> code, int open, int close)
    {
        var entries = new List<string>();
        int level = 0, from = open + 1;
        for (int k = open + 1; k < close; k++)
        {
            var t = code[k];
            if (t.Kind == Kind.Open) level++;
            else if (t.Kind == Kind.Close) level--;
            else if (t.Kind == Kind.Comma && level == 0)
            {
                if (k > from) entries.Add(line[code[from].Start..code[k - 1].End].Trim());
                from = k + 1;
            }
        }
        if (from < close) entries.Add(line[code[from].Start..code[close - 1].End].Trim());
        return entries;
    }
}
