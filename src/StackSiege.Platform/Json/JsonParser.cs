/*
 * Turns one JSON text into dictionaries, lists, strings, longs, doubles, booleans and null.
 * ParseDocument starts it; ParseValue picks a method by the first character, and objects and
 * arrays call back into ParseValue for their contents. The methods share the cursor _pos: a
 * value's method starts with it on the value's first character and leaves it just past the last.
 * Failures throw a JsonFormatException carrying _pos, which is why several branches move the
 * cursor back before they fail.
 */
using System.Globalization;
using System.Text;

namespace StackSiege.Platform.Json;

/// <summary>A strict recursive-descent reader over one text; depth is bounded by <see cref="JsonReader.MaxDepth"/>.</summary>
internal sealed class JsonParser
{
    private readonly string _text;
    private int _pos;
    /// <summary>
    /// Made when a string first leaves the fast path, then reused. Strings do not nest, and each
    /// result is copied out by ToString before the next one starts, so contents do not mix.
    /// </summary>
    private StringBuilder? _buffer;

    public JsonParser(string text) => _text = text;

    public object? ParseDocument()
    {
        // The byte order mark is not JSON whitespace, so it is stepped over here; error positions
        // still count it.
        if (_text.Length > 0 && _text[0] == '\uFEFF')
            _pos = 1;
        SkipWhitespace();
        if (_pos >= _text.Length)
            throw Error("empty input");
        var value = ParseValue(0);
        SkipWhitespace();
        // A text holds exactly one value: "1 2" fails here, at the 2.
        if (_pos < _text.Length)
            throw Error($"unexpected '{Printable(_text[_pos])}' after the value");
        return value;
    }

    private object? ParseValue(int depth)
    {
        if (_pos >= _text.Length)
            throw Error("unexpected end of input");
        var c = _text[_pos];
        switch (c)
        {
            case '{':
                // The outermost container gets depth 1, so 256 nested levels pass and the 257th is
                // refused. Scalars add no depth.
                return ParseObject(depth + 1);
            case '[':
                return ParseArray(depth + 1);
            case '"':
                return ParseString();
            case 't':
                ExpectWord("true");
                return true;
            case 'f':
                ExpectWord("false");
                return false;
            case 'n':
                ExpectWord("null");
                return null;
            default:
                if (c == '-' || (c >= '0' && c <= '9'))
                    return ParseNumber();
                throw Error($"unexpected '{Printable(c)}'");
        }
    }

    private Dictionary<string, object?> ParseObject(int depth)
    {
        CheckDepth(depth);
        _pos++;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        SkipWhitespace();
        if (Peek() == '}')
        {
            _pos++;
            return map;
        }

        while (true)
        {
            SkipWhitespace();
            // This also refuses a trailing comma, as in {"a":1,}, because a name must follow each
            // comma.
            if (Peek() != '"')
                throw Error("expected a member name in quotes");
            var name = ParseString();
            SkipWhitespace();
            if (Peek() != ':')
                throw Error("expected ':' after a member name");
            _pos++;
            SkipWhitespace();
            // Passes on this object's own depth, since ParseValue adds the 1 for a nested
            // container. A repeated name overwrites: {"a":1,"a":2} gives 2.
            map[name] = ParseValue(depth);
            SkipWhitespace();
            var next = Peek();
            _pos++;
            if (next == '}')
                return map;
            if (next != ',')
            {
                // Back onto the unexpected character, or the end of the text, so that the error
                // reports that place.
                _pos--;
                throw Error("expected ',' or '}' in an object");
            }
        }
    }

    private List<object?> ParseArray(int depth)
    {
        CheckDepth(depth);
        _pos++;
        var list = new List<object?>();
        SkipWhitespace();
        if (Peek() == ']')
        {
            _pos++;
            return list;
        }

        while (true)
        {
            SkipWhitespace();
            // For [1,] ParseValue meets the ']' here and refuses it.
            list.Add(ParseValue(depth));
            SkipWhitespace();
            var next = Peek();
            _pos++;
            if (next == ']')
                return list;
            if (next != ',')
            {
                _pos--;
                throw Error("expected ',' or ']' in an array");
            }
        }
    }

    private string ParseString()
    {
        var start = ++_pos;
        // Fast path: no escapes.
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                return _text.Substring(start, _pos - 1 - start);
            }

            if (c == '\\')
                break;
            if (c < ' ')
                throw Error("control character in a string");
            _pos++;
        }

        // Reached at the first backslash or at the end of the text. What was scanned so far is
        // copied, and the rest is decoded one character at a time; at the end of the text the loop
        // does not run and the error below it follows.
        var sb = _buffer ??= new StringBuilder();
        sb.Clear();
        sb.Append(_text, start, _pos - start);
        while (_pos < _text.Length)
        {
            var c = _text[_pos++];
            if (c == '"')
                return sb.ToString();
            if (c < ' ')
            {
                _pos--;
                throw Error("control character in a string");
            }

            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            if (_pos >= _text.Length)
                break;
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
                    // Takes exactly four hex digits, without sign or space. Each escape adds one
                    // UTF-16 unit, so a surrogate pair is joined by two turns of the loop.
                    if (_pos + 4 > _text.Length ||
                        !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Error("bad \\u escape");
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default:
                    _pos--;
                    throw Error($"unknown escape '\\{Printable(e)}'");
            }
        }

        throw Error("unterminated string");
    }

    private object ParseNumber()
    {
        var start = _pos;
        var isInteger = true;
        if (Peek() == '-')
            _pos++;
        // A leading zero stands alone: in 012 the number ends after the 0, and the caller then
        // refuses the 1.
        if (Peek() == '0')
        {
            _pos++;
        }
        else if (IsDigit(Peek()))
        {
            while (IsDigit(Peek()))
                _pos++;
        }
        else
        {
            throw Error("expected a digit");
        }

        if (Peek() == '.')
        {
            isInteger = false;
            _pos++;
            if (!IsDigit(Peek()))
                throw Error("expected a digit after '.'");
            while (IsDigit(Peek()))
                _pos++;
        }

        if (Peek() is 'e' or 'E')
        {
            isInteger = false;
            _pos++;
            if (Peek() is '+' or '-')
                _pos++;
            if (!IsDigit(Peek()))
                throw Error("expected a digit in the exponent");
            while (IsDigit(Peek()))
                _pos++;
        }

        var span = _text.AsSpan(start, _pos - start);
        // The spelling decides the type, not the value: 2 is a long, while 2.0 and 1e3 are
        // doubles.
        if (isInteger && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            return l;
        // Integers beyond 64 bits fall back to a double rather than failing the whole reply.
        var d = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing 1e999 gives infinity, not an exception. The cursor returns to the start so the
        // error points at the number.
        if (double.IsInfinity(d))
        {
            _pos = start;
            throw Error("number out of range");
        }

        return d;
    }

    private void ExpectWord(string word)
    {
        // The comparison stops at the end of the text, so a cut-off "tru" is a plain mismatch. The
        // message can read _text[_pos] because ParseValue has checked that a character is there.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0)
            throw Error($"unexpected '{Printable(_text[_pos])}'");
        _pos += word.Length;
    }

    private void CheckDepth(int depth)
    {
        if (depth > JsonReader.MaxDepth)
            throw Error($"nesting deeper than {JsonReader.MaxDepth} levels");
    }

    private void SkipWhitespace()
    {
        while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r')
            _pos++;
    }

    /// <summary>
    /// The '\0' at the end of the text equals no character the callers look for, so they need no
    /// length check of their own.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    private static string Printable(char c) => c < ' ' ? $"\\u{(int)c:x4}" : c.ToString();

    private JsonFormatException Error(string what) =>
        new($"Malformed JSON: {what}", _pos);
}
