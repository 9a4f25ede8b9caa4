using System.Globalization;
using System.Text;

namespace Quendal.Rules.Saved;

/// <summary>
/// Indented JSON as the platform's writer lays it out: two spaces a level, the system's line
/// break, a space after each name's colon, empty objects and arrays closed on their line.
/// </summary>
public sealed class JsonWriter
{
    private readonly StringBuilder text = new(1024);
    private readonly Stack<bool> hasItems = new();
    private bool named;

    public void WriteStartObject() => Open('{');

    public void WriteStartObject(string name)
    {
        Name(name);
        Open('{');
    }

    public void WriteEndObject() => Close('}');

    public void WriteStartArray(string name)
    {
        Name(name);
        Open('[');
    }

    public void WriteEndArray() => Close(']');

    public void WriteString(string name, string value)
    {
        Name(name);
        named = false;
        Quoted(value);
    }

    public void WriteNumber(string name, int value)
    {
        Name(name);
        named = false;
        text.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    public void WriteBoolean(string name, bool value)
    {
        Name(name);
        named = false;
        text.Append(value ? "true" : "false");
    }

    public void WriteNumberValue(int value)
    {
        Item();
        text.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    public byte[] ToArray() => Encoding.UTF8.GetBytes(text.ToString());

    private void Open(char bracket)
    {
        if (!named)
        {
            // The root, or an item of an array.
            Item();
        }
        named = false;
        text.Append(bracket);
        hasItems.Push(false);
    }

    private void Close(char bracket)
    {
        if (hasItems.Pop())
        {
            Line(hasItems.Count);
        }
        text.Append(bracket);
    }

    private void Name(string name)
    {
        Item();
        Quoted(name);
        text.Append(": ");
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
            text.Append(',');
        }
        hasItems.Push(true);
        Line(hasItems.Count);
    }

    private void Line(int level) => text.Append(Environment.NewLine).Append(' ', 2 * level);

    // Escaped as the platform's default encoder does: quotes, backslashes, control characters,
    // the characters HTML gives a meaning and everything beyond ASCII.
    private void Quoted(string s)
    {
        text.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case < ' ' or > '~' or '<' or '>' or '&' or '\'' or '+' or '`':
                    text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }
}
