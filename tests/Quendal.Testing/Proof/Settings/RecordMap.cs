using System.Buffers.Binary;

namespace Quendal.Proof;

/// <summary>What a field of the record stream holds, for aiming a mutation at it.</summary>
public enum FieldKind
{
    /// <summary>An object, library or layout id, or a reference to one.</summary>
    Id,

    /// <summary>A member count, an array rank or length, or a run of nulls: what a reader sizes things by.</summary>
    Count,

    /// <summary>The 7-bit encoded length in front of a string.</summary>
    StringLength,

    /// <summary>A stored value: a flag, a byte or a 32-bit number.</summary>
    Value,
}

/// <summary>A field at <see cref="Offset"/>, <see cref="Width"/> bytes wide.</summary>
public readonly record struct Field(int Offset, int Width, FieldKind Kind);

/// <summary>A record from its kind byte to its end, nested records included.</summary>
public readonly record struct RecordSpan(int Offset, int Length, byte Kind, int Depth);

/// <summary>
/// Where the records and fields of a well-formed settings file lie. Knows the handful of
/// record kinds a settings graph is made of; it only ever reads files that are known to be good,
/// and throws on anything else.
/// </summary>
public sealed class RecordMap
{
    private readonly byte[] data;
    private readonly Dictionary<int, (byte[] Kinds, byte[] Primitives)> layouts = [];
    private int at;
    private int depth;

    private RecordMap(byte[] data) => this.data = data;

    public List<Field> Fields { get; } = [];

    public List<RecordSpan> Records { get; } = [];

    /// <summary>Offset and width of the root's points value.</summary>
    public Field Points { get; private set; }

    public static RecordMap Of(byte[] data)
    {
        var map = new RecordMap(data);
        while (map.ReadRecord() != 11)
        {
        }
        if (map.at != data.Length)
        {
            throw new InvalidDataException($"{data.Length - map.at} bytes after the end");
        }
        return map;
    }

    // Returns the kind of the record read; a run of nulls counts as one record.
    private byte ReadRecord(Action<int>? nulls = null)
    {
        int start = at;
        byte kind = data[at++];
        depth++;
        switch (kind)
        {
            case 0: // stream header: root id, header id, major and minor version
                Int(FieldKind.Id);
                Int(FieldKind.Id);
                Int(FieldKind.Value);
                Int(FieldKind.Value);
                break;
            case 12: // library
                Int(FieldKind.Id);
                String();
                break;
            case 4 or 5: // class with its layout (system or own library)
            {
                int id = Int(FieldKind.Id);
                String();
                int count = Int(FieldKind.Count);
                for (int i = 0; i < count; i++)
                {
                    String();
                }
                var kinds = new byte[count];
                var primitives = new byte[count];
                for (int i = 0; i < count; i++)
                {
                    kinds[i] = data[at];
                    Byte(FieldKind.Value);
                }
                for (int i = 0; i < count; i++)
                {
                    switch (kinds[i])
                    {
                        case 0 or 7:
                            primitives[i] = data[at];
                            Byte(FieldKind.Value);
                            break;
                        case 3:
                            String();
                            break;
                        case 4:
                            String();
                            Int(FieldKind.Id);
                            break;
                    }
                }
                if (kind == 5)
                {
                    Int(FieldKind.Id);
                }
                layouts[id] = (kinds, primitives);
                Values(kinds, primitives, isRoot: start == RootOffset);
                break;
            }
            case 1: // class that reuses an earlier layout
            {
                Int(FieldKind.Id);
                int layout = Int(FieldKind.Id);
                (byte[] kinds, byte[] primitives) = layouts[layout];
                Values(kinds, primitives, isRoot: false);
                break;
            }
            case 6: // string
                Int(FieldKind.Id);
                String();
                break;
            case 7: // array
            {
                Int(FieldKind.Id);
                byte shape = data[at];
                Byte(FieldKind.Value);
                int rank = Int(FieldKind.Count);
                long length = 1;
                for (int i = 0; i < rank; i++)
                {
                    length *= Int(FieldKind.Count);
                }
                if (shape is 3 or 4 or 5)
                {
                    for (int i = 0; i < rank; i++)
                    {
                        Int(FieldKind.Value);
                    }
                }
                byte elementKind = data[at];
                Byte(FieldKind.Value);
                switch (elementKind)
                {
                    case 0 or 7:
                        throw new InvalidDataException("arrays of primitives are not part of a settings file");
                    case 3:
                        String();
                        break;
                    case 4:
                        String();
                        Int(FieldKind.Id);
                        break;
                }
                long filled = 0;
                while (filled < length)
                {
                    int run = 1;
                    ReadRecord(n => run = n);
                    filled += run;
                }
                break;
            }
            case 9: // reference
                Int(FieldKind.Id);
                break;
            case 10 or 11:
                break;
            case 13:
                nulls?.Invoke(data[at]);
                Byte(FieldKind.Count);
                break;
            case 14:
                int n = Int(FieldKind.Count);
                nulls?.Invoke(n);
                break;
            default:
                throw new InvalidDataException($"record kind {kind} at {start}");
        }
        depth--;
        Records.Add(new RecordSpan(start, at - start, kind, depth));
        return kind;
    }

    // The root is the first class record, right after the header and the library.
    private int RootOffset => Records.Count >= 2 && Records[0].Kind == 0 && Records[1].Kind == 12
        ? Records[1].Offset + Records[1].Length
        : -1;

    private void Values(byte[] kinds, byte[] primitives, bool isRoot)
    {
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] != 0)
            {
                ReadRecord();
                continue;
            }
            int width = primitives[i] switch
            {
                1 or 2 => 1,
                8 => 4,
                _ => throw new InvalidDataException($"primitive kind {primitives[i]}"),
            };
            if (isRoot && i == 1 && width == 4)
            {
                Points = new Field(at, 4, FieldKind.Value);
            }
            Fields.Add(new Field(at, width, FieldKind.Value));
            at += width;
        }
    }

    private int Int(FieldKind kind)
    {
        int value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at, 4));
        Fields.Add(new Field(at, 4, kind));
        at += 4;
        return value;
    }

    private void Byte(FieldKind kind)
    {
        Fields.Add(new Field(at, 1, kind));
        at++;
    }

    private void String()
    {
        int start = at;
        int length = 0;
        int shift = 0;
        byte b;
        do
        {
            b = data[at++];
            length |= (b & 0x7F) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);
        Fields.Add(new Field(start, at - start, FieldKind.StringLength));
        at += length;
    }
}
