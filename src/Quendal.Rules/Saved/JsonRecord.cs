using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;

namespace Quendal.Rules.Saved;

/// <summary>
/// Reads and writes the small JSON files the game keeps: each names what it holds ("kind") and
/// the version of its layout, so that a file of another program or of a newer game is told apart
/// from a damaged one before its members are looked at. Read token by token into plain members
/// (the options file is read before the window opens, and the serializer's machinery cost the
/// start more than the rest of the file handling together); written the same way, in the
/// serializer's indented layout.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonReaderOptions Strict = new() { MaxDepth = 16 };

    /// <summary>The root object's members, its kind and version taken; throws <see cref="InvalidDataException"/> saying why it cannot be read.</summary>
    public static JsonMembers Read(byte[] bytes, string kind, int version, int maxBytes)
    {
        if (bytes.Length > maxBytes)
        {
            throw new InvalidDataException($"it is larger than {maxBytes} bytes");
        }
        // The reader checks the text between strings, not inside them.
        if (!Utf8.IsValid(bytes))
        {
            throw new InvalidDataException("it is not UTF-8 text");
        }
        JsonItem root;
        try
        {
            var reader = new Utf8JsonReader(bytes, Strict);
            if (!reader.Read())
            {
                throw new InvalidDataException("it is not whole JSON: it holds no value");
            }
            root = JsonItem.Parse(ref reader);
            // Anything but white space after the value fails here.
            reader.Read();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escape naming half a UTF-16 pair.
            throw new InvalidDataException("it is not whole JSON: " + FirstSentence(e.Message), e);
        }
        if (root.Members is not { } members
            || members.Find("kind") is not { Kind: JsonValueKind.String } named
            || named.Text != kind)
        {
            throw new InvalidDataException($"it is not a {kind} file");
        }
        if (members.Find("version") is not { Kind: JsonValueKind.Number, Int: int found } || found < 1)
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
    public static byte[] Write(string kind, int version, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("kind", kind);
            writer.WriteNumber("version", version);
            members(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // The reader's messages go on with line and byte positions; the first sentence says it.
    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message.TrimEnd('.')).Trim();
    }
}

/// <summary>One value of a JSON document: a string, a number, true, false, null, an array or an object.</summary>
public sealed class JsonItem
{
    private JsonItem(JsonValueKind kind) => Kind = kind;

    public JsonValueKind Kind { get; }

    /// <summary>A string's text.</summary>
    public string? Text { get; private init; }

    /// <summary>A number's value when it is a whole number that fits an int.</summary>
    public int? Int { get; private init; }

    /// <summary>An array's items.</summary>
    public IReadOnlyList<JsonItem>? Items { get; private init; }

    /// <summary>An object's members.</summary>
    public JsonMembers? Members { get; private init; }

    // The reader stands on the value's first token; leaves it on its last.
    internal static JsonItem Parse(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<KeyValuePair<string, JsonItem>>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    foreach (var m in members)
                    {
                        if (m.Key == name)
                        {
                            throw new InvalidDataException($"it is not whole JSON: it names \"{name}\" twice in one object");
                        }
                    }
                    reader.Read();
                    members.Add(new(name, Parse(ref reader)));
                }
                return new JsonItem(JsonValueKind.Object) { Members = new JsonMembers(members) };
            case JsonTokenType.StartArray:
                var items = new List<JsonItem>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(Parse(ref reader));
                }
                return new JsonItem(JsonValueKind.Array) { Items = items };
            case JsonTokenType.String:
                return new JsonItem(JsonValueKind.String) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new JsonItem(JsonValueKind.Number) { Int = reader.TryGetInt32(out int n) ? n : null };
            case JsonTokenType.True:
                return new JsonItem(JsonValueKind.True);
            case JsonTokenType.False:
                return new JsonItem(JsonValueKind.False);
            default:
                return new JsonItem(JsonValueKind.Null);
        }
    }
}

/// <summary>
/// The members of one JSON object, read strictly: each is taken by name as the type it must be,
/// and a member left over at the end is one this version does not know, which makes the file
/// unusable rather than half read.
/// </summary>
public sealed class JsonMembers
{
    private readonly List<KeyValuePair<string, JsonItem>> members;
    private readonly bool[] taken;
    private string within = "";

    internal JsonMembers(List<KeyValuePair<string, JsonItem>> members)
    {
        this.members = members;
        taken = new bool[members.Count];
    }

    /// <summary>The member's value, or null when there is no such member; leaves it untaken.</summary>
    public JsonItem? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : members[i].Value;
    }

    /// <summary>A whole number.</summary>
    public int Int(string name) =>
        Take(name) is { Kind: JsonValueKind.Number, Int: int n } ? n : throw Wrong(name, "a whole number");

    /// <summary>A whole number, or null when the member is missing or null.</summary>
    public int? OptionalInt(string name) => TakeOptional(name) switch
    {
        null or { Kind: JsonValueKind.Null } => null,
        { Kind: JsonValueKind.Number, Int: int n } => n,
        _ => throw Wrong(name, "a whole number"),
    };

    public bool Bool(string name) => Take(name).Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(name, "true or false"),
    };

    public string String(string name) =>
        Take(name) is { Kind: JsonValueKind.String, Text: { } s } ? s : throw Wrong(name, "a string");

    /// <summary>An array's items.</summary>
    public IReadOnlyList<JsonItem> Array(string name) =>
        Take(name) is { Kind: JsonValueKind.Array, Items: { } items } ? items : throw Wrong(name, "an array");

    /// <summary>Whole numbers in an array.</summary>
    public int[] IntArray(string name)
    {
        var items = Array(name);
        var values = new int[items.Count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = items[i] is { Kind: JsonValueKind.Number, Int: int n } ? n : throw Wrong(name, "an array of whole numbers");
        }
        return values;
    }

    /// <summary>An object's members, or null when the member is missing or null.</summary>
    public JsonMembers? OptionalObject(string name) => TakeOptional(name) switch
    {
        null or { Kind: JsonValueKind.Null } => null,
        { Members: { } m } => m.Within(name),
        _ => throw Wrong(name, "an object"),
    };

    /// <summary>An object in an array, or null for a null item; <paramref name="what"/> names it in messages.</summary>
    public static JsonMembers? ObjectItem(JsonItem item, string what) => item switch
    {
        { Kind: JsonValueKind.Null } => null,
        { Members: { } m } => m.Within(what),
        _ => throw new InvalidDataException($"{what} is not an object"),
    };

    /// <summary>After every member was taken: throws for the first one left, which this version does not know.</summary>
    public void End()
    {
        for (int i = 0; i < taken.Length; i++)
        {
            if (!taken[i])
            {
                throw new InvalidDataException($"it holds \"{Path(members[i].Key)}\", which this version of Quendal does not know");
            }
        }
    }

    internal void MarkRead(string name) => Take(name, required: true);

    private JsonMembers Within(string name)
    {
        within = name;
        return this;
    }

    private JsonItem Take(string name) => Take(name, required: true)!;

    private JsonItem? TakeOptional(string name) => Take(name, required: false);

    private JsonItem? Take(string name, bool required)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            return required ? throw new InvalidDataException($"it has no \"{Path(name)}\"") : null;
        }
        taken[i] = true;
        return members[i].Value;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].Key == name)
            {
                return i;
            }
        }
        return -1;
    }

    private string Path(string name) => within.Length == 0 ? name : within + "." + name;

    private InvalidDataException Wrong(string name, string what) => new($"its \"{Path(name)}\" is not {what}");
}
