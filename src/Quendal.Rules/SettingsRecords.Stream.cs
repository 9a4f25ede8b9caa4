/*
 * Decodes a byte array into nodes in one forward pass. ReadAll takes the header, then alternates
 * between serving the stack of slots still owed to open classes and arrays, and reading one
 * top-level record, until the end record comes. Record checks a kind byte against the mask of its
 * place, builds the node and files it by id; Add puts a finished value in its parent and pushes
 * the parent's next slot. The cursor, the stack and the id map are shared by these methods and are
 * not reset, so a reader serves a single ReadAll.
 */
namespace Quendal.Rules;

// The stream record by record: what may come where, classes, arrays, references and nulls.
internal static partial class SettingsRecords
{
    private sealed partial class StreamReader(byte[] data)
    {
        /// <summary>
        /// Filled as records are read and consulted during the same pass: a class layout or a
        /// library must already be here when a later record names it.
        /// </summary>
        private readonly Dictionary<int, Node> records = [];
        /// <summary>
        /// One entry is one slot still to be read, the innermost on top. Allowed is a mask of
        /// record kinds, or 0 when the slot holds a bare primitive of the kind in Primitive.
        /// </summary>
        private readonly Stack<(Node Parent, uint Allowed, byte Primitive)> pending = new();
        /// <summary>
        /// Scratch for ClassWithLayout, cleared for each class, so names clash only within one
        /// class. Ordinal: names differing in case are two members.
        /// </summary>
        private readonly HashSet<string> memberNames = new(StringComparer.Ordinal);
        /// <summary>
        /// The next unread byte. It only moves forward, and stays within 0 and data.Length.
        /// </summary>
        private int at;

        private int Left => data.Length - at;

        public Node ReadAll(out Dictionary<int, Node> map)
        {
            // The header is taken here and has no bit in TopLevel, so a second one further on is
            // refused by Record.
            if (ReadByte() != KindHeader)
            {
                throw new InvalidDataException("the file does not start with a stream header");
            }
            // Kept until the end: the root record comes later in the stream, so its id can't be
            // looked up yet.
            int rootId = ReadId();
            // Read only to move the cursor to the version numbers; its value plays no part.
            _ = ReadInt();
            if (ReadInt() != 1 || ReadInt() != 0)
            {
                throw new InvalidDataException("the stream is not of format version 1.0");
            }

            byte kind;
            do
            {
                // What the last top-level record owes, children included, is read before the next
                // one. A class with a string and an Int32 pushes slot 0, reads the string, has Add
                // push slot 1, reads four bytes, and leaves the stack empty.
                while (pending.Count > 0)
                {
                    (Node parent, uint allowed, byte primitive) = pending.Pop();
                    // AllowedFor gives no empty mask, so 0 can stand for a bare primitive.
                    if (allowed != 0)
                    {
                        Node next;
                        // A library may be written just before the class value that needs it.
                        // Record has filed it by then; it isn't the value of the slot, so the next
                        // record is read under the same mask.
                        do
                        {
                            next = Record(allowed, out _);
                        }
                        while (next is LibraryNode);
                        // A run of nulls fills as many array entries as it counts. Class members
                        // take only the single null, by their masks, so there the size is 1.
                        Add(parent, Value.Of(next), next is NullsNode nulls ? nulls.Count : 1);
                        // Must follow Add: Add pushes the parent's next slot, and the child's
                        // first slot has to land above it, because the child's contents come first
                        // in the bytes.
                        PushFirstNested(next);
                    }
                    else
                    {
                        Add(parent, PrimitiveValue(primitive), 1);
                    }
                }
                // The end record is allowed only here, with the stack empty, so a stream can't end
                // inside an open class or array.
                Node top = Record(TopLevel, out kind);
                PushFirstNested(top);
            }
            while (kind != KindEnd);

            map = records;
            return records.TryGetValue(rootId, out Node? root)
                ? root
                : throw new InvalidDataException($"the root record {rootId} is not in the file");
        }

        /// <summary>
        /// Stores a finished value in its parent and, if the parent is still owed something, pushes
        /// it again. A parent thus has at most one slot on the stack.
        /// </summary>
        private void Add(Node parent, Value value, int size)
        {
            if (parent is ClassNode owner)
            {
                // Filled is both the number of members read and the index of the next one; after
                // the last member nothing is pushed and the class is complete.
                owner.Values[owner.Filled++] = value;
                if (owner.Filled < owner.Values.Length)
                {
                    (uint allowed, byte primitive) = NextAllowed(owner.Layout, owner.Filled);
                    pending.Push((owner, allowed, primitive));
                }
                return;
            }
            // Only classes and arrays are pushed as parents, so the cast holds.
            var array = (ArrayNode)parent;
            // With 3 entries left, a run of 3 brings this to 0 and closes the array; a run of 4
            // gives -1 and is refused.
            array.ToRead -= size;
            if (array.ToRead < 0)
            {
                throw new InvalidDataException("a run of nulls runs past the end of its array");
            }
            if (array.ToRead > 0)
            {
                pending.Push((array, array.Allowed, 0));
            }
            // A run is one entry here, so Entries may be shorter than Length. Array slots carry a
            // mask, not a primitive, so the record is there.
            if (array.IsVectorOfRecords)
            {
                array.Entries.Add(value.Record!);
            }
        }

        /// <summary>
        /// Pushes the first slot only; Add pushes the later ones. A class without members, an empty
        /// array, and a primitive array (ToRead 0, its values already skipped) push nothing and are
        /// complete at once.
        /// </summary>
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

        /// <summary>
        /// The last arm serves MemberObjectArray, as MemberTypes lets no kind above 7 through. A
        /// primitive element of a jagged array lands there too, but BinaryArray refuses that array
        /// before the mask is used.
        /// </summary>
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

        /// <summary>
        /// Reads one record's own fields, not its members or entries; those are left to the loop in
        /// ReadAll.
        /// </summary>
        private Node Record(uint allowed, out byte kind)
        {
            kind = ReadByte();
            // The test against 31 must come first, since C# uses only the low five bits of the
            // shift count: kind 38 would shift by 6 and pass as a string.
            if (kind > 31 || (allowed & (1u << kind)) == 0)
            {
                throw new InvalidDataException($"a record of kind {kind} where it cannot stand");
            }
            // Initializers run in written order, so an id is read before what follows it. The last
            // arm is KindStringArray, the one kind in the masks without an arm of its own; a kind
            // newly added to a mask needs an arm, or it would be read as a string array.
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
            // Done before the members are read, so a record nested in a class can already reuse
            // that class's layout.
            Remember(node);
            return node;
        }

        /// <summary>
        /// A count of 0 would fill no entry, and a negative one would raise the array's ToRead
        /// instead of lowering it.
        /// </summary>
        private static NullsNode NullRun(int count) =>
            count > 0 ? new NullsNode { Count = count } : throw new InvalidDataException("a run of no nulls");

        /// <summary>
        /// Libraries and objects share one id space, so a library and a class with the same
        /// positive id clash. Nodes without an id, such as references and nulls, keep 0 and are not
        /// filed.
        /// </summary>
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

        /// <summary>
        /// The record brings no names or kinds, only the id of a class read earlier. That class may
        /// itself have borrowed its layout, since the layout object is passed on; the values are
        /// the new node's own.
        /// </summary>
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

        /// <summary>
        /// The bytes come in a fixed order: id, name, member count, all names, member types, then
        /// the library id for a class of its own library. Values follow and are read by ReadAll.
        /// </summary>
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
                // ClassLayout.IndexOf finds the first match only, so a second member of the same
                // name could not be reached by it.
                if (!memberNames.Add(names[i]))
                {
                    throw new InvalidDataException($"a class record names member {names[i]} twice");
                }
            }
            (byte[] kinds, byte[] primitives, TypeShape?[] types) = MemberTypes(count);

            // The id is read to move past it and to check that such a library was declared; the
            // node keeps no link to it.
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

        /// <summary>
        /// Two passes, as the bytes are laid out: all kind bytes first, then the details of those
        /// kinds that have any. Kinds 0, 1, 4 are followed by a primitive kind for the first,
        /// nothing for the second, a name and library id for the third.
        /// </summary>
        private (byte[] Kinds, byte[] Primitives, TypeShape?[] Types) MemberTypes(int count)
        {
            // Left has shrunk since the caller checked its count, as the names have been read.
            // Checking again comes before the arrays are allocated.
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
                // Strings, objects, and arrays of either bring no details and keep 0 and null.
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

        /// <summary>
        /// The length isn't compared with the bytes left, because a five-byte run of nulls can fill
        /// a thousand entries. Nothing is allocated by it either: Entries grows as records arrive.
        /// </summary>
        private ArrayNode VectorOfRecords(uint allowed)
        {
            int id = ReadId();
            int length = ArrayLength();
            return new ArrayNode { Id = id, Length = length, ToRead = length, IsVectorOfRecords = true, Allowed = allowed };
        }

        /// <summary>
        /// The values follow without kind bytes of their own. They are checked and skipped here, so
        /// ToRead is 0 and the array is never pushed.
        /// </summary>
        private ArrayNode PrimitiveArray()
        {
            int id = ReadId();
            int length = ArrayLength();
            byte primitive = PrimitiveKind();
            SkipPrimitives(primitive, length);
            return new ArrayNode { Id = id, Length = length, ToRead = 0, IsVectorOfRecords = false };
        }

        /// <summary>
        /// Shape 0 is single-dimensional, 1 jagged and 2 rectangular. Primitive elements are
        /// skipped at once; other elements are left to ReadAll through ToRead and Allowed.
        /// </summary>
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
            // Rank 1 goes with shapes 0 and 1, a higher rank with shape 2 only.
            if (rank < 1 || rank > MaxArrayRank || (rank != 1 && !rectangular) || (rank == 1 && rectangular))
            {
                throw new InvalidDataException($"an array of rank {rank}");
            }
            // Checked after each factor, so the product of two values below 2^31 fits a long.
            // 65536 by 65536 gives 4294967296 and is refused.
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
            // An element is an array by its kind, or by a class name that parses as an array type;
            // types[0] is null for kinds without a name.
            bool elementIsArray = element is MemberObjectArray or MemberStringArray or MemberPrimitiveArray
                || (types[0] is { } shapeOfElement && shapeOfElement.IsArray);

            // The total is at most MaxArrayLength by now, so the cast to int loses nothing. A
            // jagged array of primitives goes on to be refused below.
            if (element == MemberPrimitive && shape != 1)
            {
                // Primitive values follow the array's header directly.
                SkipPrimitives(primitives[0], (int)total);
                return new ArrayNode { Id = id, Length = total, ToRead = 0, IsVectorOfRecords = false };
            }
            uint allowed = AllowedFor(element);
            // Arrays that stay false still have their elements read and checked, but Add keeps
            // none of them.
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
                // Other arrays keep the mask of their element kind, where nulls come one record at
                // a time.
                allowed = element == MemberString ? Strings | Nulls : allowed | Nulls;
            }
            // A rectangular array is read as one flat sequence: 2 by 3 owes 6 elements.
            return new ArrayNode { Id = id, Length = total, ToRead = total, IsVectorOfRecords = vector, Allowed = allowed };
        }

        private int ArrayLength()
        {
            int length = ReadInt();
            return length is >= 0 and <= MaxArrayLength ? length : throw new InvalidDataException($"an array of length {length}");
        }

        /// <summary>
        /// Kinds 1 to 16 without 4, which has no constant here. SkipPrimitives and PrimitiveValue
        /// take kinds they don't list as eight bytes wide, so an unknown kind has to be stopped
        /// here.
        /// </summary>
        private byte PrimitiveKind()
        {
            byte kind = ReadByte();
            return kind is >= Boolean and <= UInt64 and not 4 ? kind : throw new InvalidDataException($"primitive kind {kind}");
        }
    }
}
