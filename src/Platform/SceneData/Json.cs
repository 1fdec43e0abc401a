/*
 * Turns JSON text into a tree of JsonNode values and stops at the first fault with a
 * SceneDataException. JsonReader.Parse makes one private Parser per text; its Value looks at the
 * next character and picks the method that reads it, while Object and Array call Value again for
 * their contents. These methods share a read position, a line count and a depth, and each starts
 * at the shared position and leaves it just past what it read. Value skips no white space itself,
 * so its callers run SkipSpace before and after it.
 */
using System.Globalization;
using System.Text;

namespace Dollworks.Platform;

/// <summary>
/// A JSON value read from scene data, with the file and line it came from.
/// The reader takes strict JSON plus // and /* */ comments and trailing commas, so scene files can explain themselves.
/// </summary>
public abstract class JsonNode
{
    /// <summary>
    /// Parser.At fills in File and Line for parsed nodes. Code that builds a node by hand must set
    /// both, as the prefab merge does, or Where reads ":0".
    /// </summary>
    public string File { get; internal set; } = "";
    public int Line { get; internal set; }
    public string Where => $"{File}:{Line}";
    public abstract string Kind { get; }
}

public sealed class JsonObject : JsonNode
{
    /// <summary>
    /// Kept as a list, so members stay in the order they were written. Adding here directly checks
    /// nothing; keys stay unique only if the caller uses Set or asks Has first.
    /// </summary>
    public List<KeyValuePair<string, JsonNode>> Members { get; } = [];
    public override string Kind => "an object";

    public JsonNode? this[string key]
    {
        // A linear, case-sensitive search where null means the member is absent. A member written
        // as null comes back as a JsonNull node, so Has is true for it.
        get
        {
            foreach (var (k, v) in Members) if (k == key) return v;
            return null;
        }
    }

    public bool Has(string key) => this[key] is not null;

    /// <summary>
    /// Replaces in place, so an overridden member keeps its position: setting b in {a, b, c} leaves
    /// the order a, b, c. A new key goes to the end.
    /// </summary>
    public void Set(string key, JsonNode value)
    {
        for (int i = 0; i < Members.Count; i++)
            if (Members[i].Key == key) { Members[i] = new(key, value); return; }
        Members.Add(new(key, value));
    }

    public void Remove(string key) => Members.RemoveAll(m => m.Key == key);
}

public sealed class JsonArray : JsonNode
{
    public List<JsonNode> Items { get; } = [];
    public override string Kind => "an array";
}

public sealed class JsonString(string value) : JsonNode
{
    public string Value { get; } = value;
    public override string Kind => "a string";
}

public sealed class JsonNumber(double value) : JsonNode
{
    public double Value { get; } = value;
    public override string Kind => "a number";
}

public sealed class JsonBool(bool value) : JsonNode
{
    public bool Value { get; } = value;
    public override string Kind => "true or false";
}

public sealed class JsonNull : JsonNode
{
    public override string Kind => "null";
}

/// <summary>A problem in scene data: the message names the file, the line and the object.</summary>
public sealed class SceneDataException(string message) : Exception(message);

public static class JsonReader
{
    /// <summary>
    /// The display name only takes the place of the path in messages and in JsonNode.File; the file
    /// is still opened by its path.
    /// </summary>
    public static JsonNode ParseFile(string path, string? displayName = null) =>
        Parse(System.IO.File.ReadAllText(path, Encoding.UTF8), displayName ?? path);

    /// <summary>
    /// Exactly one value is allowed, with space and comments around it. Empty text fails inside
    /// Value, and "1 2" fails the AtEnd test because the 2 is left over.
    /// </summary>
    public static JsonNode Parse(string text, string file)
    {
        var p = new Parser(text, file);
        p.SkipSpace();
        var node = p.Value();
        p.SkipSpace();
        if (!p.AtEnd) throw p.Fail("unexpected text after the end of the data");
        return node;
    }

    private sealed class Parser(string text, string file)
    {
        /// <summary>Deeper than this is not a scene anyone wrote; it would only overflow the reader's stack.</summary>
        public const int MaxDepth = 64;
        private int _pos;
        /// <summary>
        /// Counts from 1 and is raised only in SkipSpace. That is enough, because a newline is
        /// accepted only in white space or a comment; inside a string it is an error.
        /// </summary>
        private int _line = 1;
        private int _depth;

        public bool AtEnd => _pos >= text.Length;

        /// <summary>
        /// Builds the exception and leaves the throw to the caller. It takes the line as it stands
        /// at the call, so a check placed after a SkipSpace may name a later line.
        /// </summary>
        public SceneDataException Fail(string message) => new($"{file}:{_line}: {message}");

        public void SkipSpace()
        {
            while (_pos < text.Length)
            {
                char c = text[_pos];
                if (c == '\n') { _line++; _pos++; }
                else if (c is ' ' or '\t' or '\r') _pos++;
                else if (c == '/' && _pos + 1 < text.Length && text[_pos + 1] == '/')
                {
                    while (_pos < text.Length && text[_pos] != '\n') _pos++;
                }
                else if (c == '/' && _pos + 1 < text.Length && text[_pos + 1] == '*')
                {
                    int end = text.IndexOf("*/", _pos + 2, StringComparison.Ordinal);
                    // Thrown before the comment's newlines are counted, so the message names the
                    // line where the comment opens.
                    if (end < 0) throw Fail("a /* comment is never closed");
                    for (int i = _pos; i < end; i++) if (text[i] == '\n') _line++;
                    _pos = end + 2;
                }
                else break;
            }
        }

        // Told which reader by a flag, not a delegate: the art alone holds thousands of objects and arrays.
        private JsonNode Nested(bool isObject)
        {
            // The 64th level is accepted and the 65th throws. A failure leaves the count raised,
            // which does not matter because Parse gives up its Parser with the exception.
            if (++_depth > MaxDepth) throw Fail($"the data is nested more than {MaxDepth} levels deep");
            JsonNode node = isObject ? Object() : Array();
            _depth--;
            return node;
        }

        /// <summary>
        /// Returns the same node under its own type, so a caller can stamp the position and use the
        /// result in one expression.
        /// </summary>
        private T At<T>(T node, int line) where T : JsonNode
        {
            node.File = file;
            node.Line = line;
            return node;
        }

        public JsonNode Value()
        {
            if (AtEnd) throw Fail("the data ends where a value was expected");
            // Objects and arrays are not stamped with this line; they take the line of their own
            // opening bracket, before any newline inside them is counted.
            int line = _line;
            char c = text[_pos];
            switch (c)
            {
                case '{': return Nested(isObject: true);
                case '[': return Nested(isObject: false);
                case '"': return At(new JsonString(String()), line);
            }
            if (c == '-' || char.IsAsciiDigit(c)) return At(new JsonNumber(Number()), line);
            if (Word("true")) return At(new JsonBool(true), line);
            if (Word("false")) return At(new JsonBool(false), line);
            if (Word("null")) return At(new JsonNull(), line);
            throw Fail($"unexpected '{c}' where a value was expected");
        }

        /// <summary>
        /// Moves the position only on a match and does not look at what follows. "trueish" yields
        /// true here, and the leftover "ish" is then refused by the caller, which wants a comma, a
        /// closing bracket or the end.
        /// </summary>
        private bool Word(string w)
        {
            if (string.CompareOrdinal(text, _pos, w, 0, w.Length) != 0) return false;
            _pos += w.Length;
            return true;
        }

        private JsonObject Object()
        {
            var obj = At(new JsonObject(), _line);
            _pos++;
            while (true)
            {
                SkipSpace();
                if (AtEnd) throw Fail("an object is never closed with '}'");
                // Tested at the top of each turn, which admits both an empty object and a trailing
                // comma: in {"a": 1,} the comma loops back to here. {,} still fails, as a comma is
                // not a quote.
                if (text[_pos] == '}') { _pos++; return obj; }
                if (text[_pos] != '"') throw Fail($"expected a quoted member name, found '{text[_pos]}'");
                var key = String();
                // Tested before the value is read, so the message names the line of the second
                // key, and the plain Add further down cannot create a duplicate.
                if (obj.Has(key)) throw Fail($"member '{key}' is given twice");
                SkipSpace();
                if (AtEnd || text[_pos] != ':') throw Fail($"expected ':' after '{key}'");
                _pos++;
                SkipSpace();
                obj.Members.Add(new(key, Value()));
                SkipSpace();
                if (AtEnd) throw Fail("an object is never closed with '}'");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == '}') { _pos++; return obj; }
                throw Fail($"expected ',' or '}}' after member '{key}'");
            }
        }

        private JsonArray Array()
        {
            var arr = At(new JsonArray(), _line);
            _pos++;
            while (true)
            {
                SkipSpace();
                if (AtEnd) throw Fail("an array is never closed with ']'");
                // As in Object, this accepts [] and [1,]. [,] fails in Value, which finds a comma
                // where a value should start.
                if (text[_pos] == ']') { _pos++; return arr; }
                arr.Items.Add(Value());
                SkipSpace();
                if (AtEnd) throw Fail("an array is never closed with ']'");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == ']') { _pos++; return arr; }
                throw Fail($"expected ',' or ']' in an array, found '{text[_pos]}'");
            }
        }

        /// <summary>
        /// Reads a member name or a value. The position must stand on the opening quote, which is
        /// skipped without a check.
        /// </summary>
        private string String()
        {
            _pos++;
            // Most strings hold no escape: they are cut straight from the text, with no builder.
            int start = _pos, end = start;
            while (end < text.Length && text[end] is not ('"' or '\\') && text[end] >= ' ') end++;
            // Only a closing quote finishes the quick way. On an escape, a control character or
            // the end of the text, _pos has not moved past the opening quote, so the loop below
            // rereads the string from its first character.
            if (end < text.Length && text[end] == '"')
            {
                _pos = end + 1;
                return text.Substring(start, end - start);
            }
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw Fail("a string is never closed");
                char c = text[_pos++];
                if (c == '"') return sb.ToString();
                if (c == '\n') throw Fail("a string runs past the end of its line");
                if (c < ' ') throw Fail($"a string holds a raw control character (U+{(int)c:X4}); write it as an escape such as \\t");
                if (c != '\\') { sb.Append(c); continue; }
                if (AtEnd) throw Fail("a string is never closed");
                char e = text[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u':
                        if (_pos + 4 > text.Length || !int.TryParse(text.AsSpan(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                            throw Fail("a \\u escape needs four hex digits");
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: throw Fail($"unknown escape '\\{e}' in a string");
                }
            }
        }

        /// <summary>A number as JSON writes it: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?, and finite.</summary>
        private double Number()
        {
            int start = _pos;
            if (text[_pos] == '-') _pos++;
            // Refuses a missing whole part and a leading zero. "-" has 0 digits and fails, "0"
            // passes with n = 1, "10" passes as it starts with 1, and "01" fails with n = 2 and a
            // first digit of 0.
            bool ok = Digits() switch
            {
                0 => false,
                var n => text[_pos - n] != '0' || n == 1,
            };
            if (ok && Peek('.')) { _pos++; ok = Digits() > 0; }
            if (ok && (Peek('e') || Peek('E')))
            {
                _pos++;
                if (Peek('+') || Peek('-')) _pos++;
                ok = Digits() > 0;
            }
            // The whole word goes into the message, so "01" or "1." reads as what was written.
            while (_pos < text.Length && (char.IsAsciiLetterOrDigit(text[_pos]) || text[_pos] is '.' or '+' or '-')) { _pos++; ok = false; }
            var span = text.AsSpan(start, _pos - start);
            if (!ok) throw Fail($"'{span}' is not a number as JSON writes it");
            // A number such as 1e999 fits the grammar but not a double. Parsing may report that as
            // infinity instead of failing, so both results are tested.
            if (!double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                throw Fail($"'{span}' is too large to be a number");
            return d;
        }

        /// <summary>
        /// Returns how many digits it passed, 0 if none. Number uses the count as a test and also
        /// to look back at the first digit.
        /// </summary>
        private int Digits()
        {
            int from = _pos;
            while (_pos < text.Length && char.IsAsciiDigit(text[_pos])) _pos++;
            return _pos - from;
        }

        private bool Peek(char c) => _pos < text.Length && text[_pos] == c;
    }
}
