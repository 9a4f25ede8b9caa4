using System.Text;

namespace Quendal.Proof;

/// <summary>
/// A settings file as a newer version of the game might write it: the record of this version
/// with members of its root added after the known ones, and another version text.
/// </summary>
public static class NewerFile
{
    /// <summary>One added member of the root: a name, and an Int32, a Boolean or a String value.</summary>
    public sealed record Extra(string Name, object Value);

    // Ids far above any the game's writer hands out.
    private const int FirstExtraId = 1_000_000;

    /// <summary><paramref name="file"/> (written by this version) with <paramref name="extras"/> on its root and <paramref name="version"/> as its text.</summary>
    public static byte[] From(byte[] file, string version, IReadOnlyList<Extra> extras)
    {
        using var input = new BinaryReader(new MemoryStream(file), Encoding.UTF8);
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output, Encoding.UTF8);

        w.Write(input.ReadBytes(17)); // stream header
        w.Write(input.ReadByte()); // library record
        w.Write(input.ReadInt32());
        w.Write(input.ReadString());

        w.Write(input.ReadByte()); // the root: class with members and types
        w.Write(input.ReadInt32());
        w.Write(input.ReadString());
        int count = input.ReadInt32();
        w.Write(count + extras.Count);
        for (int i = 0; i < count; i++)
        {
            w.Write(input.ReadString());
        }
        foreach (Extra extra in extras)
        {
            w.Write($"<{extra.Name}>k__BackingField");
        }
        byte[] kinds = input.ReadBytes(count);
        w.Write(kinds);
        foreach (Extra extra in extras)
        {
            w.Write(extra.Value is string ? (byte)1 : (byte)0);
        }
        foreach (byte kind in kinds)
        {
            switch (kind)
            {
                case 0:
                    w.Write(input.ReadByte());
                    break;
                case 3:
                    w.Write(input.ReadString());
                    break;
                case 4:
                    w.Write(input.ReadString());
                    w.Write(input.ReadInt32());
                    break;
            }
        }
        foreach (Extra extra in extras)
        {
            switch (extra.Value)
            {
                case int:
                    w.Write((byte)8);
                    break;
                case bool:
                    w.Write((byte)1);
                    break;
            }
        }
        w.Write(input.ReadInt32()); // library id

        w.Write(input.ReadBoolean()); // sound
        w.Write(input.ReadInt32()); // points
        byte versionKind = input.ReadByte();
        int versionId = FirstExtraId - 1;
        if (versionKind == 6)
        {
            versionId = input.ReadInt32();
            _ = input.ReadString();
        }
        w.Write((byte)6);
        w.Write(versionId);
        w.Write(version);
        w.Write(input.ReadBytes(5)); // reference to the level list

        int id = FirstExtraId;
        foreach (Extra extra in extras)
        {
            switch (extra.Value)
            {
                case int n:
                    w.Write(n);
                    break;
                case bool b:
                    w.Write(b);
                    break;
                case string s:
                    w.Write((byte)6);
                    w.Write(id++);
                    w.Write(s);
                    break;
                default:
                    throw new ArgumentException($"an added member holds {extra.Value.GetType().Name}");
            }
        }
        input.BaseStream.CopyTo(output);
        w.Flush();
        return output.ToArray();
    }
}
