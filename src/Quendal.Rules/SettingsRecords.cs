namespace Quendal.Rules;

// The settings file's record stream, read into plain nodes: class records with their member names
// and values, strings, arrays, references and runs of nulls. Nothing here creates an object of a
// type the file names: a class name is only parsed, to be compared with ours. The grammar is the
// one the format's safe decoder accepts, record kind by record kind, so that a file it read
// reads here and a file it refused is refused here; SettingsFile then picks our record out.
// Every length and count is held against what is left of the bytes, nesting is kept on an
// explicit stack, and nothing is sized by a count before the bytes to fill it have been seen.
internal static partial class SettingsRecords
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
}
