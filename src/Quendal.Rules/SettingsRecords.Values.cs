/*
 * Turns the bytes at the cursor into ids, strings, characters and primitive values for the
 * record-level part of the reader. Fixed-size reads go through Take, which checks the bytes left
 * before moving the cursor; NextRune and SkipPrimitives also move it themselves. Values of
 * primitive arrays are checked as far as their kind needs and then dropped. A read consumes its
 * bytes, so callers must ask in the order of the stream.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Quendal.Rules;

// The bytes themselves: primitives, strings and characters, each held against what is left.
internal static partial class SettingsRecords
{
    private sealed partial class StreamReader
    {
        private void SkipPrimitives(byte primitive, int count)
        {
            if (count == 0)
            {
                return;
            }
            // Decimals are written as strings of varying length, so they can't be skipped by size.
            // A false count fails once the bytes run out.
            if (primitive == Decimal)
            {
                for (int i = 0; i < count; i++)
                {
                    _ = PrimitiveValue(Decimal);
                }
                return;
            }
            // Exact widths, except for Char, where 1 is the least a UTF-8 character takes.
            int size = primitive switch
            {
                Boolean or Byte or SByte or Char => 1,
                Int16 or UInt16 => 2,
                Int32 or UInt32 or Single => 4,
                _ => 8,
            };
            // Widened to long because count times 8 can pass the int range. Equality is refused
            // too, as the end record needs a byte: four Int32 values need 17 bytes left, not 16.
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
                // Walked one by one for the range check in PrimitiveValue.
                for (int i = 0; i < count; i++)
                {
                    _ = PrimitiveValue(DateTime);
                }
            }
            else
            {
                // The product is below Left here, so it can't overflow.
                at += count * size;
            }
        }

        /// <summary>
        /// The count is in UTF-16 units, and a character outside the basic plane takes two. One
        /// letter and one such character satisfy a count of 3; with a count of 2 the sum jumps from
        /// 1 to 3 and is refused.
        /// </summary>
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

        /// <summary>
        /// No bytes left or a cut-off sequence also gives a status other than Done. The cursor
        /// moves only on success.
        /// </summary>
        private Rune NextRune()
        {
            if (Rune.DecodeFromUtf8(data.AsSpan(at), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                throw new InvalidDataException("a character that is not UTF-8");
            }
            at += used;
            return rune;
        }

        /// <summary>
        /// Bits holds integers as numbers and floating-point values as their raw bit pattern.
        /// </summary>
        private Value PrimitiveValue(byte primitive)
        {
            switch (primitive)
            {
                case Boolean:
                    return new Value(Boolean, ReadByte() != 0 ? 1 : 0, null);
                case Byte:
                    return new Value(Byte, ReadByte(), null);
                case SByte:
                    // Sign-extended: byte 0xFF becomes -1.
                    return new Value(SByte, (sbyte)ReadByte(), null);
                case Char:
                    Rune rune = NextRune();
                    // A single Char must fit one UTF-16 unit, unlike the characters of an array.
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
                    // Only the kind is kept: Bits is 0 whatever the number was.
                    return decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out _)
                        ? new Value(Decimal, 0, null)
                        : throw new InvalidDataException("a decimal that does not parse");
                case DateTime:
                    long data = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                    // The top two bits are masked off for the range check but stay in the stored
                    // value. The local data hides the byte array of that name throughout this
                    // switch.
                    return (data & 0x3FFFFFFF_FFFFFFFFL) <= MaxDateTicks
                        ? new Value(DateTime, data, null)
                        : throw new InvalidDataException("a date out of range");
                default:
                    // Double, Int64, TimeSpan and UInt64. A UInt64 above long.MaxValue shows as a
                    // negative Bits.
                    return new Value(primitive, BinaryPrimitives.ReadInt64LittleEndian(Take(8)), null);
            }
        }

        /// <summary>
        /// Returns a view of the data, not a copy. The check comes before the cursor moves; callers
        /// pass a count that isn't negative.
        /// </summary>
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

        /// <summary>
        /// Node.Id uses 0 for records without an id, so a written 0 would go unfiled by Remember.
        /// Negative ids pass.
        /// </summary>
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
                // The fifth byte adds bits 28 to 31. The limit also rules out its continuation
                // bit, so the loop ends here at the latest.
                if (shift == 28 && b > 0x0F)
                {
                    throw new InvalidDataException("a string length of more than 32 bits");
                }
                // Low bits come first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
                length |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }
            // Compared unsigned, as the length may exceed int.MaxValue; past this check the cast
            // to int holds.
            if (length > (uint)Left)
            {
                throw new InvalidDataException($"a string of {length} bytes in {Left}");
            }
            ReadOnlySpan<byte> bytes = Take((int)length);
            // Checked first because GetString would replace bad bytes instead of failing.
            return Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : throw new InvalidDataException("a string that is not UTF-8");
        }
    }
}
