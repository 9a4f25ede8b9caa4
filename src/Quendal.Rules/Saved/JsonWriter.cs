using System.Globalization;
using System.Text;

namespace Quendal.Rules.Saved;

/// <summary>
/// Indented JSON as the platform's writer lays it out: two spaces a level, the system's line
/// break, a space after each name's colon, empty objects and arrays closed on their line.
/// Written as UTF-8 into a buffer of its own that <see cref="Reset"/> lets a caller fill again,
/// so that a file written after every move costs no new memory once the buffer is large enough.
/// </summary>
public sealed class JsonWriter
{
    private static readonly byte[] LineBreak = Encoding.ASCII.GetBytes(Environment.NewLine);

    private readonly Stack<bool> hasItems = new();
    private byte[] buffer;
    private int length;
    private bool named;

    public JsonWriter(int capacity = 1024) => buffer = new byte[Math.Max(capacity, 16)];

    /// <summary>What has been written since the start or the last <see cref="Reset"/>; valid until the next write.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    /// <summary>How large a document fits before the buffer grows.</summary>
    public int Capacity => buffer.Length;

    /// <summary>Starts a new document in the same buffer.</summary>
    public void Reset()
    {
        length = 0;
        hasItems.Clear();
        named = false;
    }

    /// <summary>Makes room for a document of <paramref name="bytes"/> bytes at once, rather than growing as it is written.</summary>
    public void Reserve(int bytes)
    {
        if (buffer.Length < bytes)
        {
            Array.Resize(ref buffer, bytes);
        }
    }

    public void WriteStartObject() => Open((byte)'{');

    public void WriteStartObject(string name)
    {
        Name(name);
        Open((byte)'{');
    }

    public void WriteEndObject() => Close((byte)'}');

    public void WriteStartArray(string name)
    {
        Name(name);
        Open((byte)'[');
    }

    public void WriteEndArray() => Close((byte)']');

    public void WriteString(string name, ReadOnlySpan<char> value)
    {
        Name(name);
        named = false;
        Quoted(value);
    }

    public void WriteNumber(string name, int value)
    {
        Name(name);
        named = false;
        Number(value);
    }

    public void WriteBoolean(string name, bool value)
    {
        Name(name);
        named = false;
        Ascii(value ? "true" : "false");
    }

    public void WriteNumberValue(int value)
    {
        Item();
        Number(value);
    }

    public byte[] ToArray() => Written.ToArray();

    private void Open(byte bracket)
    {
        if (!named)
        {
            // The root, or an item of an array.
            Item();
        }
        named = false;
        Byte(bracket);
        hasItems.Push(false);
    }

    private void Close(byte bracket)
    {
        if (hasItems.Pop())
        {
            Line(hasItems.Count);
        }
        Byte(bracket);
    }

    private void Name(string name)
    {
        Item();
        Quoted(name);
        Byte((byte)':');
        Byte((byte)' ');
        named = true;
    }

    // Each item of an object or array on a line of its own, a comma after the one before.
    private void Item()
    {
        if (hasItems.Count == 0)
        {
            return;
        }
        if (hasItems.Pop())
        {
            Byte((byte)',');
        }
        hasItems.Push(true);
        Line(hasItems.Count);
    }

    private void Line(int level)
    {
        Room(LineBreak.Length + 2 * level);
        LineBreak.CopyTo(buffer, length);
        length += LineBreak.Length;
        buffer.AsSpan(length, 2 * level).Fill((byte)' ');
        length += 2 * level;
    }

    // Escaped as the platform's default encoder does: quotes, backslashes, control characters,
    // the characters HTML gives a meaning and everything beyond ASCII. What is left is ASCII.
    private void Quoted(ReadOnlySpan<char> s)
    {
        Byte((byte)'"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"':
                    Ascii("\\\"");
                    break;
                case '\\':
                    Ascii("\\\\");
                    break;
                case '\n':
                    Ascii("\\n");
                    break;
                case '\r':
                    Ascii("\\r");
                    break;
                case '\t':
                    Ascii("\\t");
                    break;
                case '\b':
                    Ascii("\\b");
                    break;
                case '\f':
                    Ascii("\\f");
                    break;
                case < ' ' or > '~' or '<' or '>' or '&' or '\'' or '+' or '`':
                    Ascii("\\u");
                    Room(4);
                    ((int)c).TryFormat(buffer.AsSpan(length), out int hex, "X4", CultureInfo.InvariantCulture);
                    length += hex;
                    break;
                default:
                    Byte((byte)c);
                    break;
            }
        }
        Byte((byte)'"');
    }

    private void Number(int value)
    {
        Room(11);
        value.TryFormat(buffer.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    private void Ascii(string s)
    {
        Room(s.Length);
        foreach (char c in s)
        {
            buffer[length++] = (byte)c;
        }
    }

    private void Byte(byte b)
    {
        Room(1);
        buffer[length++] = b;
    }

    private void Room(int bytes)
    {
        if (length + bytes > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(length + bytes, 2 * buffer.Length));
        }
    }
}
