/*
 * Tests the binary settings file from both directions. What SettingsFile writes is compared with
 * the output of BinaryFormatter and inspected with the platform's NRBF decoder, and what it reads
 * comes from its own writer, from BinaryFormatter and from generated or damaged files. Sample
 * builds the records and AssertSame compares them by value. ReaderComparison gives the same bytes
 * to two readers, turns each result into a string through Outcome, and collects the files on which
 * the strings differ, while a tally records how often each kind of file was read or refused.
 */
using System.Formats.Nrbf;
using Quendal.Proof;

namespace Quendal.Tests;

public class SettingsFileTests
{
    /// <summary>
    /// The capacity matters as well as the count, because the format stores the list's whole
    /// backing array, with nulls in the unused slots. Up to 216 levels, each has its own type, size
    /// and difficulty, all within 1 to 6: k = 37 gives type 2, size 1, difficulty 2 and isOpened
    /// 2037. Every fifth level gets a value above 40000 instead, beyond the signed 16-bit range.
    /// </summary>
    private static Settings Sample(int count = 216, int capacity = 256, int points = 4321)
    {
        var levels = new List<Level>(capacity);
        for (int k = 0; k < count; k++)
        {
            levels.Add(new Level
            {
                type = (byte)(k / 36 + 1),
                size = (byte)(k / 6 % 6 + 1),
                difficulty = (byte)(k % 6 + 1),
                isOpened = k % 5 == 0 ? 40000 + k : 2000 + k,
            });
        }
        return new Settings { isSoundOn = false, points = points, version = "1.0.1", levels = levels };
    }

    /// <summary>
    /// Levels are turned into tuples because tuples compare by value. Their order counts, while the
    /// list's capacity and modification counter are not compared.
    /// </summary>
    private static void AssertSame(Settings expected, Settings actual)
    {
        Assert.Equal(expected.isSoundOn, actual.isSoundOn);
        Assert.Equal(expected.points, actual.points);
        Assert.Equal(expected.version, actual.version);
        Assert.Equal(
            expected.levels.Select(l => (l.type, l.size, l.difficulty, l.isOpened)),
            actual.levels.Select(l => (l.type, l.size, l.difficulty, l.isOpened)));
    }

    [Fact]
    public void Written_file_matches_the_reference_serializer_byte_for_byte()
    {
        Settings settings = Sample(count: 216, capacity: 256);
        byte[] ours = SettingsFile.Write(settings);
        byte[] reference = ReferenceFormatter.Serialize(settings);

        // The reference names the storage's element type by its full name in one place that
        // its name mapping does not reach; that one name aside, the files must be identical.
        byte[] fullArrayName = [.. "\u0015"u8, .. "Quendal.Rules.Level[]"u8];
        // The first byte of each name is its length prefix: 0x15 is 21 for the long name and 0x07
        // is 7 for the short one. Prefix and text have to be swapped together.
        byte[] shortArrayName = [.. "\u0007"u8, .. "Level[]"u8];
        Assert.Equal(Replace(reference, fullArrayName, shortArrayName), ours);

        AssertSame(settings, (Settings)ReferenceFormatter.Deserialize(ours));
    }

    /// <summary>
    /// Replaces the first occurrence only and fails if there is none, so the caller notices when
    /// the reference stops writing the name it expects.
    /// </summary>
    private static byte[] Replace(byte[] data, byte[] from, byte[] to)
    {
        int at = data.AsSpan().IndexOf(from);
        Assert.True(at >= 0);
        return [.. data.AsSpan(0, at), .. to, .. data.AsSpan(at + from.Length)];
    }

    [Fact]
    public void Saved_file_is_read_by_the_reference_serializer_into_equal_values()
    {
        using var scope = new SettingsScope();
        scope.Store.Record = Sample(count: 3, capacity: 3, points: 9);
        // Set to something other than the current version on purpose: the checks below pass only
        // if Save stamps 1.0.1 on the record in memory as well as in the file.
        scope.Store.Record.version = "0.1";
        scope.Store.Record.isSoundOn = true;
        scope.Store.Save();

        var back = (Settings)ReferenceFormatter.Deserialize(File.ReadAllBytes(scope.FilePath));
        Assert.Equal("1.0.1", scope.Store.Record.version);
        AssertSame(scope.Store.Record, back);
        Assert.Empty(scope.TakeConsoleLines());
    }

    [Fact]
    public void Load_reads_a_reference_file_of_another_build_as_stored()
    {
        using var scope = new SettingsScope();
        Settings stored = Sample(count: 216, capacity: 256, points: 777);
        stored.version = "0.9.7-other";
        // Reversing the levels shows that Load keeps the stored order; a load that sorted or
        // rebuilt the list would fail the comparison.
        stored.levels.Reverse();
        // The foreign library name goes into the file's class names, so the reader must not insist
        // on its own assembly's name or version.
        scope.WriteFile(ReferenceFormatter.Serialize(stored, "Someone.Else, Version=3.2.1.0, Culture=neutral, PublicKeyToken=0123456789abcdef"));

        scope.Store.Load();

        Assert.Equal("1.0.1", scope.Store.Record.version);
        // Load replaces the stored version with the current one, so the expected record is brought
        // into line before the other values are compared.
        stored.version = "1.0.1";
        AssertSame(stored, scope.Store.Record);
        Assert.Empty(scope.TakeConsoleLines());
        // With no message and no file set aside, the load treated the foreign file as good rather
        // than as damaged.
        Assert.Empty(scope.KeptFiles());
    }

    [Fact]
    public void Decoder_sees_the_member_names_and_types_of_the_record()
    {
        Settings settings = Sample(count: 216, capacity: 256);
        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(SettingsFile.Write(settings)));

        Assert.Equal("Settings", root.TypeName.FullName);
        Assert.Equal(ReferenceFormatter.OurLibrary, root.TypeName.AssemblyName!.FullName);
        // The format stores fields, so each auto-property appears under the name of its backing
        // field. Renaming a property of Settings or Level changes the names that the reference
        // serializer writes and expects.
        Assert.Equal(["<isSoundOn>k__BackingField", "<points>k__BackingField", "<version>k__BackingField", "<levels>k__BackingField"], root.MemberNames);
        Assert.IsType<bool>(root.GetRawValue("<isSoundOn>k__BackingField"));
        Assert.Equal(4321, root.GetInt32("<points>k__BackingField"));
        Assert.Equal("1.0.1", root.GetString("<version>k__BackingField"));

        ClassRecord list = root.GetClassRecord("<levels>k__BackingField")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1[[Level, " + ReferenceFormatter.OurLibrary + "]]", list.TypeName.FullName);
        Assert.StartsWith("mscorlib,", list.TypeName.AssemblyName!.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(216, list.GetInt32("_size"));
        Assert.IsType<int>(list.GetRawValue("_version"));

        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        Assert.Equal("Level[]", items.TypeName.FullName);
        SerializationRecord?[] entries = items.GetArray();
        // The array is as long as the list's capacity, 256, and not its count, 216; the last 40
        // slots are null.
        Assert.Equal(256, entries.Length);
        Assert.All(entries[216..], Assert.Null);

        // Entry 1 is Sample's k = 1: type 1, size 1, difficulty 2, and isOpened 2001 because 1 is
        // not a multiple of 5.
        var second = (ClassRecord)entries[1]!;
        Assert.Equal("Level", second.TypeName.FullName);
        Assert.Equal(["<type>k__BackingField", "<size>k__BackingField", "<difficulty>k__BackingField", "<isOpened>k__BackingField"], second.MemberNames);
        Assert.Equal((byte)1, second.GetByte("<type>k__BackingField"));
        Assert.Equal((byte)1, second.GetByte("<size>k__BackingField"));
        Assert.Equal((byte)2, second.GetByte("<difficulty>k__BackingField"));
        Assert.Equal(2001, second.GetInt32("<isOpened>k__BackingField"));
    }

    [Fact]
    public void List_modification_counter_is_written_as_the_list_holds_it()
    {
        Settings settings = Sample(count: 2, capacity: 4);
        // Removing and adding again leaves two levels but moves the counter on to 4, so a writer
        // that stored the count as _version would be caught.
        settings.levels.RemoveAt(1);
        settings.levels.Add(new Level { type = 6, size = 6, difficulty = 6, isOpened = 1 });
        var back = (Settings)ReferenceFormatter.Deserialize(SettingsFile.Write(settings));
        AssertSame(settings, back);

        ClassRecord list = NrbfDecoder.DecodeClassRecord(new MemoryStream(SettingsFile.Write(settings)))
            .GetClassRecord("<levels>k__BackingField")!;
        // Two adds, one removal and one more add.
        Assert.Equal(4, list.GetInt32("_version"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(216)]
    [InlineData(300)]
    [InlineData(1000)]
    public void Any_list_capacity_reads_back(int capacity)
    {
        // The count is held to the capacity so that the list never grows past the size under test:
        // capacity 1 stores one level, capacity 300 stores 216 levels and 84 nulls.
        Settings settings = Sample(count: Math.Min(216, capacity), capacity: capacity);
        Assert.Equal(capacity, settings.levels.Capacity);
        AssertSame(settings, SettingsFile.Read(SettingsFile.Write(settings)));
        AssertSame(settings, SettingsFile.Read(ReferenceFormatter.Serialize(settings)));
    }

    [Fact]
    public void Own_reader_agrees_with_the_platform_decoder_on_every_file()
    {
        var tally = new Dictionary<string, int>();
        // The fixed seed makes the run repeatable. Each of the 4000 rounds compares three files,
        // 12000 in all.
        var differences = ReaderComparison.Run(seed: 2026, count: 4000, tally);

        // A failure prints the first five disagreements with the file in Base64, so that a case
        // can be replayed without running the whole comparison.
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(5).Select(d =>
            $"{d.Source} ({d.File.Length} bytes): ours {d.Ours}; decoder {d.Reference}; {Convert.ToBase64String(d.File)}")));
        // Both outcomes must be well represented, or the comparison shows little.
        Assert.True(tally.GetValueOrDefault("other writer: read") > 1000, string.Join(", ", tally));
        Assert.True(tally.GetValueOrDefault("other writer: refused") > 400, string.Join(", ", tally));
        // Mutant keys carry the kind of mutation between prefix and suffix, so the reads are
        // summed over all kinds. The two checks above use exact keys, which leaves out the damaged
        // files of other writers.
        Assert.True(tally.Where(t => t.Key.StartsWith("mutant", StringComparison.Ordinal) && t.Key.EndsWith(": read", StringComparison.Ordinal)).Sum(t => t.Value) > 500, string.Join(", ", tally));
    }

    [Fact]
    public void Rules_library_reads_the_file_without_the_platform_decoder_or_type_name_libraries()
    {
        // Loading these cost the program 2.3 MiB at every start.
        string[] references = [.. typeof(SettingsFile).Assembly.GetReferencedAssemblies().Select(a => a.Name!)];
        // The test looks at the references recorded in the rules assembly, not at what is loaded,
        // since this test project uses the decoder itself.
        Assert.DoesNotContain("System.Formats.Nrbf", references);
        Assert.DoesNotContain("System.Reflection.Metadata", references);
        Assert.DoesNotContain("System.Collections.Immutable", references);
    }

    [Fact]
    public void Every_truncation_of_a_real_file_is_refused_cleanly()
    {
        byte[] good = SettingsFile.Write(Sample());
        // Runs from the empty file to one byte short of the whole. Assert.Throws wants exactly
        // InvalidDataException, so an index or end-of-stream error leaking out of the reader fails
        // the test.
        for (int length = 0; length < good.Length; length++)
        {
            Assert.Throws<InvalidDataException>(() => SettingsFile.Read(good[..length]));
        }
    }
}

/// <summary>
/// The game's reader beside the platform's decoder on real files, their mutants and files of
/// other writers, whole and damaged: both must read the same record or both refuse.
/// </summary>
public static class ReaderComparison
{
    /// <summary>What a reader made of a file: the record and its unknown members, or a refusal.</summary>
    public static string Outcome(byte[] data, bool reference)
    {
        // Only InvalidDataException counts as a refusal. Any other exception from either reader
        // escapes and fails the comparison.
        try
        {
            IReadOnlyList<string> unknown;
            Settings s = reference ? DecoderReader.Read(data, out unknown) : SettingsFile.Read(data, out unknown);
            return $"read: sound {s.isSoundOn}, {s.points} points, version '{s.version}', unknown [{string.Join(" ", unknown)}], levels "
                + string.Join(" ", s.levels.Select(l => $"{l.type}.{l.size}.{l.difficulty}.{l.isOpened}"));
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
    }

    /// <summary>Compares the two readers on <paramref name="count"/> files of each source; returns the disagreements.</summary>
    public static List<(string Source, byte[] File, string Ours, string Reference)> Run(int seed, int count, Dictionary<string, int> tally)
    {
        // One generator feeds the base records, the mutator and the other writer's files, so
        // adding or moving a draw changes every file that follows it.
        var random = new Random(seed);
        var sources = new List<SourceFile>();
        // The six base files vary by k: file 0 has the lowest possible points, even ones have
        // sound on, files 1 and 4 lack one random level, and files 2 and 5 have their list storage
        // stretched to 300.
        for (int k = 0; k < 6; k++)
        {
            Settings s = Settings.Defaults(random.Next);
            s.version = "1.0.1";
            s.points = k == 0 ? int.MinValue : random.Next();
            s.isSoundOn = k % 2 == 0;
            if (k % 3 == 1)
            {
                s.levels.RemoveAt(random.Next(s.levels.Count));
            }
            if (k % 3 == 2)
            {
                s.levels.Capacity = 300;
            }
            sources.Add(new SourceFile(SettingsFile.Write(s), s));
        }
        var mutator = new Mutator(random, sources);
        var others = new RandomSettingsFiles(random);
        var differences = new List<(string, byte[], string, string)>();
        for (int i = 0; i < count; i++)
        {
            Mutant mutant = mutator.Next();
            Compare("mutant: " + mutant.Kind, mutant.Bytes);
            byte[] other = others.Next();
            Compare("other writer", other);
            Compare("other writer, damaged", others.Damage(other));
        }
        return differences;

        void Compare(string source, byte[] file)
        {
            string ours = Outcome(file, reference: false);
            string theirs = Outcome(file, reference: true);
            // The key follows the decoder's verdict, not the game's, so the tally tells how many
            // files the reference read or refused even where the two disagree.
            string key = source + (theirs == "refused" ? ": refused" : ": read");
            tally[key] = tally.GetValueOrDefault(key) + 1;
            if (ours != theirs)
            {
                differences.Add((source, file, ours, theirs));
            }
        }
    }
}
