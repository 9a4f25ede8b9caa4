using System.Runtime.CompilerServices;
using System.Text;

namespace Quendal.Rules;

/// <summary>
/// The settings file as an MS-NRBF object graph: written record by record here, read back with
/// a reader of our own (<see cref="SettingsRecords"/>) that only ever builds the settings record
/// from the primitive values it finds.
/// </summary>
public static partial class SettingsFile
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
}
