/*
 * Turns the text of one content file into a tree of JsonNode values, in a single forward pass by
 * recursive descent. Parse makes a parser for one text and calls ParseValue, which picks a reader
 * by the first character; the object and array readers call back into it for the values they hold.
 * The readers share one cursor, _pos, and beside it the line count, the nesting depth and the path
 * of the member being read. Each reader expects the cursor on its first character, so blanks and
 * comments must be skipped beforehand. The first error throws and ends the parse without a partial
 * tree.
 */
using System.Globalization;
using System.Text;

namespace Tintail.Engine;

/// <summary>
/// Reads JSON with comments ("//" to the end of the line, "/* ... */") and trailing commas, keeping the
/// line and column of every value. A syntax error throws a <see cref="ContentException"/> that names the
/// file, the line and the member being read ("objects[2].components[0].Speed"). Lists and objects
/// nest at most <see cref="MaxDepth"/> deep, so a hostile file cannot exhaust the stack.
/// </summary>
public sealed class JsoncParser
{
    /// <summary>How deep lists and objects may nest (the game's own files nest about a dozen deep).</summary>
    public const int MaxDepth = 100;

    private readonly string _text;
    private readonly string _file;
    // The member being read, for error messages: a key, or an index into an array (Key null).
    private readonly List<(string? Key, int Index)> _path = [];
    /// <summary>
    /// Index in _text of the next unread character; it equals the text's length at the end, so test
    /// AtEnd before indexing with it.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Moves forward only in SkipSpace, since no other reader steps over a line break.
    /// </summary>
    private int _line = 1;
    /// <summary>
    /// Index in _text where the current line starts. It must change together with _line, or Column
    /// counts from the wrong line.
    /// </summary>
    private int _lineStart;
    /// <summary>
    /// Lists and objects open around the cursor: 0 at the root value, checked against MaxDepth
    /// before each one is entered.
    /// </summary>
    private int _depth;

    private JsoncParser(string text, string file)
    {
        _text = text;
        _file = file;
    }

    /// <summary>Parses one document; <paramref name="file"/> is the name errors give.</summary>
    public static JsonNode Parse(string text, string file)
    {
        var p = new JsoncParser(text, file);
        if (p._text.Length > 0 && p._text[0] == '\uFEFF')
        {
            p._pos = 1;
        }

        p.SkipSpace();
        if (p.AtEnd)
        {
            throw p.Error("the file is empty");
        }

        // The path is empty again once the root value returns, so an error about trailing text
        // carries an empty field. Blanks and comments after the root are skipped first and are
        // allowed.
        var root = p.ParseValue();
        p.SkipSpace();
        if (!p.AtEnd)
        {
            throw p.Error($"unexpected {p.Show()} after the end of the document");
        }

        return root;
    }

    private bool AtEnd => _pos >= _text.Length;

    private int Column => _pos - _lineStart + 1;

    /// <summary>
    /// Joins the path from the outermost member inwards: the entries "a", index 2, "b" give
    /// "a[2].b". A dot goes before a key unless it comes first, and never before an index. The
    /// result is empty at the top level.
    /// </summary>
    private string Field
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (key, index) in _path)
            {
                if (key is null)
                {
                    sb.Append(CultureInfo.InvariantCulture, $"[{index}]");
                    continue;
                }

                if (sb.Length > 0)
                {
                    sb.Append('.');
                }

                sb.Append(key);
            }

            return sb.ToString();
        }
    }

    /// <summary>
    /// Only builds the exception, for the caller to throw. It takes the line and path as they stand
    /// now, so a reader must add the member to _path before calling this if the error is to name
    /// it.
    /// </summary>
    private ContentException Error(string message) => new(_file, _line, Field, message);

    private string Show() => AtEnd ? "end of file" : _text[_pos] switch
    {
        '\n' => "line break",
        var c => $"'{c}'",
    };

    /// <summary>
    /// Precondition: blanks are already skipped. Leaves the cursor just after the value, with what
    /// follows left for the caller to check.
    /// </summary>
    private JsonNode ParseValue()
    {
        if (AtEnd)
        {
            throw Error("a value is missing at the end of the file");
        }

        // Taken before reading, because a nested value moves the cursor, and often the line, past
        // its own start.
        var line = _line;
        var col = Column;
        var c = _text[_pos];
        switch (c)
        {
            case '{' or '[':
                // Tested before the increment: with 100 already open, the 101st is refused. A
                // throw skips the decrement below, which does not matter because the parser is
                // dropped with it.
                if (_depth >= MaxDepth)
                {
                    throw Error($"lists and objects nest more than {MaxDepth} deep here (the limit is {MaxDepth})");
                }

                _depth++;
                var nested = c == '{' ? ParseObject(line, col) : ParseArray(line, col);
                _depth--;
                return nested;
            case '"':
                return JsonNode.String(ParseString(), line, col);
            case 't':
                ExpectWord("true");
                return JsonNode.Boolean(true, line, col);
            case 'f':
                ExpectWord("false");
                return JsonNode.Boolean(false, line, col);
            case 'n':
                ExpectWord("null");
                return JsonNode.Null(line, col);
            default:
                // A number starts with '-' or a digit, so "+1" and ".5" end in the errors below.
                if (c == '-' || char.IsAsciiDigit(c))
                {
                    return JsonNode.Number(ParseNumber(), line, col);
                }

                if (c == '\'')
                {
                    throw Error("strings take double quotes (\"...\"), not single quotes");
                }

                throw Error($"expected a value, found {Show()}");
        }
    }

    private JsonNode ParseObject(int line, int col)
    {
        _pos++; // {
        var members = new List<JsonMember>();
        while (true)
        {
            // Each turn starts here, after the opening brace or after a member. A closing brace is
            // accepted at this point, which is what allows both an empty object and a trailing
            // comma.
            SkipSpace();
            if (AtEnd)
            {
                throw Error($"the object opened on line {line} is not closed");
            }

            if (_text[_pos] == '}')
            {
                _pos++;
                return JsonNode.Object(members, line, col);
            }

            if (_text[_pos] != '"')
            {
                throw Error(char.IsAsciiLetter(_text[_pos]) || _text[_pos] == '_'
                    ? "member names take double quotes"
                    : $"expected a member name in double quotes or '}}', found {Show()}");
            }

            var keyLine = _line;
            var key = ParseString();
            // Compares with every earlier key of this object, exactly and by case, so "Speed" and
            // "speed" may stand side by side.
            foreach (var m in members)
            {
                if (m.Key == key)
                {
                    _path.Add((key, 0));
                    var e = new ContentException(_file, keyLine, Field, $"\"{key}\" is given twice (first on line {m.Line})");
                    throw e;
                }
            }

            SkipSpace();
            if (AtEnd || _text[_pos] != ':')
            {
                _path.Add((key, 0));
                throw Error($"expected ':' after the member name, found {Show()}");
            }

            _pos++;
            SkipSpace();
            // Stays on the path until the separator after the value has been seen, so that errors
            // in the value or just after it name this member.
            _path.Add((key, 0));
            var value = ParseValue();
            members.Add(new JsonMember(key, keyLine, value));
            SkipSpace();
            if (!AtEnd && _text[_pos] == ',')
            {
                _pos++;
                _path.RemoveAt(_path.Count - 1);
                continue;
            }

            // The brace is left unread: the next turn consumes it and returns the object, so there
            // is one exit.
            if (!AtEnd && _text[_pos] == '}')
            {
                _path.RemoveAt(_path.Count - 1);
                continue;
            }

            throw Error(AtEnd
                ? $"the object opened on line {line} is not closed"
                : $"expected ',' or '}}' after the value, found {Show()}");
        }
    }

    private JsonNode ParseArray(int line, int col)
    {
        _pos++; // [
        var items = new List<JsonNode>();
        while (true)
        {
            SkipSpace();
            if (AtEnd)
            {
                throw Error($"the array opened on line {line} is not closed");
            }

            if (_text[_pos] == ']')
            {
                _pos++;
                return JsonNode.Array(items, line, col);
            }

            // The count before adding is the index of the item about to be read: with two items
            // stored, errors say "[2]".
            _path.Add((null, items.Count));
            items.Add(ParseValue());
            SkipSpace();
            // A comma is consumed and a bracket is left for the next turn, which closes the array.
            // "[1,]" therefore gives one item, while "[,]" fails because ParseValue finds a comma.
            if (!AtEnd && (_text[_pos] == ',' || _text[_pos] == ']'))
            {
                if (_text[_pos] == ',')
                {
                    _pos++;
                }

                _path.RemoveAt(_path.Count - 1);
                continue;
            }

            throw Error(AtEnd
                ? $"the array opened on line {line} is not closed"
                : $"expected ',' or ']' after the value, found {Show()}");
        }
    }

    /// <summary>
    /// Reads member names as well as string values. The cursor must be on the opening quote and
    /// ends after the closing one. A raw line break is never consumed, so the line count needs no
    /// update here.
    /// </summary>
    private string ParseString()
    {
        var startLine = _line;
        _pos++; // "

        // Most strings hold no escapes: take them whole.
        var end = _text.IndexOfAny(['"', '\\', '\n'], _pos);
        // The first special character being a quote means the text up to it needs no unescaping.
        // Otherwise the loop below starts over from the same position, and also reports a string
        // that is not closed.
        if (end >= 0 && _text[end] == '"')
        {
            var plain = _text[_pos..end];
            _pos = end + 1;
            return plain;
        }

        var sb = new StringBuilder();
        while (true)
        {
            if (AtEnd || _text[_pos] == '\n')
            {
                _line = startLine;
                throw Error("the string is not closed before the end of the line");
            }

            var c = _text[_pos++];
            if (c == '"')
            {
                return sb.ToString();
            }

            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            if (AtEnd)
            {
                throw Error("the string is not closed before the end of the file");
            }

            var e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length is tested first because AsSpan throws its own exception when
                    // fewer than four characters are left. The hex style takes no sign or blanks.
                    // Each escape adds one UTF-16 unit, so a character beyond U+FFFF is written as
                    // two escapes in a row.
                    if (_pos + 4 > _text.Length || !ushort.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        throw Error("\\u needs four hexadecimal digits");
                    }

                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default:
                    _pos--;
                    throw Error($"unknown escape '\\{e}' in a string");
            }
        }
    }

    /// <summary>
    /// Checks the shape and returns the text unconverted, so range and precision are not judged
    /// here. For "-2.5e+3" the sign, "2", ".5" and "e+3" are passed in turn and the whole slice is
    /// returned.
    /// </summary>
    private string ParseNumber()
    {
        var start = _pos;
        if (_text[_pos] == '-')
        {
            _pos++;
        }

        var digits = Digits();
        if (digits == 0)
        {
            throw Error("a '-' must be followed by digits");
        }

        if (!AtEnd && _text[_pos] == '.')
        {
            _pos++;
            if (Digits() == 0)
            {
                throw Error("a decimal point must be followed by digits");
            }
        }

        if (!AtEnd && (_text[_pos] == 'e' || _text[_pos] == 'E'))
        {
            _pos++;
            if (!AtEnd && (_text[_pos] == '+' || _text[_pos] == '-'))
            {
                _pos++;
            }

            if (Digits() == 0)
            {
                throw Error("an exponent must have digits");
            }
        }

        // Stops "12px" or "1.2.3" from being read as a number with leftovers, and gives a clearer
        // message than the caller's complaint about a missing comma.
        if (!AtEnd && (char.IsAsciiLetterOrDigit(_text[_pos]) || _text[_pos] == '.'))
        {
            throw Error($"unexpected {Show()} in a number");
        }

        return _text[start.._pos];

        // Moves the cursor past a run of digits and returns how many there were; 0 tells the
        // caller that a required part is missing.
        int Digits()
        {
            var n = 0;
            while (!AtEnd && char.IsAsciiDigit(_text[_pos]))
            {
                _pos++;
                n++;
            }

            return n;
        }
    }

    private void ExpectWord(string word)
    {
        // CompareOrdinal stops at the end of the text, so a cut-off "tru" compares unequal instead
        // of failing. The second test refuses longer words such as "nullable". The cursor has not
        // moved yet, so the message shows the word's first letter.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0
            || (_pos + word.Length < _text.Length && char.IsAsciiLetterOrDigit(_text[_pos + word.Length])))
        {
            throw Error($"expected a value, found {Show()} (strings take double quotes)");
        }

        _pos += word.Length;
    }

    /// <summary>
    /// Stops at the first character that is neither blank nor part of a comment, a lone '/'
    /// included, which the caller then reports. Lines are counted on '\n' alone, so "\r\n" counts
    /// once.
    /// </summary>
    private void SkipSpace()
    {
        while (!AtEnd)
        {
            var c = _text[_pos];
            if (c == '\n')
            {
                _pos++;
                _line++;
                _lineStart = _pos;
            }
            else if (c is ' ' or '\t' or '\r')
            {
                _pos++;
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '/')
            {
                // Leaves the line break unread, so that the next turn of the outer loop counts it.
                while (!AtEnd && _text[_pos] != '\n')
                {
                    _pos++;
                }
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '*')
            {
                var startLine = _line;
                _pos += 2;
                while (true)
                {
                    if (AtEnd)
                    {
                        // Goes back to the line where the comment opened, since the end of the
                        // file would not show which comment is meant.
                        _line = startLine;
                        throw Error("the comment opened here is not closed with */");
                    }

                    if (_text[_pos] == '*' && _pos + 1 < _text.Length && _text[_pos + 1] == '/')
                    {
                        _pos += 2;
                        break;
                    }

                    if (_text[_pos] == '\n')
                    {
                        _line++;
                        // The cursor is still on the line break here, so the new line starts one
                        // further on.
                        _lineStart = _pos + 1;
                    }

                    _pos++;
                }
            }
            else
            {
                return;
            }
        }
    }
}
