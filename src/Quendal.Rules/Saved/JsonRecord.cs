using System.Text.Unicode;

namespace Quendal.Rules.Saved;

/// <summary>
/// Reads and writes the small JSON files the game keeps: each names what it holds ("kind") and
/// the version of its layout, so that a file of another program or of a newer game is told apart
/// from a damaged one before its members are looked at. Parsed strictly into plain members and
/// written in the serializer's indented layout by a few lines of our own: the options file is
/// read before the window opens, and the platform's JSON library cost the start more time and
/// memory than the rest of the file handling together.
/// </summary>
public static class JsonRecord
{
    /// <summary>Objects and arrays nest no deeper than this: no file of ours comes near it.</summary>
    public const int MaxDepth = 16;

    /// <summary>The root object's members, its kind and version taken; throws <see cref="InvalidDataException"/> saying why it cannot be read.</summary>
    public static JsonMembers Read(byte[] bytes, string kind, int version, int maxBytes)
    {
        if (bytes.Length > maxBytes)
        {
            throw new InvalidDataException($"it is larger than {maxBytes} bytes");
        }
        if (!Utf8.IsValid(bytes))
        {
            throw new InvalidDataException("it is not UTF-8 text");
        }
        JsonItem root = JsonParser.Parse(bytes);
        if (root.Members is not { } members
            || members.Find("kind") is not { Kind: JsonKind.String } named
            || named.Text != kind)
        {
            throw new InvalidDataException($"it is not a {kind} file");
        }
        if (members.Find("version") is not { Kind: JsonKind.Number, Int: int found } || found < 1)
        {
            throw new InvalidDataException($"its {kind} version is missing or wrong");
        }
        if (found > version)
        {
            throw new InvalidDataException($"it comes from a newer version of Quendal ({kind} version {found}, this one reads {version})");
        }
        members.MarkRead("kind");
        members.MarkRead("version");
        return members;
    }

    /// <summary>Indented UTF-8, the way a person reading the file would want it: one object, its members written by <paramref name="members"/>.</summary>
    public static byte[] Write(string kind, int version, Action<JsonWriter> members)
    {
        var writer = new JsonWriter();
        Begin(writer, kind, version);
        members(writer);
        writer.WriteEndObject();
        return writer.ToArray();
    }

    /// <summary>Opens the root object and names its kind and version; the caller writes the members and closes it.</summary>
    public static void Begin(JsonWriter writer, string kind, int version)
    {
        writer.WriteStartObject();
        writer.WriteString("kind", kind);
        writer.WriteNumber("version", version);
    }
}
