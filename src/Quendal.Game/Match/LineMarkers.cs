using Quendal.Engine;

namespace Quendal.Match;

/// <summary>
/// Which marker stands on which open line of the board on screen, both ways, so that a move
/// goes from a tapped marker to its line and from a chosen line to its marker without reading
/// names. Rebuilt with every board; markers are pooled pieces and change lines between matches.
/// </summary>
public sealed class LineMarkers
{
    private SceneObject?[] byLine = [];
    private readonly Dictionary<SceneObject, Line> byMarker = new(ReferenceEqualityComparer.Instance);
    private Board? board;
    // The markers' names by line index, made once for boards of one size: a set-up names
    // hundreds of markers and then allocates none.
    private string?[] names = [];
    private (int Rows, int Cols) namedFor;

    /// <summary>Forgets every marker and makes room for the lines of <paramref name="shown"/>.</summary>
    public void Reset(Board shown)
    {
        board = shown;
        if (byLine.Length != shown.LineCount)
        {
            byLine = new SceneObject?[shown.LineCount];
        }
        Array.Clear(byLine);
        byMarker.Clear();
        byMarker.EnsureCapacity(shown.LineCount);
        if (namedFor != (shown.Rows, shown.Cols))
        {
            namedFor = (shown.Rows, shown.Cols);
            names = new string?[shown.LineCount];
        }
    }

    /// <summary>The name of the marker on <paramref name="line"/>: the line as text.</summary>
    public string NameOf(Line line)
    {
        int index = Board.IndexOf(line);
        return names[index] ??= line.ToString();
    }

    public void Add(Line line, SceneObject marker)
    {
        byLine[Board.IndexOf(line)] = marker;
        byMarker[marker] = line;
    }

    /// <summary>The marker placed on <paramref name="line"/>.</summary>
    public SceneObject MarkerOf(Line line) =>
        byLine[Board.IndexOf(line)] ?? throw new ArgumentException($"no marker stands on {line}", nameof(line));

    /// <summary>The line <paramref name="marker"/> stands on; false for anything that is not one of this board's markers.</summary>
    public bool TryGetLine(SceneObject marker, out Line line) => byMarker.TryGetValue(marker, out line);

    private Board Board => board ?? throw new InvalidOperationException("no board is shown");
}
