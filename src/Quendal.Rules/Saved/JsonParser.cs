/*
 * Parses by recursive descent in one forward pass: Parse makes a parser for one document, and
 * Value picks a reader from the next byte, with Object and Array calling Value again for what they
 * hold. The readers share the cursor at, the index of the next unread byte, and leave it just past
 * what they consumed. White space is skipped by the callers, so Value expects to stand on the
 * first byte of a value. A fault is thrown through Broken, so a caller gets the whole tree or
 * none.
 */
using System.Globalization;
using System.Text;

namespace Quendal.Rules.Saved;

/// <summary>
/// Strict JSON (RFC 8259) over UTF-8 already checked to be valid: one value and white space
/// around it, no comments, no trailing commas, no name twice in one object, objects and arrays
/// no deeper than <see cref="JsonRecord.MaxDepth"/>.
/// </summary>
internal sealed class JsonParser
{
    private readonly byte[] text;
    private int at;
    /// <summary>
    /// Brackets now open: Enter raises it, and each return from Object and Array must lower it, or
    /// siblings would count as nested.
    /// </summary>
    private int depth;

    private JsonParser(byte[] text) => this.text = text;

    /// <summary>The document's value; throws <see cref="InvalidDataException"/> saying where it stops being JSON.</summary>
    public static JsonItem Parse(byte[] text)
    {
        var parser = new JsonParser(text);
        parser.SkipSpace();
        JsonItem value = parser.Value();
        parser.SkipSpace();
        // A lone value must reach the end: for "1 2" the cursor stops at byte 2 and the text is
        // refused.
        if (parser.at < text.Length)
        {
            throw parser.Broken("something follows the value");
        }
        return value;
    }

    private JsonItem Value()
    {
        if (at >= text.Length)
        {
            throw Broken("it ends where a value should be");
        }
        switch (text[at])
        {
            case (byte)'{':
                return Object();
            case (byte)'[':
                return Array();
            case (byte)'"':
                return new JsonItem(JsonKind.String) { Text = String() };
            case (byte)'t':
                Literal("true"u8);
                return new JsonItem(JsonKind.True);
            case (byte)'f':
                Literal("false"u8);
                return new JsonItem(JsonKind.False);
            case (byte)'n':
                Literal("null"u8);
                return new JsonItem(JsonKind.Null);
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                return Number();
            default:
                throw Broken($"'{(char)text[at]}' cannot start a value");
        }
    }

    private JsonItem Object()
    {
        Enter();
        var members = new List<KeyValuePair<string, JsonItem>>();
        SkipSpace();
        // The empty object is handled before the loop because the loop demands a name on each
        // pass; that is also what refuses the trailing comma in {"a":1,}.
        if (Peek() == '}')
        {
            at++;
            depth--;
            return new JsonItem(JsonKind.Object) { Members = new JsonMembers(members) };
        }
        while (true)
        {
            SkipSpace();
            if (Peek() != '"')
            {
                throw Broken("a member's name should start here");
            }
            string name = String();
            foreach (var m in members)
            {
                if (m.Key == name)
                {
                    throw Broken($"it names \"{name}\" twice in one object");
                }
            }
            SkipSpace();
            Expect(':');
            SkipSpace();
            members.Add(new(name, Value()));
            SkipSpace();
            if (Next(',', '}'))
            {
                depth--;
                return new JsonItem(JsonKind.Object) { Members = new JsonMembers(members) };
            }
        }
    }

    private JsonItem Array()
    {
        Enter();
        var items = new List<JsonItem>();
        SkipSpace();
        if (Peek() == ']')
        {
            at++;
            depth--;
            return new JsonItem(JsonKind.Array) { Items = items };
        }
        while (true)
        {
            SkipSpace();
            items.Add(Value());
            SkipSpace();
            if (Next(',', ']'))
            {
                depth--;
                return new JsonItem(JsonKind.Array) { Items = items };
            }
        }
    }

    private void Enter()
    {
        at++;
        // Checked before any inner value is read, which bounds the recursion as well: with a limit
        // of 16, the 17th open bracket throws.
        if (++depth > JsonRecord.MaxDepth)
        {
            throw Broken($"it nests deeper than {JsonRecord.MaxDepth}");
        }
    }

    // After an item: true at the closing bracket, false at a comma (another item follows).
    private bool Next(char comma, char close)
    {
        int c = Peek();
        if (c == close || c == comma)
        {
            at++;
            return c == close;
        }
        throw Broken(c < 0 ? "it ends inside an object or array" : $"'{(char)c}' where '{comma}' or '{close}' should be");
    }

    private string String()
    {
        at++;
        var s = new StringBuilder();
        // Start of the plain bytes not yet copied. In ab\nc, "ab" is appended at the backslash,
        // Escape adds the line feed, and run restarts at c. Bytes of a multi-byte UTF-8 character
        // are all 0x80 or above, so none is taken for a quote or backslash and no character is
        // split.
        int run = at;
        while (true)
        {
            if (at >= text.Length)
            {
                throw Broken("it ends inside a string");
            }
            byte b = text[at];
            if (b == '"' || b == '\\')
            {
                s.Append(Encoding.UTF8.GetString(text, run, at - run));
                at++;
                if (b == '"')
                {
                    return s.ToString();
                }
                Escape(s);
                run = at;
            }
            else if (b < 0x20)
            {
                throw Broken("a control character stands in a string");
            }
            else
            {
                at++;
            }
        }
    }

    // After a backslash.
    private void Escape(StringBuilder s)
    {
        int c = Peek();
        // Steps on even at the end of the text, where c is -1; the default case steps back, so the
        // error names the byte after the backslash.
        at++;
        switch (c)
        {
            case '"' or '\\' or '/':
                s.Append((char)c);
                return;
            case 'b':
                s.Append('\b');
                return;
            case 'f':
                s.Append('\f');
                return;
            case 'n':
                s.Append('\n');
                return;
            case 'r':
                s.Append('\r');
                return;
            case 't':
                s.Append('\t');
                return;
            case 'u':
                char unit = Hex();
                if (char.IsHighSurrogate(unit) && Peek() == '\\' && at + 1 < text.Length && text[at + 1] == 'u')
                {
                    at += 2;
                    char low = Hex();
                    if (!char.IsLowSurrogate(low))
                    {
                        throw Broken("an escape names half a UTF-16 pair");
                    }
                    s.Append(unit).Append(low);
                    return;
                }
                if (char.IsSurrogate(unit))
                {
                    throw Broken("an escape names half a UTF-16 pair");
                }
                s.Append(unit);
                return;
            default:
                at--;
                throw Broken("a backslash starts no escape");
        }
    }

    private char Hex()
    {
        // The length is tested first because AsSpan would throw its own exception type on a short
        // text. AllowHexSpecifier admits no sign, white space or 0x prefix.
        if (at + 4 > text.Length
            || !ushort.TryParse(text.AsSpan(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
        {
            throw Broken("\\u wants four hexadecimal digits");
        }
        at += 4;
        return (char)unit;
    }

    private JsonItem Number()
    {
        int start = at;
        if (Peek() == '-')
        {
            at++;
        }
        // A leading zero ends the whole part, so 012 is read as 0 and the caller then refuses the
        // 1.
        if (Peek() == '0')
        {
            at++;
        }
        else if (!Digits())
        {
            throw Broken("a number wants a digit here");
        }
        bool whole = true;
        if (Peek() == '.')
        {
            at++;
            whole = false;
            if (!Digits())
            {
                throw Broken("a number wants a digit after its point");
            }
        }
        if (Peek() is 'e' or 'E')
        {
            at++;
            whole = false;
            if (Peek() is '+' or '-')
            {
                at++;
            }
            if (!Digits())
            {
                throw Broken("a number wants a digit in its exponent");
            }
        }
        // A fraction, an exponent or an overflow leaves Int null though the number is valid JSON:
        // 1.0, 1e3 and 2147483648 all parse, and are refused only when JsonMembers is asked for a
        // whole number.
        int? value = whole && int.TryParse(text.AsSpan(start, at - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
        return new JsonItem(JsonKind.Number) { Int = value };
    }

    private bool Digits()
    {
        int start = at;
        while (Peek() is >= '0' and <= '9')
        {
            at++;
        }
        return at > start;
    }

    /// <summary>
    /// Compares only the word's length: truex passes here and fails in the caller at the x. Value
    /// has already matched the first byte, so text[at] exists for the message.
    /// </summary>
    private void Literal(ReadOnlySpan<byte> word)
    {
        if (!text.AsSpan(at).StartsWith(word))
        {
            throw Broken($"'{(char)text[at]}' starts no value");
        }
        at += word.Length;
    }

    private void Expect(char c)
    {
        if (Peek() != c)
        {
            throw Broken($"'{c}' should stand here");
        }
        at++;
    }

    /// <summary>
    /// An int rather than a byte, so that -1 can mark the end and equal no character; callers
    /// compare without a bounds check of their own.
    /// </summary>
    private int Peek() => at < text.Length ? text[at] : -1;

    private void SkipSpace()
    {
        while (at < text.Length && text[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            at++;
        }
    }

    /// <summary>
    /// Reports the cursor as a zero-based byte offset, not a character count, so where a reader
    /// leaves it before throwing decides what the message points at.
    /// </summary>
    private InvalidDataException Broken(string why) => new($"it is not whole JSON: {why} (byte {at})");
}
