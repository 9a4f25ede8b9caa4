using System.Buffers.Binary;
using System.Text;

namespace Quendal.Proof;

/// <summary>What loading a mutated file must end in.</summary>
public enum Expect
{
    /// <summary>The file is a good settings file: it must be read as stored and left in place.</summary>
    Good,

    /// <summary>The file cannot be a settings file: it must be kept aside and replaced.</summary>
    Damaged,

    /// <summary>Either outcome is right, as long as it is a clean one.</summary>
    Either,
}

/// <summary>A real settings file as the game saved it, and the record it holds.</summary>
public sealed class SourceFile(byte[] bytes, Settings saved)
{
    public byte[] Bytes { get; } = bytes;

    public RecordMap Map { get; } = RecordMap.Of(bytes);

    public bool IsSoundOn { get; } = saved.isSoundOn;

    public int Points { get; } = saved.points;

    public (byte Type, byte Size, byte Difficulty, int IsOpened)[] Levels { get; } =
        [.. saved.levels.Select(l => (l.type, l.size, l.difficulty, l.isOpened))];
}

/// <summary>One mutated file: its bytes, the kind of mutation and what loading it must give.</summary>
public readonly record struct Mutant(byte[] Bytes, string Kind, Expect Expect, SourceFile Source);

/// <summary>Makes damaged, hostile and harmlessly changed variants of real settings files.</summary>
public sealed class Mutator(Random random, IReadOnlyList<SourceFile> sources)
{
    private static readonly int[] HugeValues =
        [int.MaxValue, int.MinValue, -1, 0, 1 << 20, (1 << 20) + 1, 1 << 24, 1 << 28, 0x7FFFFFC7];

    /// <summary>Every kind of mutation the mutator makes.</summary>
    public static IEnumerable<string> Kinds => Weights.Select(w => w.Kind);

    /// <summary>A fresh mutant of a randomly chosen source, of the one kind given or of any kind.</summary>
    public Mutant Next(string? onlyKind = null)
    {
        SourceFile source = sources[random.Next(sources.Count)];
        if (onlyKind is not null)
        {
            return Make(onlyKind, source);
        }
        int pick = random.Next(TotalWeight);
        foreach ((string kind, int weight) in Weights)
        {
            if (pick < weight)
            {
                return Make(kind, source);
            }
            pick -= weight;
        }
        throw new InvalidOperationException("weights do not add up");
    }

    // Byte-level damage is where most faults hide; the whole-file kinds need only a few cases.
    private static readonly (string Kind, int Weight)[] Weights =
    [
        ("control", 3), ("good variant", 4), ("truncated", 10), ("bits flipped", 12),
        ("bytes overwritten", 8), ("bytes inserted", 8), ("bytes deleted", 8), ("records spliced", 12),
        ("count made huge", 12), ("record kind changed", 8), ("value changed", 6), ("empty", 1),
        ("over 1 MiB", 2), ("garbage", 3), ("other class", 5), ("stacked", 6), ("hostile records", 6),
    ];

    private static readonly int TotalWeight = Weights.Sum(w => w.Weight);

    public Mutant Make(string kind, SourceFile source)
    {
        byte[] b = source.Bytes;
        return kind switch
        {
            "control" => new(b, kind, Expect.Good, source),
            "good variant" => GoodVariant(source),
            "truncated" => new(b[..TruncationPoint(source)], kind, Expect.Damaged, source),
            "bits flipped" => new(FlipBits(b), kind, Expect.Either, source),
            "bytes overwritten" => new(Overwrite(b), kind, Expect.Either, source),
            "bytes inserted" => new(Insert(b), kind, Expect.Either, source),
            "bytes deleted" => new(Delete(b), kind, Expect.Either, source),
            "records spliced" => new(Splice(source), kind, Expect.Either, source),
            "count made huge" => new(HugeCount(source), kind, Expect.Either, source),
            "record kind changed" => new(RecordKind(source), kind, Expect.Either, source),
            "value changed" => new(ValueChanged(source), kind, Expect.Either, source),
            "empty" => new([], kind, Expect.Damaged, source),
            "over 1 MiB" => new(Oversized(b), kind, Expect.Damaged, source),
            "garbage" => new(Garbage(), kind, Expect.Either, source),
            "other class" => new(OtherClass(source), kind, Expect.Damaged, source),
            "stacked" => new(Stacked(source), kind, Expect.Either, source),
            "hostile records" => new(Hostile(source), kind, Expect.Damaged, source),
            _ => throw new ArgumentException(kind, nameof(kind)),
        };
    }

    private int TruncationPoint(SourceFile source)
    {
        // Half of the cuts fall on a record boundary, where a reader is most tempted to stop.
        if (random.Next(2) == 0)
        {
            RecordSpan span = source.Map.Records[random.Next(source.Map.Records.Count)];
            return Math.Min(span.Offset + span.Length, source.Bytes.Length - 1);
        }
        return random.Next(source.Bytes.Length);
    }

    private Mutant GoodVariant(SourceFile source)
    {
        byte[] b = source.Bytes;
        switch (random.Next(5))
        {
            case 0:
                // Another program's classes in a namespace of theirs.
                return new(ReplaceString(ReplaceString(b, "Settings", "Other.Game.Settings"), "Level", "Other.Game.Level", everywhere: true), "good variant", Expect.Good, source);
            case 1:
                return new(ReplaceString(b, SettingsFile.LibraryName, "Some.Other.Build, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null", everywhere: true), "good variant", Expect.Good, source);
            case 2:
                // Bytes after the end of the graph are not read.
                return new([.. b, .. RandomBytes(random.Next(1, 64))], "good variant", Expect.Good, source);
            case 3:
                // The largest file that is still read.
                return new([.. b, .. new byte[SettingsFile.MaxFileBytes - b.Length]], "good variant", Expect.Good, source);
            default:
                return new(ReplaceString(b, "1.0.1", "0.0.1-earlier-build-" + random.Next()), "good variant", Expect.Good, source);
        }
    }

    private byte[] FlipBits(byte[] b)
    {
        byte[] r = (byte[])b.Clone();
        for (int n = random.Next(1, 9); n > 0; n--)
        {
            r[random.Next(r.Length)] ^= (byte)(1 << random.Next(8));
        }
        return r;
    }

    private byte[] Overwrite(byte[] b)
    {
        byte[] r = (byte[])b.Clone();
        if (random.Next(2) == 0)
        {
            for (int n = random.Next(1, 5); n > 0; n--)
            {
                r[random.Next(r.Length)] = (byte)random.Next(256);
            }
        }
        else
        {
            int at = random.Next(r.Length);
            random.NextBytes(r.AsSpan(at, Math.Min(r.Length - at, random.Next(1, 17))));
        }
        return r;
    }

    private byte[] Insert(byte[] b)
    {
        int at = random.Next(b.Length + 1);
        byte[] extra = random.Next(3) == 0 ? new byte[random.Next(1, 17)] : RandomBytes(random.Next(1, 17));
        return [.. b.AsSpan(0, at), .. extra, .. b.AsSpan(at)];
    }

    private byte[] Delete(byte[] b)
    {
        int at = random.Next(b.Length);
        int length = Math.Min(b.Length - at, random.Next(1, 33));
        return [.. b.AsSpan(0, at), .. b.AsSpan(at + length)];
    }

    private byte[] Splice(SourceFile source)
    {
        byte[] b = source.Bytes;
        List<RecordSpan> spans = source.Map.Records;
        RecordSpan a = spans[random.Next(spans.Count)];
        ReadOnlySpan<byte> before = b.AsSpan(0, a.Offset);
        ReadOnlySpan<byte> record = b.AsSpan(a.Offset, a.Length);
        ReadOnlySpan<byte> after = b.AsSpan(a.Offset + a.Length);
        switch (random.Next(4))
        {
            case 0:
                return [.. before, .. after];
            case 1:
                return [.. before, .. record, .. record, .. after];
            case 2:
            {
                // A record of another file, perhaps of another kind, in its place.
                SourceFile other = sources[random.Next(sources.Count)];
                RecordSpan o = other.Map.Records[random.Next(other.Map.Records.Count)];
                return [.. before, .. other.Bytes.AsSpan(o.Offset, o.Length), .. after];
            }
            default:
            {
                // The record moved to another record boundary.
                byte[] without = [.. before, .. after];
                RecordSpan target = spans[random.Next(spans.Count)];
                int to = target.Offset < a.Offset ? target.Offset
                    : target.Offset >= a.Offset + a.Length ? target.Offset - a.Length
                    : a.Offset;
                return [.. without.AsSpan(0, to), .. record, .. without.AsSpan(to)];
            }
        }
    }

    private byte[] HugeCount(SourceFile source)
    {
        byte[] r = (byte[])source.Bytes.Clone();
        RecordMap map = source.Map;
        switch (random.Next(4))
        {
            case 0:
            {
                // The level list's storage claims far more room, and one run of nulls fills it:
                // a handful of bytes that a careless reader turns into a huge array.
                RecordSpan array = map.Records.First(s => s.Kind == 7);
                int huge = HugeValues[random.Next(HugeValues.Length)];
                BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(array.Offset + 10), huge);
                int arrayEnd = array.Offset + array.Length;
                int lastEntryEnd = map.Records
                    .Where(s => s.Kind == 9 && s.Depth == array.Depth + 1 && s.Offset > array.Offset && s.Offset < arrayEnd)
                    .Max(s => s.Offset + s.Length);
                byte[] run = [14, 0, 0, 0, 0];
                BinaryPrimitives.WriteInt32LittleEndian(run.AsSpan(1), (int)Math.Clamp((long)huge - source.Levels.Length, 0, int.MaxValue));
                return [.. r.AsSpan(0, lastEntryEnd), .. run, .. r.AsSpan(arrayEnd)];
            }
            case 1:
            {
                // A string that claims to be very long.
                Field f = Pick(map, FieldKind.StringLength);
                byte[] prefix = SevenBit((uint)HugeValues[random.Next(HugeValues.Length)]);
                return [.. r.AsSpan(0, f.Offset), .. prefix, .. r.AsSpan(f.Offset + f.Width)];
            }
            default:
            {
                Field f = Pick(map, random.Next(2) == 0 ? FieldKind.Count : FieldKind.Id);
                if (f.Width == 1)
                {
                    r[f.Offset] = (byte)random.Next(256);
                }
                else
                {
                    int old = BinaryPrimitives.ReadInt32LittleEndian(r.AsSpan(f.Offset));
                    int value = random.Next(4) == 0 ? old + random.Next(-2, 3) : HugeValues[random.Next(HugeValues.Length)];
                    BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(f.Offset), value);
                }
                return r;
            }
        }
    }

    private byte[] RecordKind(SourceFile source)
    {
        byte[] r = (byte[])source.Bytes.Clone();
        RecordSpan span = source.Map.Records[random.Next(source.Map.Records.Count)];
        byte kind;
        do
        {
            kind = random.Next(8) == 0 ? (byte)random.Next(256) : (byte)random.Next(24);
        }
        while (kind == span.Kind);
        r[span.Offset] = kind;
        return r;
    }

    private byte[] ValueChanged(SourceFile source)
    {
        byte[] r = (byte[])source.Bytes.Clone();
        Field f = Pick(source.Map, FieldKind.Value);
        if (f.Width == 1)
        {
            r[f.Offset] = (byte)(random.Next(2) == 0 ? random.Next(256) : random.Next(24));
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(f.Offset), random.Next(2) == 0 ? random.Next(int.MinValue, int.MaxValue) : HugeValues[random.Next(HugeValues.Length)]);
        }
        return r;
    }

    private byte[] Oversized(byte[] b) => random.Next(3) switch
    {
        0 => [.. b, .. new byte[SettingsFile.MaxFileBytes + 1 - b.Length]],
        1 => [.. b, .. RandomBytes(SettingsFile.MaxFileBytes + random.Next(1, 1 << 20) - b.Length)],
        _ => RandomBytes(SettingsFile.MaxFileBytes + 1 + random.Next(1 << 16)),
    };

    private byte[] Garbage()
    {
        byte[] g = RandomBytes(random.Next(1, 4097));
        if (random.Next(2) == 0 && g.Length > 17)
        {
            // Past the first look: a proper stream header, then noise.
            byte[] header = [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0];
            header.CopyTo(g, 0);
        }
        return g;
    }

    private byte[] OtherClass(SourceFile source)
    {
        byte[] b = source.Bytes;
        switch (random.Next(6))
        {
            case 0:
                return ReplaceString(b, "Settings", new[] { "Settlers", "Level", "Quendal.Scripts.Player", "System.Object" }[random.Next(4)]);
            case 1:
            {
                string[] members = ["<isSoundOn>k__BackingField", "<points>k__BackingField", "<version>k__BackingField", "<levels>k__BackingField"];
                string m = members[random.Next(members.Length)];
                return ReplaceString(b, m, m.Replace('k', 'q'));
            }
            case 2:
                // The root is a level record.
                RecordSpan level = source.Map.Records.First(s => s.Kind == 5 && b[s.Offset + 5] == 5 && Encoding.UTF8.GetString(b, s.Offset + 6, 5) == "Level");
                byte[] root = b.AsSpan(level.Offset, level.Length).ToArray();
                BinaryPrimitives.WriteInt32LittleEndian(root.AsSpan(1), 1);
                RecordSpan library = source.Map.Records[1];
                return [.. b.AsSpan(0, library.Offset + library.Length), .. root, 11];
            case 3:
                // The level list holds records of another class.
                return ReplaceString(b, "Level", "Lever", everywhere: true);
            case 4:
            {
                // The same member names, but the points are a 64-bit number.
                byte[] r = (byte[])b.Clone();
                int pointsKind = source.Map.Points.Offset;
                int typeAt = FindPrimitiveKindOfPoints(source);
                r[typeAt] = 9;
                return [.. r.AsSpan(0, pointsKind + 4), 0, 0, 0, 0, .. r.AsSpan(pointsKind + 4)];
            }
            default:
            {
                // The sound switch stored as a byte.
                byte[] r = (byte[])b.Clone();
                r[FindPrimitiveKindOfPoints(source) - 1] = 2;
                return r;
            }
        }
    }

    // The root's primitive kinds follow its member kinds: sound, then points.
    private static int FindPrimitiveKindOfPoints(SourceFile source)
    {
        RecordSpan root = source.Map.Records.Where(s => s.Kind == 5).MinBy(s => s.Offset);
        List<Field> fields = source.Map.Fields;
        int first = fields.FindIndex(f => f.Offset > root.Offset && f.Kind == FieldKind.Value);
        // Four member kinds, then the primitive kind of sound and of points.
        return fields[first + 5].Offset;
    }

    // The level list replaced by records that claim huge sizes in few bytes, or nest as deep
    // as a file of the largest readable size allows.
    private byte[] Hostile(SourceFile source)
    {
        byte[] b = source.Bytes;
        RecordSpan list = source.Map.Records.Where(s => s.Kind == 4).MinBy(s => s.Offset);
        byte[] id = b[(list.Offset + 1)..(list.Offset + 5)];
        byte[] n = Int(HugeValues[random.Next(HugeValues.Length)]);
        byte[] tail = random.Next(9) switch
        {
            0 => [15, .. id, .. n, (byte)random.Next(1, 19), .. RandomBytes(random.Next(0, 64))], // array of primitives
            1 => [16, .. id, .. n, 14, .. n], // array of objects, all null
            2 => [17, .. id, .. n, 14, .. n], // array of strings, all null
            3 => [7, .. id, 2, .. Int(2), .. n, .. n, 4, 5, .. "Level"u8, .. Int(2), 14, .. n], // rectangular
            4 => [7, .. id, 1, .. Int(1), .. n, 4, 5, .. "Level"u8, .. Int(2), 14, .. n], // jagged
            5 => [5, .. id, 1, (byte)'X', .. n, 1, (byte)'a', 0, 8, .. Int(2)], // a class of countless members
            6 => [4, .. id, .. Prefixed(ListName), .. Int(3), .. Prefixed("_items"), .. Prefixed("_size"), .. Prefixed("_version"), 4, 0, 0, 5, .. "Level"u8, .. Int(2), 8, 8, 9, .. Int(99), .. n, 0, 0, 0, 0, 16, .. Int(99), .. n, 14, .. n], // storage of another kind
            _ => Nested(id, random.Next(1000, (SettingsFile.MaxFileBytes - b.Length) / 15)),
        };
        return [.. b.AsSpan(0, list.Offset), .. tail, 11];
    }

    private const string ListName = "System.Collections.Generic.List`1[[Level, " + SettingsFile.LibraryName + "]]";

    // Each class holds the next one as its only member.
    private static byte[] Nested(byte[] id, int depth)
    {
        var r = new List<byte>(depth * 15 + 1);
        int first = BinaryPrimitives.ReadInt32LittleEndian(id);
        for (int d = 0; d < depth; d++)
        {
            r.Add(4);
            r.AddRange(Int(first + d));
            r.AddRange([1, (byte)'X']);
            r.AddRange(Int(1));
            r.AddRange([1, (byte)'a', 2]);
        }
        r.Add(10);
        return [.. r];
    }

    private static byte[] Int(int value)
    {
        byte[] r = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(r, value);
        return r;
    }

    private byte[] Stacked(SourceFile source)
    {
        byte[] r = source.Bytes;
        for (int n = random.Next(2, 5); n > 0; n--)
        {
            r = random.Next(5) switch
            {
                0 => FlipBits(r),
                1 => Overwrite(r),
                2 => Insert(r),
                3 => r.Length > 1 ? Delete(r) : r,
                _ => r[..random.Next(r.Length + 1)],
            };
            if (r.Length == 0)
            {
                break;
            }
        }
        return r;
    }

    private Field Pick(RecordMap map, FieldKind kind)
    {
        List<Field> of = map.Fields.FindAll(f => f.Kind == kind);
        return of[random.Next(of.Count)];
    }

    private byte[] RandomBytes(int count)
    {
        byte[] r = new byte[count];
        random.NextBytes(r);
        return r;
    }

    private static byte[] SevenBit(uint value)
    {
        var r = new List<byte>(5);
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            r.Add(value != 0 ? (byte)(b | 0x80) : b);
        }
        while (value != 0);
        return [.. r];
    }

    private static byte[] Prefixed(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        return [.. SevenBit((uint)utf8.Length), .. utf8];
    }

    /// <summary>Replaces the length-prefixed string <paramref name="from"/>, the first or every time.</summary>
    public static byte[] ReplaceString(byte[] data, string from, string to, bool everywhere = false)
    {
        byte[] find = Prefixed(from);
        byte[] put = Prefixed(to);
        var result = new List<byte>(data.Length + 64);
        int at = 0;
        bool replaced = false;
        while (true)
        {
            int next = replaced && !everywhere ? -1 : data.AsSpan(at).IndexOf(find);
            if (next < 0)
            {
                break;
            }
            result.AddRange(data.AsSpan(at, next));
            result.AddRange(put);
            at += next + find.Length;
            replaced = true;
        }
        if (!replaced)
        {
            throw new ArgumentException($"no string '{from}' in the file");
        }
        result.AddRange(data.AsSpan(at));
        return [.. result];
    }
}
