using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quendal.Rules;

/// <summary>
/// The settings file as an MS-NRBF object graph: written record by record here, read back with
/// the platform's safe decoder, which never creates objects of the types it names.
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
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(stream))
            {
                throw new InvalidDataException("the file does not start like a settings file");
            }
            ClassRecord root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
            return ReadSettings(root, unknown);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports broken input with several exception types; to the game they
            // all mean the same thing.
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static Settings ReadSettings(ClassRecord root, SortedSet<string> unknown)
    {
        RequireClass(root, SettingsClass);
        NoteUnknown(root, unknown, SoundMember, PointsMember, VersionMember, LevelsMember);
        var settings = new Settings
        {
            isSoundOn = Member(root, SoundMember, typeof(bool)) is true,
            points = (int)Member(root, PointsMember, typeof(int))!,
            version = (string?)Member(root, VersionMember, typeof(string), allowNull: true)!,
        };

        ClassRecord list = root.GetClassRecord(Require(root, LevelsMember))
            ?? throw new InvalidDataException("the level list is missing");
        TypeName listType = list.TypeName;
        if (!listType.IsConstructedGenericType
            || listType.GetGenericTypeDefinition().FullName != "System.Collections.Generic.List`1"
            || listType.GetGenericArguments().Length != 1
            || listType.GetGenericArguments()[0].Name != LevelClass)
        {
            throw new InvalidDataException($"the level list is a {listType.FullName}");
        }

        ArrayRecord items = list.GetArrayRecord(Require(list, "_items"))
            ?? throw new InvalidDataException("the level list has no storage");
        if (items is not SZArrayRecord<SerializationRecord> records)
        {
            throw new InvalidDataException($"the level list storage is a {items.TypeName.FullName}");
        }
        NoteUnknown(list, unknown, "_items", "_size", "_version");
        int count = (int)Member(list, "_size", typeof(int))!;
        _ = Member(list, "_version", typeof(int));
        int capacity = records.Length;
        if (capacity > MaxListCapacity)
        {
            throw new InvalidDataException($"the level list claims room for {capacity} records");
        }
        if (count < 0 || count > capacity)
        {
            throw new InvalidDataException($"the level list claims {count} records in room for {capacity}");
        }

        SerializationRecord?[] entries = records.GetArray();
        var levels = new List<Level>(capacity);
        for (int i = 0; i < count; i++)
        {
            if (entries[i] is not ClassRecord entry)
            {
                throw new InvalidDataException($"level record {i} is missing");
            }
            RequireClass(entry, LevelClass);
            NoteUnknown(entry, unknown, TypeMember, SizeMember, DifficultyMember, OpenedMember);
            levels.Add(new Level
            {
                type = (byte)Member(entry, TypeMember, typeof(byte))!,
                size = (byte)Member(entry, SizeMember, typeof(byte))!,
                difficulty = (byte)Member(entry, DifficultyMember, typeof(byte))!,
                isOpened = (int)Member(entry, OpenedMember, typeof(int))!,
            });
        }
        settings.levels = levels;
        return settings;
    }

    private static void NoteUnknown(ClassRecord record, SortedSet<string> unknown, params string[] known)
    {
        foreach (string member in record.MemberNames)
        {
            if (Array.IndexOf(known, member) < 0)
            {
                unknown.Add(record.TypeName.Name + "." + member);
            }
        }
    }

    private static void RequireClass(SerializationRecord record, string name)
    {
        // The class is matched without its namespace, so that a graph written by another
        // program whose classes live in a namespace still reads.
        TypeName type = record.TypeName;
        if (type.IsArray || type.IsConstructedGenericType || type.Name != name)
        {
            throw new InvalidDataException($"expected a {name} record, found {type.FullName}");
        }
    }

    private static string Require(ClassRecord record, string member) =>
        record.HasMember(member) ? member : throw new InvalidDataException($"{record.TypeName.Name} has no {member}");

    private static object? Member(ClassRecord record, string member, Type expected, bool allowNull = false)
    {
        object? value = record.GetRawValue(Require(record, member));
        if (value is null ? !allowNull : value.GetType() != expected)
        {
            throw new InvalidDataException($"{record.TypeName.Name}.{member} is not a {expected.Name}");
        }
        return value;
    }
}
