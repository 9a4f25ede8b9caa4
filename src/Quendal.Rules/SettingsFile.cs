using System.Runtime.CompilerServices;
using System.Text;
using static Quendal.Rules.SettingsRecords;

namespace Quendal.Rules;

/// <summary>
/// The settings file as an MS-NRBF object graph: written record by record here, read back with
/// a reader of our own (<see cref="SettingsRecords"/>) that only ever builds the settings record
/// from the primitive values it finds.
/// </summary>
public static class SettingsFile
{
    /// <summary>The library name every build records for the game's own classes.</summary>
    public const string LibraryName = "Quendal.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Larger files are not ours: the full record takes a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    // Enough for any list a file of MaxFileBytes could really hold; stops a forged length
    // (a handful of bytes can claim millions of nulls) from costing gigabytes.
    private const int MaxListCapacity = 1 << 20;

    private const string SettingsClass = "Settings";
    private const string LevelClass = "Level";
    private const string ListClass = "System.Collections.Generic.List`1[[" + LevelClass + ", " + LibraryName + "]]";

    private const string SoundMember = "<isSoundOn>k__BackingField";
    private const string PointsMember = "<points>k__BackingField";
    private const string VersionMember = "<version>k__BackingField";
    private const string LevelsMember = "<levels>k__BackingField";
    private const string TypeMember = "<type>k__BackingField";
    private const string SizeMember = "<size>k__BackingField";
    private const string DifficultyMember = "<difficulty>k__BackingField";
    private const string OpenedMember = "<isOpened>k__BackingField";

    // Record kinds, member kinds and primitive kinds of the format.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;

    private const byte KindPrimitive = 0;
    private const byte KindString = 1;
    private const byte KindSystemClass = 3;
    private const byte KindClass = 4;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveByte = 2;
    private const byte PrimitiveInt32 = 8;

    private const byte ArraySingle = 0;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int ListVersion(List<Level> list);

    /// <summary>The graph of <paramref name="settings"/>, laid out the way the platform's own serializer lays it out.</summary>
    public static byte[] Write(Settings settings)
    {
        using var stream = new MemoryStream(8192);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            const int RootId = 1;
            const int LibraryId = 2;
            int nextId = 3;

            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // no header record
            w.Write(1); // format version 1.0
            w.Write(0);

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(SettingsClass);
            w.Write(4);
            w.Write(SoundMember);
            w.Write(PointsMember);
            w.Write(VersionMember);
            w.Write(LevelsMember);
            w.Write(KindPrimitive);
            w.Write(KindPrimitive);
            w.Write(KindString);
            w.Write(KindSystemClass);
            w.Write(PrimitiveBoolean);
            w.Write(PrimitiveInt32);
            w.Write(ListClass);
            w.Write(LibraryId);

            w.Write(settings.isSoundOn);
            w.Write(settings.points);
            if (settings.version is null)
            {
                w.Write(ObjectNull);
            }
            else
            {
                w.Write(BinaryObjectString);
                w.Write(nextId++);
                w.Write(settings.version);
            }

            List<Level>? levels = settings.levels;
            if (levels is null)
            {
                w.Write(ObjectNull);
            }
            else
            {
                int listId = nextId++;
                w.Write(MemberReference);
                w.Write(listId);
                WriteList(w, levels, listId, LibraryId, ref nextId);
            }
            w.Write(MessageEnd);
        }
        return stream.ToArray();
    }

    private static void WriteList(BinaryWriter w, List<Level> levels, int listId, int libraryId, ref int nextId)
    {
        int itemsId = nextId++;
        w.Write(SystemClassWithMembersAndTypes);
        w.Write(listId);
        w.Write(ListClass);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write(KindClass);
        w.Write(KindPrimitive);
        w.Write(KindPrimitive);
        w.Write(LevelClass + "[]");
        w.Write(libraryId);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(MemberReference);
        w.Write(itemsId);
        w.Write(levels.Count);
        w.Write(ListVersion(levels));

        // The list's storage: its whole capacity, with nulls after the last record.
        int capacity = levels.Capacity;
        w.Write(BinaryArray);
        w.Write(itemsId);
        w.Write(ArraySingle);
        w.Write(1);
        w.Write(capacity);
        w.Write(KindClass);
        w.Write(LevelClass);
        w.Write(libraryId);

        int firstLevelId = nextId;
        int pendingNulls = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is null)
            {
                pendingNulls++;
                continue;
            }
            WriteNulls(w, pendingNulls);
            pendingNulls = 0;
            w.Write(MemberReference);
            w.Write(nextId++);
        }
        WriteNulls(w, pendingNulls + capacity - levels.Count);

        // The records themselves follow the array; the first one carries the class layout and
        // the rest refer back to it.
        int id = firstLevelId;
        foreach (Level level in levels)
        {
            if (level is null)
            {
                continue;
            }
            if (id == firstLevelId)
            {
                w.Write(ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(LevelClass);
                w.Write(4);
                w.Write(TypeMember);
                w.Write(SizeMember);
                w.Write(DifficultyMember);
                w.Write(OpenedMember);
                w.Write(KindPrimitive);
                w.Write(KindPrimitive);
                w.Write(KindPrimitive);
                w.Write(KindPrimitive);
                w.Write(PrimitiveByte);
                w.Write(PrimitiveByte);
                w.Write(PrimitiveByte);
                w.Write(PrimitiveInt32);
                w.Write(libraryId);
            }
            else
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(firstLevelId);
            }
            w.Write(level.type);
            w.Write(level.size);
            w.Write(level.difficulty);
            w.Write(level.isOpened);
            id++;
        }
    }

    private static void WriteNulls(BinaryWriter w, int count)
    {
        if (count == 1)
        {
            w.Write(ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            w.Write(ObjectNullMultiple256);
            w.Write((byte)count);
        }
        else if (count >= 256)
        {
            w.Write(ObjectNullMultiple);
            w.Write(count);
        }
    }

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
