/*
 * Turns the bytes of a settings file into Settings by way of the platform's NRBF decoder, and
 * reports the members it does not know. Read calls Decode, which checks the size and header and
 * turns failures into InvalidDataException; ReadSettings then walks the decoded records and fills
 * plain objects. RequireClass, Require and Member check each class, presence and type before a
 * value is used. Since other results are held against this one, loosening or tightening a check
 * here moves the standard itself.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Quendal.Tests;

/// <summary>
/// The settings file's reader as it was, on the platform's decoder of the format: the reference
/// the game's own reader must agree with on every file, read or refused.
/// </summary>
public static class DecoderReader
{
    /// <summary>
    /// Limits the room the list claims (1,048,576 entries), not the number in use, because the
    /// whole storage array is materialised and the new list is sized by it.
    /// </summary>
    private const int MaxListCapacity = 1 << 20;
    private const string SettingsClass = "Settings";
    private const string LevelClass = "Level";
    /// <summary>
    /// The payload stores the fields behind auto-properties, so each name is the property's in
    /// angle brackets with a fixed suffix. They must match the file to the letter.
    /// </summary>
    private const string SoundMember = "<isSoundOn>k__BackingField";
    private const string PointsMember = "<points>k__BackingField";
    private const string VersionMember = "<version>k__BackingField";
    private const string LevelsMember = "<levels>k__BackingField";
    private const string TypeMember = "<type>k__BackingField";
    private const string SizeMember = "<size>k__BackingField";
    private const string DifficultyMember = "<difficulty>k__BackingField";
    private const string OpenedMember = "<isOpened>k__BackingField";

    /// <summary>
    /// The unknown names come out sorted by ordinal and without repeats, so two readers' lists can
    /// be compared directly. On refused input the method throws and no list is returned.
    /// </summary>
    public static Settings Read(byte[] data, out IReadOnlyList<string> unknownMembers)
    {
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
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
        if (data.Length > SettingsFile.MaxFileBytes)
        {
            throw new InvalidDataException("the file is larger than 1 MiB");
        }
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            // The header test leaves the stream where it was, so decoding below starts from the
            // first byte.
            if (!NrbfDecoder.StartsWithPayloadHeader(stream))
            {
                throw new InvalidDataException("the file does not start like a settings file");
            }
            ClassRecord root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
            return ReadSettings(root, unknown);
        }
        catch (InvalidDataException)
        {
            // Refusals raised above already have the right type and message; without this clause
            // the next one would wrap them a second time.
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
        // Member has checked the exact type and refused null, so the casts cannot fail. Only
        // version may be null.
        var settings = new Settings
        {
            isSoundOn = Member(root, SoundMember, typeof(bool)) is true,
            points = (int)Member(root, PointsMember, typeof(int))!,
            version = (string?)Member(root, VersionMember, typeof(string), allowNull: true)!,
        };

        ClassRecord list = root.GetClassRecord(Require(root, LevelsMember))
            ?? throw new InvalidDataException("the level list is missing");
        TypeName listType = list.TypeName;
        // The list must be a List of one argument whose class is named Level. That argument is
        // matched by its short name, as in RequireClass.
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
        // A serialised list keeps its storage array and its count apart, and the array is often
        // longer. The _version value is not used, but it must be there and be an int.
        int count = (int)Member(list, "_size", typeof(int))!;
        _ = Member(list, "_version", typeof(int));
        int capacity = records.Length;
        if (capacity > MaxListCapacity)
        {
            throw new InvalidDataException($"the level list claims room for {capacity} records");
        }
        // A count of 3 in room for 4 is fine; 5 in room for 4, or a negative count, is refused
        // before any entry is read.
        if (count < 0 || count > capacity)
        {
            throw new InvalidDataException($"the level list claims {count} records in room for {capacity}");
        }

        SerializationRecord?[] entries = records.GetArray();
        var levels = new List<Level>(capacity);
        // Stops at the count, so spare slots behind the last level are not examined, whatever they
        // hold. A null within the count is refused.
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

    /// <summary>
    /// An unknown member is noted as "Class.member" and reading goes on; it is no reason to refuse
    /// the file.
    /// </summary>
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
        // Arrays and constructed generics are turned away explicitly, since only a plain class may
        // match by its short name.
        if (type.IsArray || type.IsConstructedGenericType || type.Name != name)
        {
            throw new InvalidDataException($"expected a {name} record, found {type.FullName}");
        }
    }

    /// <summary>
    /// Returns the name it has checked, so that it can stand inside the call that fetches the
    /// value.
    /// </summary>
    private static string Require(ClassRecord record, string member) =>
        record.HasMember(member) ? member : throw new InvalidDataException($"{record.TypeName.Name} has no {member}");

    private static object? Member(ClassRecord record, string member, Type expected, bool allowNull = false)
    {
        object? value = record.GetRawValue(Require(record, member));
        // Null passes only where allowed. Otherwise the type must be exact: a long in place of an
        // int is refused, not converted.
        if (value is null ? !allowNull : value.GetType() != expected)
        {
            throw new InvalidDataException($"{record.TypeName.Name}.{member} is not a {expected.Name}");
        }
        return value;
    }
}
