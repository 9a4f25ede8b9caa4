/*
 * Generates files in .NET's binary serialization format from a Random, so a seeded one gives the
 * same files for the same calls. Next writes the header, the libraries and the root record;
 * references met on the way queue the records they point to, and Next then empties that queue in a
 * partly random order. Type details and values are collected as deferred actions, because a class
 * record puts all names first, then kinds, type details and values. The writer, id counter and
 * queue are fields that Next resets, so an instance makes one file at a time. Damage shares only
 * the Random.
 */
using System.Text;

namespace Quendal.Tests;

/// <summary>
/// Settings files as another writer of the format could lay them out: members in any order,
/// values in place or as records of their own, strings by reference, level records inline or
/// after the array, classes in namespaces, system class records, runs of nulls of each kind,
/// negative ids, and members a newer version might add, of every kind the format has. Some are
/// made subtly wrong on purpose (a member of another kind, a missing member, a reference to
/// nothing), and any of them can be damaged byte by byte.
/// </summary>
public sealed class RandomSettingsFiles(Random random)
{
    private const string OurLibrary = "Quendal.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static readonly string[] Libraries =
    [
        OurLibrary, "Some.Other.Build, Version=9.9.9.9, Culture=neutral, PublicKeyToken=0123456789abcdef",
        "Short", "Q, Version=1.2", "Q, Culture=en-US, Retargetable=Yes", "Q, Version=1.0.0.0, Foo=bar",
    ];

    private static readonly string[] SettingsNames = ["Settings", "Other.Game.Settings", "Outer+Settings", "Settings"];
    private static readonly string[] LevelNames = ["Level", "Other.Game.Level", "A.B+Level", "Level"];

    /// <summary>
    /// Replaced for each file; deferred actions write through this field, so they must run before
    /// the next file is begun.
    /// </summary>
    private BinaryWriter w = null!;
    private int nextId;
    /// <summary>
    /// Records that have been referred to but not yet written; running one may add more.
    /// </summary>
    private readonly List<Action> later = [];

    /// <summary>A fresh file: mostly well formed, now and then a little wrong.</summary>
    public byte[] Next()
    {
        using var stream = new MemoryStream();
        w = new BinaryWriter(stream, Encoding.UTF8);
        nextId = 1;
        later.Clear();

        // One file in eight has a root id of -5, which takes nothing from the counter: the library
        // then gets id 1, not 2.
        int rootId = random.Next(8) == 0 ? -5 : NewId();
        w.Write((byte)0);
        w.Write(rootId);
        w.Write(random.Next(3) == 0 ? 7 : -1);
        w.Write(1);
        w.Write(0);

        int library = NewId();
        w.Write((byte)12);
        w.Write(library);
        string libraryName = Pick(Libraries);
        w.Write(libraryName);
        // The second library's id is not kept, so no record is made to refer to it; a reader has
        // to get past it.
        if (random.Next(4) == 0)
        {
            w.Write((byte)12);
            w.Write(NewId());
            w.Write(Pick(Libraries));
        }

        WriteRoot(rootId, library, libraryName);
        while (later.Count > 0)
        {
            // Top-level records in an order of their own, each written once.
            int at = random.Next(3) == 0 ? random.Next(later.Count) : 0;
            // Taken out before it runs, because WriteList inserts at the front and the index would
            // then remove the wrong record.
            Action next = later[at];
            later.RemoveAt(at);
            next();
        }
        w.Write((byte)11);
        if (random.Next(6) == 0)
        {
            w.Write(Bytes(random.Next(1, 20)));
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary><paramref name="file"/> damaged at a few random places.</summary>
    public byte[] Damage(byte[] file)
    {
        // Works on a copy, so the caller can damage the same file again. The file must hold at
        // least four bytes, as the last case writes a 32-bit value. The result can equal the
        // input, for example when the byte drawn is the one already there.
        byte[] r = (byte[])file.Clone();
        switch (random.Next(6))
        {
            case 0:
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    r[random.Next(r.Length)] ^= (byte)(1 << random.Next(8));
                }
                return r;
            case 1:
                // Values 0 to 23 cover the record kinds written here, which go up to 17, and a few
                // beyond.
                r[random.Next(r.Length)] = (byte)random.Next(24);
                return r;
            case 2:
                return r[..random.Next(r.Length)];
            case 3:
            {
                int at = random.Next(r.Length);
                return [.. r.AsSpan(0, at), .. Bytes(random.Next(1, 6)), .. r.AsSpan(at)];
            }
            case 4:
            {
                int at = random.Next(r.Length);
                // Cuts out 1 to 8 bytes; Math.Min keeps the start of the tail within the file when
                // the cut runs past the end.
                return [.. r.AsSpan(0, at), .. r.AsSpan(Math.Min(r.Length, at + random.Next(1, 9)))];
            }
            default:
            {
                // A 32-bit field somewhere set to a small or a telling value.
                int at = random.Next(Math.Max(1, r.Length - 4));
                // A file of 100 bytes gives offsets 0 to 95, so the four bytes fit. Math.Max keeps
                // the bound at 1 for a file of just four bytes.
                int[] values = [0, 1, 2, 3, -1, 255, 256, 1 << 20, int.MaxValue, int.MinValue];
                BitConverter.GetBytes(values[random.Next(values.Length)]).CopyTo(r, at);
                return r;
            }
        }
    }

    /// <summary>
    /// Counts up from 1, so 0 is free to mean "no layout yet" in WriteItems.
    /// </summary>
    private int NewId() => nextId++;

    private T Pick<T>(T[] items) => items[random.Next(items.Length)];

    private byte[] Bytes(int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    private enum Slot
    {
        Sound,
        Points,
        Version,
        Levels,
        Extra,
    }

    /// <summary>
    /// Builds four lists in step, one entry per member, then writes them out. Every helper must add
    /// exactly one entry to kinds, infos and values, even if it is an empty action, or the members
    /// after it would be read with the wrong type.
    /// </summary>
    private void WriteRoot(int rootId, int library, string libraryName)
    {
        var slots = new List<Slot> { Slot.Sound, Slot.Points, Slot.Version, Slot.Levels };
        // One root in ten lacks one of the four known members, and one in three has 1 to 3 unknown
        // ones.
        if (random.Next(10) == 0)
        {
            slots.RemoveAt(random.Next(slots.Count));
        }
        for (int n = random.Next(3) == 0 ? random.Next(1, 4) : 0; n > 0; n--)
        {
            slots.Add(Slot.Extra);
        }
        Shuffle(slots);
        var names = new List<string>();
        var kinds = new List<byte>();
        var infos = new List<Action>();
        var values = new List<Action>();
        int extra = 0;
        foreach (Slot slot in slots)
        {
            switch (slot)
            {
                case Slot.Sound:
                    names.Add("<isSoundOn>k__BackingField");
                    // One time in twelve the member is declared as another primitive; the value is
                    // written to suit it, so only the type is wrong and the bytes still line up.
                    Primitive(kinds, infos, values, random.Next(12) == 0 ? (byte)2 : (byte)1);
                    break;
                case Slot.Points:
                    names.Add("<points>k__BackingField");
                    Primitive(kinds, infos, values, random.Next(12) == 0 ? (byte)9 : (byte)8);
                    break;
                case Slot.Version:
                    names.Add("<version>k__BackingField");
                    StringMember(kinds, infos, values);
                    break;
                case Slot.Levels:
                    names.Add("<levels>k__BackingField");
                    LevelsMember(kinds, infos, values, library, libraryName);
                    break;
                default:
                    names.Add($"<extra{extra++}>k__BackingField");
                    ExtraMember(kinds, infos, values, library);
                    break;
            }
        }
        // A record of kind 4 carries no library id and one of kind 5 does, so the same flag
        // decides both writes.
        bool system = random.Next(8) == 0;
        w.Write(system ? (byte)4 : (byte)5);
        w.Write(rootId);
        w.Write(random.Next(20) == 0 ? "Settlers" : Pick(SettingsNames));
        WriteLayout(names, kinds, infos);
        if (!system)
        {
            w.Write(library);
        }
        foreach (Action value in values)
        {
            value();
        }
    }

    private void WriteLayout(List<string> names, List<byte> kinds, List<Action> infos)
    {
        w.Write(names.Count);
        names.ForEach(w.Write);
        kinds.ForEach(w.Write);
        infos.ForEach(i => i());
    }

    // A member stored in place as a primitive, or as a record of its own under an object member.
    private void Primitive(List<byte> kinds, List<Action> infos, List<Action> values, byte primitive)
    {
        // One in six goes under kind 2, which says nothing about the type, so the value record
        // names the primitive itself.
        if (random.Next(6) == 0)
        {
            kinds.Add(2);
            infos.Add(() => { });
            values.Add(() =>
            {
                w.Write((byte)8);
                w.Write(primitive);
                PrimitiveValue(primitive);
            });
            return;
        }
        kinds.Add(0);
        infos.Add(() => w.Write(primitive));
        values.Add(() => PrimitiveValue(primitive));
    }

    /// <summary>
    /// The number of bytes written must suit the primitive, since a reader finds the next value by
    /// the size of this one.
    /// </summary>
    private void PrimitiveValue(byte primitive)
    {
        switch (primitive)
        {
            case 1:
                w.Write((byte)(random.Next(4) == 0 ? random.Next(256) : random.Next(2)));
                break;
            case 2 or 10:
                w.Write((byte)random.Next(256));
                break;
            case 3:
                w.Write((byte)random.Next(32, 127));
                break;
            case 5:
                // Written as length-prefixed text; one in five is not a number.
                w.Write(random.Next(5) == 0 ? "1e5x" : "12.5");
                break;
            case 7 or 14:
                w.Write((short)random.Next());
                break;
            case 8 or 15 or 11:
                w.Write(random.Next(4) == 0 ? random.Next(-3, 3) : random.Next(int.MinValue, int.MaxValue));
                break;
            case 13:
                // Mostly a tick count that DateTime can hold; one in five is long.MaxValue, which
                // is too large for one.
                w.Write(random.Next(5) == 0 ? long.MaxValue : random.NextInt64(0, 3155378975999999999));
                break;
            default:
                w.Write(random.NextInt64());
                break;
        }
    }

    private void StringMember(List<byte> kinds, List<Action> infos, List<Action> values)
    {
        kinds.Add(random.Next(8) == 0 ? (byte)2 : (byte)1);
        infos.Add(() => { });
        values.Add(() =>
        {
            switch (random.Next(6))
            {
                case 0:
                    w.Write((byte)10);
                    break;
                case 1:
                {
                    // The string as a record of its own, later in the stream (or nowhere).
                    int id = NewId();
                    // The id is drawn once and captured, so the reference and the queued string
                    // agree. One reference in ten has no string queued and points nowhere.
                    w.Write((byte)9);
                    w.Write(id);
                    if (random.Next(10) != 0)
                    {
                        later.Add(() => WriteString(id));
                    }
                    break;
                }
                default:
                    WriteString(NewId());
                    break;
            }
        });
    }

    private void WriteString(int id)
    {
        w.Write((byte)6);
        w.Write(id);
        w.Write(Pick(["1.0.1", "0.9", "", "2.0.0-newer", "ünïcode"]));
    }

    private void LevelsMember(List<byte> kinds, List<Action> infos, List<Action> values, int library, string libraryName)
    {
        // Under kind 2 the list's type name is left out of the layout; it then appears only in the
        // list's own record.
        bool asObject = random.Next(8) == 0;
        kinds.Add(asObject ? (byte)2 : (byte)3);
        string listName = "System.Collections.Generic.List`1[[" + Pick(LevelNames) + ", " + libraryName + "]]";
        // One in fifteen gets a name that strays from the usual form in its class, library,
        // argument count or brackets.
        if (random.Next(15) == 0)
        {
            listName = Pick(["System.Collections.Generic.List`1[[Level]]", "System.Collections.Generic.List`1[[Lever, X]]", "List`1[[Level, X]]", "System.Collections.Generic.List`2[[Level, X],[Level, X]]", "System.Collections.Generic.List`1[Level]"]);
        }
        infos.Add(() =>
        {
            if (!asObject)
            {
                w.Write(listName);
            }
        });
        values.Add(() =>
        {
            if (random.Next(15) == 0)
            {
                w.Write((byte)10);
                return;
            }
            int listId = NewId();
            w.Write((byte)9);
            w.Write(listId);
            later.Add(() => WriteList(listId, listName, library));
        });
    }

    private void WriteList(int listId, string listName, int library)
    {
        // Empty, 1 to 4, 5 to 39, or 216 to 299 slots; the last range starts at the game's own 216
        // levels.
        int capacity = random.Next(4) switch
        {
            0 => 0,
            1 => random.Next(1, 5),
            2 => random.Next(5, 40),
            _ => random.Next(216, 300),
        };
        // From 0 to capacity; one in ten claims one more than the array holds, for example a _size
        // of 5 over 4 slots.
        int count = random.Next(10) == 0 ? capacity + 1 : random.Next(capacity + 1);
        var slots = new List<string> { "_items", "_size", "_version" };
        Shuffle(slots);
        if (random.Next(10) == 0)
        {
            slots.Add("_syncRoot");
        }
        bool own = random.Next(8) == 0;
        w.Write(own ? (byte)5 : (byte)4);
        w.Write(listId);
        w.Write(listName);
        // Names, kinds, type details and values each walk slots in the same order; _syncRoot,
        // added after the shuffle, comes last.
        w.Write(slots.Count);
        slots.ForEach(w.Write);
        foreach (string s in slots)
        {
            w.Write(s switch { "_items" => (byte)4, "_syncRoot" => (byte)2, _ => (byte)0 });
        }
        foreach (string s in slots)
        {
            if (s == "_items")
            {
                w.Write("Level[]");
                w.Write(library);
            }
            else if (s != "_syncRoot")
            {
                w.Write((byte)8);
            }
        }
        if (own)
        {
            w.Write(library);
        }
        int itemsId = NewId();
        foreach (string s in slots)
        {
            switch (s)
            {
                case "_items":
                    w.Write((byte)9);
                    w.Write(itemsId);
                    break;
                case "_size":
                    w.Write(count);
                    break;
                case "_syncRoot":
                    w.Write((byte)10);
                    break;
                default:
                    w.Write(random.Next(1000));
                    break;
            }
        }
        // Goes to the front of the queue, so the array mostly follows its list straight away.
        later.Insert(0, () => WriteItems(itemsId, capacity, count, library));
    }

    private void WriteItems(int itemsId, int capacity, int count, int library)
    {
        // One in six is a plain object array; the rest use the general array record, with elements
        // typed as object (one in six) or as a level class.
        int shape = random.Next(6);
        if (shape == 0)
        {
            w.Write((byte)16);
            w.Write(itemsId);
            w.Write(capacity);
        }
        else
        {
            w.Write((byte)7);
            w.Write(itemsId);
            w.Write((byte)0);
            w.Write(1);
            w.Write(capacity);
            if (shape == 1)
            {
                w.Write((byte)2);
            }
            else
            {
                w.Write((byte)4);
                w.Write(Pick(LevelNames));
                w.Write(library);
            }
        }
        // Captured by the queued actions, so each level sees the layout current when it is
        // written, not when it was queued. That way a short record only points back to a layout
        // already in the stream.
        int layoutId = 0;
        int filled = 0;
        while (filled < capacity)
        {
            bool pastCount = filled >= count;
            // Before count, 2 draws in 10 give nulls. From count on it is 5 in 6 (choices 0 and 1,
            // and half of choice 2), so a few levels lie beyond _size.
            int choice = random.Next(pastCount ? 3 : 10);
            if (choice < 2 || (pastCount && random.Next(2) == 0))
            {
                // Cut to the slots left: with 12 of 20 filled, a draw of 50 becomes 8, so the
                // array never gets more than capacity.
                int run = Math.Min(capacity - filled, random.Next(2) == 0 ? 1 : random.Next(1, 300));
                WriteNulls(run);
                filled += run;
                continue;
            }
            int id = NewId();
            if (random.Next(5) == 0)
            {
                // In place, inside the array.
                layoutId = WriteLevel(id, layoutId, library);
            }
            else
            {
                w.Write((byte)9);
                // About one reference in 2000 names an id that no record has; the level itself is
                // still queued under its own id.
                w.Write(random.Next(2000) == 0 ? 999_999 : id);
                int captured = id;
                later.Add(() => layoutId = WriteLevel(captured, layoutId, library));
            }
            filled++;
        }
    }

    private void WriteNulls(int run)
    {
        // A single null usually gets the short record, but a third of them go on to the counted
        // forms. A run of 256 or more does not fit the one-byte count and takes the four-byte one.
        if (run == 1 && random.Next(3) != 0)
        {
            w.Write((byte)10);
        }
        else if (run < 256 && random.Next(2) == 0)
        {
            w.Write((byte)13);
            w.Write((byte)run);
        }
        else
        {
            w.Write((byte)14);
            w.Write(run);
        }
    }

    // Returns the id of the record that carries the level layout from now on.
    private int WriteLevel(int id, int layoutId, int library)
    {
        // The first level has to carry the layout; after it, one in four writes a new one, which
        // replaces the old for later levels.
        if (layoutId != 0 && random.Next(4) != 0)
        {
            w.Write((byte)1);
            w.Write(id);
            w.Write(layoutId);
            LevelValues(currentOrder);
            return layoutId;
        }
        string[] names = ["<type>k__BackingField", "<size>k__BackingField", "<difficulty>k__BackingField", "<isOpened>k__BackingField"];
        Shuffle(names);
        if (random.Next(25) == 0)
        {
            names = [.. names, "<stars>k__BackingField"];
        }
        // Must change together with the id returned below, as short records write their values in
        // this order.
        currentOrder = names;
        w.Write((byte)5);
        w.Write(id);
        w.Write(random.Next(30) == 0 ? "Lever" : Pick(LevelNames));
        w.Write(names.Length);
        foreach (string n in names)
        {
            w.Write(n);
        }
        foreach (string _ in names)
        {
            w.Write((byte)0);
        }
        foreach (string n in names)
        {
            // One in forty swaps kind 2 for 10; both values are one byte wide, so LevelValues need
            // not know.
            w.Write(n is "<isOpened>k__BackingField" or "<stars>k__BackingField" ? (byte)8 : random.Next(40) == 0 ? (byte)10 : (byte)2);
        }
        w.Write(library);
        LevelValues(names);
        return id;
    }

    /// <summary>
    /// Member order of the latest full level record. Next does not reset it: each array starts with
    /// layoutId 0, so its first level sets the order before a short record reads it.
    /// </summary>
    private string[] currentOrder = [];

    private void LevelValues(string[] names)
    {
        foreach (string n in names)
        {
            if (n is "<isOpened>k__BackingField" or "<stars>k__BackingField")
            {
                w.Write(random.Next(0, 70000));
            }
            else
            {
                w.Write((byte)random.Next(0, 8));
            }
        }
    }

    private void ExtraMember(List<byte> kinds, List<Action> infos, List<Action> values, int library)
    {
        switch (random.Next(8))
        {
            case 0:
            {
                byte primitive = Pick<byte>([1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
                Primitive(kinds, infos, values, primitive);
                break;
            }
            case 1:
                StringMember(kinds, infos, values);
                break;
            case 2:
                kinds.Add(7);
                infos.Add(() => w.Write((byte)8));
                values.Add(() =>
                {
                    w.Write((byte)15);
                    w.Write(NewId());
                    int n = random.Next(5);
                    w.Write(n);
                    w.Write((byte)8);
                    for (int i = 0; i < n; i++)
                    {
                        w.Write(random.Next());
                    }
                });
                break;
            case 3:
                kinds.Add(6);
                infos.Add(() => { });
                values.Add(() =>
                {
                    w.Write((byte)17);
                    w.Write(NewId());
                    // Three elements: one string and a run of two nulls.
                    w.Write(3);
                    WriteString(NewId());
                    WriteNulls(2);
                });
                break;
            case 4:
                kinds.Add(5);
                infos.Add(() => { });
                values.Add(() =>
                {
                    w.Write((byte)16);
                    w.Write(NewId());
                    // Two elements: the number 5 in a record that names its kind, and a string.
                    w.Write(2);
                    w.Write((byte)8);
                    w.Write((byte)8);
                    w.Write(5);
                    WriteString(NewId());
                });
                break;
            case 5:
                kinds.Add(3);
                infos.Add(() => w.Write("System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]]"));
                values.Add(() =>
                {
                    w.Write((byte)4);
                    w.Write(NewId());
                    // Same name as in the member's type details. The record is of kind 4, so no
                    // library id follows.
                    w.Write("System.Collections.Generic.Dictionary`2[[System.String, mscorlib],[System.Int32, mscorlib]]");
                    w.Write(1);
                    w.Write("Version");
                    w.Write((byte)0);
                    w.Write((byte)8);
                    w.Write(0);
                });
                break;
            case 6:
                kinds.Add(4);
                infos.Add(() =>
                {
                    w.Write("Quendal.Extras.Badge");
                    w.Write(library);
                });
                values.Add(() =>
                {
                    if (random.Next(3) == 0)
                    {
                        w.Write((byte)10);
                        return;
                    }
                    w.Write((byte)5);
                    w.Write(NewId());
                    w.Write("Quendal.Extras.Badge");
                    w.Write(1);
                    w.Write("when");
                    w.Write((byte)0);
                    w.Write((byte)13);
                    w.Write(library);
                    PrimitiveValue(13);
                });
                break;
            default:
                kinds.Add(2);
                infos.Add(() => { });
                values.Add(() =>
                {
                    // A rectangular array of strings, or a jagged one of numbers.
                    w.Write((byte)7);
                    w.Write(NewId());
                    if (random.Next(2) == 0)
                    {
                        // Two dimensions of lengths 1 and 2 make 1 * 2 = 2 elements: a string and
                        // a null.
                        w.Write((byte)2);
                        w.Write(2);
                        w.Write(1);
                        w.Write(2);
                        w.Write((byte)1);
                        WriteString(NewId());
                        w.Write((byte)10);
                    }
                    else
                    {
                        w.Write((byte)1);
                        w.Write(1);
                        w.Write(1);
                        w.Write((byte)7);
                        w.Write((byte)8);
                        w.Write((byte)10);
                    }
                });
                break;
        }
    }

    /// <summary>
    /// Swaps in place from the end down; j may equal i, so an item can stay where it is and every
    /// order is equally likely. Lists of fewer than two items are left alone.
    /// </summary>
    private void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
