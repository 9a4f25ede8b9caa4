namespace Quendal.Rules.Saved;

/// <summary>What a JSON value is.</summary>
public enum JsonKind
{
    Null,
    False,
    True,
    Number,
    String,
    Array,
    Object,
}

/// <summary>One value of a JSON document: a string, a number, true, false, null, an array or an object.</summary>
public sealed class JsonItem
{
    internal JsonItem(JsonKind kind) => Kind = kind;

    public JsonKind Kind { get; }

    /// <summary>A string's text.</summary>
    public string? Text { get; internal init; }

    /// <summary>A number's value when it is a whole number that fits an int.</summary>
    public int? Int { get; internal init; }

    /// <summary>An array's items.</summary>
    public IReadOnlyList<JsonItem>? Items { get; internal init; }

    /// <summary>An object's members.</summary>
    public JsonMembers? Members { get; internal init; }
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
        Take(name) is { Kind: JsonKind.Number, Int: int n } ? n : throw Wrong(name, "a whole number");

    /// <summary>A whole number, or null when the member is missing or null.</summary>
    public int? OptionalInt(string name) => TakeOptional(name) switch
    {
        null or { Kind: JsonKind.Null } => null,
        { Kind: JsonKind.Number, Int: int n } => n,
        _ => throw Wrong(name, "a whole number"),
    };

    public bool Bool(string name) => Take(name).Kind switch
    {
        JsonKind.True => true,
        JsonKind.False => false,
        _ => throw Wrong(name, "true or false"),
    };

    public string String(string name) =>
        Take(name) is { Kind: JsonKind.String, Text: { } s } ? s : throw Wrong(name, "a string");

    /// <summary>An array's items.</summary>
    public IReadOnlyList<JsonItem> Array(string name) =>
        Take(name) is { Kind: JsonKind.Array, Items: { } items } ? items : throw Wrong(name, "an array");

    /// <summary>Whole numbers in an array.</summary>
    public int[] IntArray(string name)
    {
        var items = Array(name);
        var values = new int[items.Count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = items[i] is { Kind: JsonKind.Number, Int: int n } ? n : throw Wrong(name, "an array of whole numbers");
        }
        return values;
    }

    /// <summary>An object's members, or null when the member is missing or null.</summary>
    public JsonMembers? OptionalObject(string name) => TakeOptional(name) switch
    {
        null or { Kind: JsonKind.Null } => null,
        { Members: { } m } => m.Within(name),
        _ => throw Wrong(name, "an object"),
    };

    /// <summary>An object in an array, or null for a null item; <paramref name="what"/> names it in messages.</summary>
    public static JsonMembers? ObjectItem(JsonItem item, string what) => item switch
    {
        { Kind: JsonKind.Null } => null,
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
