using System.Buffers.Binary;
using Quendal.Proof;

namespace Quendal.Tests.Proof;

[Collection(ProcessWide.Name)]
public class ForgedLengthTests
{
    // A real file whose level storage claims `length` entries, nearly all of them one run of
    // nulls: a few bytes that stand for a huge array.
    private static byte[] ForgedStorage(int length)
    {
        var levels = new List<Level>(1000);
        for (int k = 0; k < 216; k++)
        {
            levels.Add(new Level { type = (byte)(k / 36 + 1), size = (byte)(k / 6 % 6 + 1), difficulty = (byte)(k % 6 + 1), isOpened = 2000 });
        }
        byte[] file = SettingsFile.Write(new Settings { isSoundOn = true, points = 3, version = "1.0.1", levels = levels });
        RecordMap map = RecordMap.Of(file);
        RecordSpan array = map.Records.Single(r => r.Kind == 7);
        RecordSpan nulls = map.Records.Single(r => r.Kind == 14);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(array.Offset + 10), length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(nulls.Offset + 1), length - 216);
        return file;
    }

    [Theory]
    [InlineData(1 << 20, true)]
    [InlineData((1 << 20) + 1, false)]
    [InlineData(1 << 24, false)]
    [InlineData(1 << 28, false)]
    [InlineData(int.MaxValue, false)]
    public void Forged_storage_length_is_refused_before_it_is_allocated(int length, bool readable)
    {
        byte[] file = ForgedStorage(length);
        long before = GC.GetAllocatedBytesForCurrentThread();

        Exception? refused = Record.Exception(() => SettingsFile.Read(file));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(readable, refused is null);
        if (refused is not null)
        {
            Assert.IsType<InvalidDataException>(refused);
        }
        // Two arrays of the largest accepted room are the most a reader needs.
        Assert.InRange(allocated, 0, 2 * 8L * (1 << 20) + (4 << 20));
    }
}
