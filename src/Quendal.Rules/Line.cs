using System.Globalization;

namespace Quendal.Rules;

/// <summary>Which way a line runs between two posts.</summary>
public enum LineKind : byte
{
    /// <summary>Along a row: horizontal line (r, c) is the top side of cell (r, c).</summary>
    Horizontal,

    /// <summary>Along a column: vertical line (r, c) is the left side of cell (r, c).</summary>
    Vertical,
}

/// <summary>One line of a board, by kind, row and column.</summary>
public readonly record struct Line(LineKind Kind, int Row, int Col)
{
    /// <summary>The longest name <see cref="ToString"/> gives: a letter, two numbers of any sign, three underscores.</summary>
    public const int MaxNameLength = 26;

    public static Line Horizontal(int row, int col) => new(LineKind.Horizontal, row, col);

    public static Line Vertical(int row, int col) => new(LineKind.Vertical, row, col);

    public bool IsHorizontal => Kind == LineKind.Horizontal;

    /// <summary>"h_3_5_" or "v_0_12_": how the scene names the marker of this line.</summary>
    public override string ToString()
    {
        Span<char> name = stackalloc char[MaxNameLength];
        TryFormat(name, out int written);
        return new string(name[..written]);
    }

    /// <summary>The name <see cref="ToString"/> gives, written into <paramref name="into"/> without a string; false when it does not fit.</summary>
    public bool TryFormat(Span<char> into, out int written)
    {
        // By hand rather than interpolated: the handler boxes its values until the code is optimised.
        written = 0;
        if (into.Length < 2)
        {
            return false;
        }
        into[0] = IsHorizontal ? 'h' : 'v';
        into[1] = '_';
        int at = 2;
        foreach (int n in (ReadOnlySpan<int>)[Row, Col])
        {
            if (!n.TryFormat(into[at..], out int digits, default, CultureInfo.InvariantCulture) || at + digits >= into.Length)
            {
                return false;
            }
            at += digits;
            into[at++] = '_';
        }
        written = at;
        return true;
    }

    /// <summary>Reads a name written by <see cref="ToString"/>; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> name, out Line line)
    {
        line = default;
        if (name.Length < 6 || (name[0] != 'h' && name[0] != 'v') || name[1] != '_' || name[^1] != '_')
        {
            return false;
        }
        var inner = name[2..^1];
        int split = inner.IndexOf('_');
        if (split <= 0
            || !int.TryParse(inner[..split], NumberStyles.None, CultureInfo.InvariantCulture, out int row)
            || !int.TryParse(inner[(split + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int col))
        {
            return false;
        }
        line = new Line(name[0] == 'h' ? LineKind.Horizontal : LineKind.Vertical, row, col);
        return true;
    }
}
