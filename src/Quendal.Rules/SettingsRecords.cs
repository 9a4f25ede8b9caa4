using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Quendal.Rules;

// The settings file's record stream, read into plain nodes: class records with their member names
// and values, strings, arrays, references and runs of nulls. Nothing here creates an object of a
// type the file names: a class name is only parsed, to be compared with ours. The grammar is the
// one the format's safe decoder accepts, record kind by record kind, so that a file it read
// reads here and a file it refused is refused here; SettingsFile then picks our record out.
// Every length and count is held against what is left of the bytes, nesting is kept on an
// explicit stack, and nothing is sized by a count before the bytes to fill it have been seen.
internal static class SettingsRecords
{
    /// <summary>Reads the stream in <paramref name="data"/> and returns its root record.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed record stream.</exception>
    public static Node Read(byte[] data, out Dictionary<int, Node> records)
    {
        var reader = new StreamReader(data);
        return reader.ReadAll(out records);
    }

    /// <summary>The record a value stands for: references followed, nulls as null.</summary>
    public static Node? Resolve(Node? node, Dictionary<int, Node> records)
    {
        if (node is ReferenceNode reference)
        {
            node = records.TryGetValue(reference.Target, out Node? target)
                ? target
                : throw new InvalidDataException($"a reference to record {reference.Target}, which is not in the file");
        }
        return node is NullsNode ? null : node;
    }

    // Record kinds of the format.
    internal const byte KindHeader = 0;
    internal const byte KindClassWithId = 1;
    internal const byte KindSystemClass = 4;
    internal const byte KindClass = 5;
    internal const byte KindString = 6;
    internal const byte KindBinaryArray = 7;
    internal const byte KindPrimitiveTyped = 8;
    internal const byte KindReference = 9;
    internal const byte KindNull = 10;
    internal const byte KindEnd = 11;
    internal const byte KindLibrary = 12;
    internal const byte KindNulls256 = 13;
    internal const byte KindNulls = 14;
    internal const byte KindPrimitiveArray = 15;
    internal const byte KindObjectArray = 16;
    internal const byte KindStringArray = 17;

    // Which record kinds may stand where, as bit masks over the kinds.
    private const uint Nulls = (1u << KindNull) | (1u << KindNulls256) | (1u << KindNulls);
    private const uint AnyObject = (1u << KindPrimitiveTyped) | (1u << KindObjectArray) | (1u << KindPrimitiveArray)
        | (1u << KindStringArray) | (1u << KindBinaryArray) | (1u << KindClassWithId) | (1u << KindClass)
        | (1u << KindSystemClass) | (1u << KindString) | (1u << KindReference) | (1u << KindNull);
    private const uint TopLevel = AnyObject | (1u << KindLibrary) | (1u << KindEnd);
    private const uint Strings = (1u << KindString) | (1u << KindNull) | (1u << KindReference);
    private const uint Classes = (1u << KindClassWithId) | (1u << KindNull) | (1u << KindReference) | (1u << KindLibrary);
    private const uint OwnClasses = Classes | (1u << KindClass);
    private const uint SystemClasses = Classes | (1u << KindSystemClass) | (1u << KindString) | (1u << KindPrimitiveTyped);
    private const uint StringArrays = (1u << KindStringArray) | (1u << KindNull) | (1u << KindReference);
    private const uint PrimitiveArrays = (1u << KindPrimitiveArray) | (1u << KindNull) | (1u << KindReference);
    private const uint ObjectArrays = (1u << KindObjectArray) | (1u << KindNull) | (1u << KindReference);

    // Member kinds of a class layout.
    internal const byte MemberPrimitive = 0;
    internal const byte MemberString = 1;
    internal const byte MemberObject = 2;
    internal const byte MemberSystemClass = 3;
    internal const byte MemberClass = 4;
    internal const byte MemberObjectArray = 5;
    internal const byte MemberStringArray = 6;
    internal const byte MemberPrimitiveArray = 7;

    // Primitive kinds.
    internal const byte Boolean = 1;
    internal const byte Byte = 2;
    internal const byte Char = 3;
    internal const byte Decimal = 5;
    internal const byte Double = 6;
    internal const byte Int16 = 7;
    internal const byte Int32 = 8;
    internal const byte Int64 = 9;
    internal const byte SByte = 10;
    internal const byte Single = 11;
    internal const byte TimeSpan = 12;
    internal const byte DateTime = 13;
    internal const byte UInt16 = 14;
    internal const byte UInt32 = 15;
    internal const byte UInt64 = 16;

    private const int MaxArrayLength = 0x7FFFFFC7;
    private const int MaxArrayRank = 32;
    private const long MaxDateTicks = 3155378975999999999;

    /// <summary>A record of the stream.</summary>
    internal abstract class Node
    {
        /// <summary>The record's id; 0 for records that have none.</summary>
        public int Id { get; init; }
    }

    internal sealed class LibraryNode : Node
    {
        public required string Name { get; init; }
    }

    /// <summary>The end of the stream.</summary>
    internal sealed class EndNode : Node
    {
    }

    /// <summary>The layout a class record brings and later records may refer back to.</summary>
    internal sealed class ClassLayout
    {
        public required TypeShape Type { get; init; }

        public required string[] MemberNames { get; init; }

        public required byte[] MemberKinds { get; init; }

        // The primitive kind of each primitive member (and of each primitive array member), else 0.
        public required byte[] Primitives { get; init; }

        // Class and system class members' type names, for the record kinds their values may take.
        public required TypeShape?[] MemberTypes { get; init; }

        public int IndexOf(string member) => Array.IndexOf(MemberNames, member);
    }

    internal sealed class ClassNode : Node
    {
        public required ClassLayout Layout { get; init; }

        public required Value[] Values { get; init; }

        internal int Filled { get; set; }
    }

    internal sealed class StringNode : Node
    {
        public required string Text { get; init; }
    }

    /// <summary>A primitive value of its own record (or of an array of them).</summary>
    internal sealed class PrimitiveNode : Node
    {
        public required Value Value { get; init; }
    }

    internal sealed class ReferenceNode : Node
    {
        public required int Target { get; init; }
    }

    internal sealed class NullsNode : Node
    {
        public required int Count { get; init; }
    }

    /// <summary>
    /// An array. Only a single-dimensional array of records keeps its entries (as written: runs
    /// of nulls stay runs); the others are read and checked, and their values left.
    /// </summary>
    internal sealed class ArrayNode : Node
    {
        public required long Length { get; init; }

        public required bool IsVectorOfRecords { get; init; }

        public List<Node> Entries { get; } = [];

        internal uint Allowed { get; init; }

        internal long ToRead { get; set; }
    }

    /// <summary>A member's value: a primitive of the given kind, or a record.</summary>
    internal readonly record struct Value(byte Primitive, long Bits, Node? Record)
    {
        public static Value Of(Node? record) => new(0, 0, record);
    }

    private sealed class StreamReader(byte[] data)
    {
        private readonly Dictionary<int, Node> records = [];
        private readonly Stack<(Node Parent, uint Allowed, byte Primitive)> pending = new();
        private readonly HashSet<string> memberNames = new(StringComparer.Ordinal);
        private int at;

        private int Left => data.Length - at;

        public Node ReadAll(out Dictionary<int, Node> map)
        {
            if (ReadByte() != KindHeader)
            {
                throw new InvalidDataException("the file does not start with a stream header");
            }
            int rootId = ReadId();
            _ = ReadInt();
            if (ReadInt() != 1 || ReadInt() != 0)
            {
                throw new InvalidDataException("the stream is not of format version 1.0");
            }

            byte kind;
            do
            {
                while (pending.Count > 0)
                {
                    (Node parent, uint allowed, byte primitive) = pending.Pop();
                    if (allowed != 0)
                    {
                        Node next;
                        do
                        {
                            next = Record(allowed, out _);
                        }
                        while (next is LibraryNode);
                        Add(parent, Value.Of(next), next is NullsNode nulls ? nulls.Count : 1);
                        PushFirstNested(next);
                    }
                    else
                    {
                        Add(parent, PrimitiveValue(primitive), 1);
                    }
                }
                Node top = Record(TopLevel, out kind);
                PushFirstNested(top);
            }
            while (kind != KindEnd);

            map = records;
            return records.TryGetValue(rootId, out Node? root)
                ? root
                : throw new InvalidDataException($"the root record {rootId} is not in the file");
        }

        private void Add(Node parent, Value value, int size)
        {
            if (parent is ClassNode owner)
            {
                owner.Values[owner.Filled++] = value;
                if (owner.Filled < owner.Values.Length)
                {
                    (uint allowed, byte primitive) = NextAllowed(owner.Layout, owner.Filled);
                    pending.Push((owner, allowed, primitive));
                }
                return;
            }
            var array = (ArrayNode)parent;
            array.ToRead -= size;
            if (array.ToRead < 0)
            {
                throw new InvalidDataException("a run of nulls runs past the end of its array");
            }
            if (array.ToRead > 0)
            {
                pending.Push((array, array.Allowed, 0));
            }
            if (array.IsVectorOfRecords)
            {
                array.Entries.Add(value.Record!);
            }
        }

        private void PushFirstNested(Node node)
        {
            if (node is ClassNode owner && owner.Values.Length > 0)
            {
                (uint allowed, byte primitive) = NextAllowed(owner.Layout, 0);
                pending.Push((owner, allowed, primitive));
            }
            else if (node is ArrayNode array && array.ToRead > 0)
            {
                pending.Push((array, array.Allowed, 0));
            }
        }

        private static (uint Allowed, byte Primitive) NextAllowed(ClassLayout layout, int member) => layout.MemberKinds[member] switch
        {
            MemberPrimitive => (0, layout.Primitives[member]),
            _ => (AllowedFor(layout.MemberKinds[member]), 0),
        };

        private static uint AllowedFor(byte memberKind) => memberKind switch
        {
            MemberString => Strings,
            MemberObject => AnyObject,
            MemberStringArray => StringArrays,
            MemberPrimitiveArray => PrimitiveArrays,
            MemberClass => OwnClasses,
            MemberSystemClass => SystemClasses,
            _ => ObjectArrays,
        };

        private Node Record(uint allowed, out byte kind)
        {
            kind = ReadByte();
            if (kind > 31 || (allowed & (1u << kind)) == 0)
            {
                throw new InvalidDataException($"a record of kind {kind} where it cannot stand");
            }
            Node node = kind switch
            {
                KindClassWithId => ClassWithId(),
                KindSystemClass => ClassWithLayout(ownLibrary: false),
                KindClass => ClassWithLayout(ownLibrary: true),
                KindString => new StringNode { Id = ReadId(), Text = ReadString() },
                KindBinaryArray => BinaryArray(),
                KindPrimitiveTyped => new PrimitiveNode { Value = PrimitiveValue(PrimitiveKind()) },
                KindReference => new ReferenceNode { Target = ReadId() },
                KindNull => new NullsNode { Count = 1 },
                KindEnd => new EndNode(),
                KindLibrary => Library(),
                KindNulls256 => NullRun(ReadByte()),
                KindNulls => NullRun(ReadInt()),
                KindPrimitiveArray => PrimitiveArray(),
                KindObjectArray => VectorOfRecords(AnyObject | Nulls),
                _ => VectorOfRecords(Strings | Nulls),
            };
            Remember(node);
            return node;
        }

        private static NullsNode NullRun(int count) =>
            count > 0 ? new NullsNode { Count = count } : throw new InvalidDataException("a run of no nulls");

        private void Remember(Node node)
        {
            if (node.Id < 0)
            {
                // Never referred to; a writer may repeat them.
                records[node.Id] = node;
            }
            else if (node.Id > 0 && !records.TryAdd(node.Id, node))
            {
                throw new InvalidDataException($"two records with id {node.Id}");
            }
        }

        private LibraryNode Library()
        {
            int id = ReadId();
            string name = ReadString();
            return TypeShape.IsAssemblyName(name)
                ? new LibraryNode { Id = id, Name = name }
                : throw new InvalidDataException($"library name '{name}' does not parse");
        }

        private ClassNode ClassWithId()
        {
            int id = ReadId();
            int layoutId = ReadId();
            if (!records.TryGetValue(layoutId, out Node? earlier) || earlier is not ClassNode layoutOwner)
            {
                throw new InvalidDataException($"a class record refers to layout {layoutId}, which is not a class record before it");
            }
            ClassLayout layout = layoutOwner.Layout;
            return new ClassNode { Id = id, Layout = layout, Values = new Value[layout.MemberNames.Length] };
        }

        private ClassNode ClassWithLayout(bool ownLibrary)
        {
            int id = ReadId();
            string rawName = ReadString();
            int count = ReadInt();
            if (count < 0 || count > Left)
            {
                // Each member needs at least a name byte and a kind byte: a count beyond what is
                // left cannot be real.
                throw new InvalidDataException($"a class record claims {count} members");
            }
            var names = new string[count];
            memberNames.Clear();
            for (int i = 0; i < count; i++)
            {
                names[i] = ReadString();
                if (!memberNames.Add(names[i]))
                {
                    throw new InvalidDataException($"a class record names member {names[i]} twice");
                }
            }
            (byte[] kinds, byte[] primitives, TypeShape?[] types) = MemberTypes(count);

            if (ownLibrary)
            {
                _ = LibraryOf(ReadId());
            }
            TypeShape type = TypeShape.OfClass(rawName);
            var layout = new ClassLayout { Type = type, MemberNames = names, MemberKinds = kinds, Primitives = primitives, MemberTypes = types };
            return new ClassNode { Id = id, Layout = layout, Values = new Value[count] };
        }

        private LibraryNode LibraryOf(int libraryId) =>
            records.TryGetValue(libraryId, out Node? node) && node is LibraryNode library
                ? library
                : throw new InvalidDataException($"library {libraryId} is not in the file before its first use");

        private (byte[] Kinds, byte[] Primitives, TypeShape?[] Types) MemberTypes(int count)
        {
            if (count > Left)
            {
                throw new InvalidDataException($"{count} member kinds in {Left} bytes");
            }
            var kinds = new byte[count];
            for (int i = 0; i < count; i++)
            {
                byte kind = ReadByte();
                kinds[i] = kind <= MemberPrimitiveArray ? kind : throw new InvalidDataException($"member kind {kind}");
            }
            var primitives = new byte[count];
            var types = new TypeShape?[count];
            for (int i = 0; i < count; i++)
            {
                switch (kinds[i])
                {
                    case MemberPrimitive or MemberPrimitiveArray:
                        primitives[i] = PrimitiveKind();
                        break;
                    case MemberSystemClass:
                        types[i] = TypeShape.OfClass(ReadString());
                        break;
                    case MemberClass:
                        string rawName = ReadString();
                        _ = LibraryOf(ReadId());
                        types[i] = TypeShape.OfClass(rawName);
                        break;
                }
            }
            return (kinds, primitives, types);
        }

        private ArrayNode VectorOfRecords(uint allowed)
        {
            int id = ReadId();
            int length = ArrayLength();
            return new ArrayNode { Id = id, Length = length, ToRead = length, IsVectorOfRecords = true, Allowed = allowed };
        }

        private ArrayNode PrimitiveArray()
        {
            int id = ReadId();
            int length = ArrayLength();
            byte primitive = PrimitiveKind();
            SkipPrimitives(primitive, length);
            return new ArrayNode { Id = id, Length = length, ToRead = 0, IsVectorOfRecords = false };
        }

        private ArrayNode BinaryArray()
        {
            int id = ReadId();
            byte shape = ReadByte();
            if (shape > 2)
            {
                throw new InvalidDataException($"array shape {shape}");
            }
            bool rectangular = shape == 2;
            int rank = ReadInt();
            if (rank < 1 || rank > MaxArrayRank || (rank != 1 && !rectangular) || (rank == 1 && rectangular))
            {
                throw new InvalidDataException($"an array of rank {rank}");
            }
            long total = 1;
            for (int i = 0; i < rank; i++)
            {
                total *= ArrayLength();
                if (total > MaxArrayLength)
                {
                    throw new InvalidDataException("an array larger than any array can be");
                }
            }
            (byte[] kinds, byte[] primitives, TypeShape?[] types) = MemberTypes(1);
            byte element = kinds[0];
            bool elementIsArray = element is MemberObjectArray or MemberStringArray or MemberPrimitiveArray
                || (types[0] is { } shapeOfElement && shapeOfElement.IsArray);

            if (element == MemberPrimitive && shape != 1)
            {
                // Primitive values follow the array's header directly.
                SkipPrimitives(primitives[0], (int)total);
                return new ArrayNode { Id = id, Length = total, ToRead = 0, IsVectorOfRecords = false };
            }
            uint allowed = AllowedFor(element);
            bool vector = false;
            if (shape == 1)
            {
                if (!elementIsArray)
                {
                    throw new InvalidDataException("a jagged array whose elements are not arrays");
                }
            }
            else if (shape == 0 && !elementIsArray)
            {
                // A single-dimensional array of records, strings or objects: runs of nulls allowed.
                vector = element is MemberClass or MemberSystemClass or MemberObject;
                allowed = element == MemberString ? Strings | Nulls : allowed | Nulls;
            }
            return new ArrayNode { Id = id, Length = total, ToRead = total, IsVectorOfRecords = vector, Allowed = allowed };
        }

        private int ArrayLength()
        {
            int length = ReadInt();
            return length is >= 0 and <= MaxArrayLength ? length : throw new InvalidDataException($"an array of length {length}");
        }

        private byte PrimitiveKind()
        {
            byte kind = ReadByte();
            return kind is >= Boolean and <= UInt64 and not 4 ? kind : throw new InvalidDataException($"primitive kind {kind}");
        }

        private void SkipPrimitives(byte primitive, int count)
        {
            if (count == 0)
            {
                return;
            }
            if (primitive == Decimal)
            {
                for (int i = 0; i < count; i++)
                {
                    _ = PrimitiveValue(Decimal);
                }
                return;
            }
            int size = primitive switch
            {
                Boolean or Byte or SByte or Char => 1,
                Int16 or UInt16 => 2,
                Int32 or UInt32 or Single => 4,
                _ => 8,
            };
            if ((long)count * size >= Left)
            {
                // Even the smallest encoding of these values would not leave room for the end.
                throw new InvalidDataException($"an array of {count} values in {Left} bytes");
            }
            if (primitive == Char)
            {
                SkipChars(count);
            }
            else if (primitive == DateTime)
            {
                for (int i = 0; i < count; i++)
                {
                    _ = PrimitiveValue(DateTime);
                }
            }
            else
            {
                at += count * size;
            }
        }

        private void SkipChars(int count)
        {
            int chars = 0;
            while (chars < count)
            {
                Rune rune = NextRune();
                chars += rune.Utf16SequenceLength;
            }
            if (chars != count)
            {
                throw new InvalidDataException("a character array ends inside a character");
            }
        }

        private Rune NextRune()
        {
            if (Rune.DecodeFromUtf8(data.AsSpan(at), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                throw new InvalidDataException("a character that is not UTF-8");
            }
            at += used;
            return rune;
        }

        private Value PrimitiveValue(byte primitive)
        {
            switch (primitive)
            {
                case Boolean:
                    return new Value(Boolean, ReadByte() != 0 ? 1 : 0, null);
                case Byte:
                    return new Value(Byte, ReadByte(), null);
                case SByte:
                    return new Value(SByte, (sbyte)ReadByte(), null);
                case Char:
                    Rune rune = NextRune();
                    return rune.IsBmp ? new Value(Char, rune.Value, null) : throw new InvalidDataException("a character outside the basic plane");
                case Int16:
                    return new Value(Int16, BinaryPrimitives.ReadInt16LittleEndian(Take(2)), null);
                case UInt16:
                    return new Value(UInt16, BinaryPrimitives.ReadUInt16LittleEndian(Take(2)), null);
                case Int32:
                    return new Value(Int32, ReadInt(), null);
                case UInt32:
                case Single:
                    return new Value(primitive, BinaryPrimitives.ReadUInt32LittleEndian(Take(4)), null);
                case Decimal:
                    string text = ReadString();
                    return decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out _)
                        ? new Value(Decimal, 0, null)
                        : throw new InvalidDataException("a decimal that does not parse");
                case DateTime:
                    long data = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                    return (data & 0x3FFFFFFF_FFFFFFFFL) <= MaxDateTicks
                        ? new Value(DateTime, data, null)
                        : throw new InvalidDataException("a date out of range");
                default:
                    return new Value(primitive, BinaryPrimitives.ReadInt64LittleEndian(Take(8)), null);
            }
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Left)
            {
                throw new InvalidDataException("the file ends inside a record");
            }
            ReadOnlySpan<byte> span = data.AsSpan(at, count);
            at += count;
            return span;
        }

        private byte ReadByte() => Take(1)[0];

        private int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        private int ReadId()
        {
            int id = ReadInt();
            return id != 0 ? id : throw new InvalidDataException("a record id of 0");
        }

        private string ReadString()
        {
            // The length: seven bits a byte, at most five bytes, the last with four bits.
            uint length = 0;
            for (int shift = 0; ; shift += 7)
            {
                byte b = ReadByte();
                if (shift == 28 && b > 0x0F)
                {
                    throw new InvalidDataException("a string length of more than 32 bits");
                }
                length |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }
            if (length > (uint)Left)
            {
                throw new InvalidDataException($"a string of {length} bytes in {Left}");
            }
            ReadOnlySpan<byte> bytes = Take((int)length);
            return Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : throw new InvalidDataException("a string that is not UTF-8");
        }
    }
}
