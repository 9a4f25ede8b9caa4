using static Quendal.Rules.SettingsRecords;

namespace Quendal.Rules;

// Reading: the record stream into nodes, then the one path from the root to the level records.
public static partial class SettingsFile
{
    /// <summary>
    /// Reads a settings graph. Any library name and list capacity are accepted, and members
    /// beyond the known ones are ignored; a missing member, a member of another type or a
    /// root of another class makes the file unreadable.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a settings graph.</exception>
    public static Settings Read(byte[] data) => Read(data, out _);

    /// <summary>
    /// Reads a settings graph and names the members it holds beyond the known ones ("Settings.coins"),
    /// as a newer version of the game would write them.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a settings graph.</exception>
    public static Settings Read(byte[] data, out IReadOnlyList<string> unknownMembers)
    {
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        unknownMembers = [];
        Settings settings = Decode(data, unknown);
        unknownMembers = [.. unknown];
        return settings;
    }

    private static Settings Decode(byte[] data, SortedSet<string> unknown)
    {
        if (data.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }
        if (data.Length > MaxFileBytes)
        {
            throw new InvalidDataException("the file is larger than 1 MiB");
        }
        if (!StartsLikeAStream(data))
        {
            throw new InvalidDataException("the file does not start like a settings file");
        }
        try
        {
            Node root = SettingsRecords.Read(data, out Dictionary<int, Node> records);
            return ReadSettings(root as ClassNode ?? throw new InvalidDataException("the root is not a class record"), records, unknown);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // The reader throws nothing else by design; should a fault of its own slip through,
            // the file is still only unreadable, never the end of the game.
            throw new InvalidDataException(e.Message, e);
        }
    }

    // A stream header of format version 1.0 with more after it.
    private static bool StartsLikeAStream(byte[] data) =>
        data.Length > 17 && data[0] == SerializedStreamHeader && data.AsSpan(9, 8).SequenceEqual((ReadOnlySpan<byte>)[1, 0, 0, 0, 0, 0, 0, 0]);

    // Only the path from the root to the level records is followed, each step checked for the
    // record it must be, so no cycle in the file can make this loop.
    private static Settings ReadSettings(ClassNode root, Dictionary<int, Node> records, SortedSet<string> unknown)
    {
        RequireClass(root, SettingsClass);
        NoteUnknown(root, unknown, SoundMember, PointsMember, VersionMember, LevelsMember);
        var settings = new Settings
        {
            isSoundOn = Primitive(root, SoundMember, SettingsRecords.Boolean, records) != 0,
            points = (int)Primitive(root, PointsMember, SettingsRecords.Int32, records),
            version = Text(root, VersionMember, records)!,
        };

        ClassNode list = Member(root, LevelsMember, records) switch
        {
            ClassNode node => node,
            null => throw new InvalidDataException("the level list is missing"),
            _ => throw new InvalidDataException("the level list is not a class record"),
        };
        TypeShape listType = list.Layout.Type;
        if (!listType.IsGeneric
            || listType.Definition!.FullName != "System.Collections.Generic.List`1"
            || listType.Arguments.Length != 1
            || listType.Arguments[0].Name != LevelClass)
        {
            throw new InvalidDataException("the level list is not a list of levels");
        }

        ArrayNode items = Member(list, "_items", records) switch
        {
            ArrayNode { IsVectorOfRecords: true } array => array,
            null => throw new InvalidDataException("the level list has no storage"),
            _ => throw new InvalidDataException("the level list storage is not an array of records"),
        };
        NoteUnknown(list, unknown, "_items", "_size", "_version");
        int count = (int)Primitive(list, "_size", SettingsRecords.Int32, records);
        _ = Primitive(list, "_version", SettingsRecords.Int32, records);
        long capacity = items.Length;
        if (capacity > MaxListCapacity)
        {
            throw new InvalidDataException($"the level list claims room for {capacity} records");
        }
        if (count < 0 || count > capacity)
        {
            throw new InvalidDataException($"the level list claims {count} records in room for {capacity}");
        }

        var levels = new List<Level>((int)capacity);
        int index = 0;
        foreach (Node written in items.Entries)
        {
            // Every entry must resolve, also those past the count.
            Node? entry = SettingsRecords.Resolve(written, records);
            int run = written is NullsNode nulls ? nulls.Count : 1;
            if (index < count && entry is not ClassNode)
            {
                throw new InvalidDataException($"level record {index} is missing");
            }
            if (index < count)
            {
                levels.Add(ReadLevel((ClassNode)entry!, records, unknown));
            }
            index += run;
        }
        settings.levels = levels;
        return settings;
    }

    private static Level ReadLevel(ClassNode entry, Dictionary<int, Node> records, SortedSet<string> unknown)
    {
        RequireClass(entry, LevelClass);
        NoteUnknown(entry, unknown, TypeMember, SizeMember, DifficultyMember, OpenedMember);
        return new Level
        {
            type = (byte)Primitive(entry, TypeMember, SettingsRecords.Byte, records),
            size = (byte)Primitive(entry, SizeMember, SettingsRecords.Byte, records),
            difficulty = (byte)Primitive(entry, DifficultyMember, SettingsRecords.Byte, records),
            isOpened = (int)Primitive(entry, OpenedMember, SettingsRecords.Int32, records),
        };
    }

    private static void NoteUnknown(ClassNode record, SortedSet<string> unknown, params string[] known)
    {
        foreach (string member in record.Layout.MemberNames)
        {
            if (Array.IndexOf(known, member) < 0)
            {
                unknown.Add(record.Layout.Type.Name + "." + member);
            }
        }
    }

    private static void RequireClass(ClassNode record, string name)
    {
        // The class is matched without its namespace, so that a graph written by another
        // program whose classes live in a namespace still reads.
        TypeShape type = record.Layout.Type;
        if (type.IsArray || type.IsGeneric || type.Name != name)
        {
            throw new InvalidDataException($"expected a {name} record, found another");
        }
    }

    // The member's value as the record it stands for: a reference followed, a null as null.
    private static Node? Member(ClassNode record, string member, Dictionary<int, Node> records, out SettingsRecords.Value value)
    {
        int index = record.Layout.IndexOf(member);
        if (index < 0)
        {
            throw new InvalidDataException($"{record.Layout.Type.Name} has no {member}");
        }
        value = record.Values[index];
        return value.Record is null ? null : SettingsRecords.Resolve(value.Record, records);
    }

    private static Node? Member(ClassNode record, string member, Dictionary<int, Node> records)
    {
        Node? node = Member(record, member, records, out SettingsRecords.Value value);
        return value.Record is null ? throw new InvalidDataException($"{record.Layout.Type.Name}.{member} is not a record") : node;
    }

    // A primitive member of exactly the kind given, written in place or as a record of its own.
    private static long Primitive(ClassNode record, string member, byte kind, Dictionary<int, Node> records)
    {
        Node? node = Member(record, member, records, out SettingsRecords.Value value);
        SettingsRecords.Value actual = node is PrimitiveNode primitive ? primitive.Value : value;
        return actual.Record is null && actual.Primitive == kind
            ? actual.Bits
            : throw new InvalidDataException($"{record.Layout.Type.Name}.{member} is not of the stored kind");
    }

    private static string? Text(ClassNode record, string member, Dictionary<int, Node> records)
    {
        Node? node = Member(record, member, records, out SettingsRecords.Value value);
        return node switch
        {
            StringNode text => text.Text,
            null when value.Record is not null => null,
            _ => throw new InvalidDataException($"{record.Layout.Type.Name}.{member} is not a text"),
        };
    }
}
