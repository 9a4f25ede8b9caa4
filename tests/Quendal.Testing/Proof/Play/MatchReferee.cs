/*
 * Recomputes the rules of a board game beside the running game and reports the first disagreement
 * to a test run. Begin validates the set-up, records which lines can be played and stores copies
 * of the grids and the turn. Each Observe diffs the live board against those copies; a single
 * changed line goes through CheckMove, which either renews the copies for the next call or, with
 * no open cell left, hands over to CheckEnd. Census is a separate check of the scene's pieces
 * against the board and relies on the record of who played which line. After a failure, Observe
 * and Census return at once.
 */
using System.Globalization;
using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Proof;

/// <summary>
/// Watches one match and holds every move to the rules, worked out afresh from a copy of the
/// board taken before it: the line played once, exactly the cells it closed claimed by the
/// mover, the scores, the turn, and at the end the winner, the points and the saved file. Call
/// <see cref="Observe"/> after every move or frame; it finds the move by comparing boards.
/// </summary>
public sealed class MatchReferee
{
    private readonly ProofRun run;
    private readonly Game game;
    private readonly GameManager manager;
    private readonly string match;
    private readonly int pointsBefore;
    /// <summary>
    /// Maps a line name to the index of the player who played it, or to -1 when an opening line of
    /// the diamond has no claimed cell beside it. Census reads it to decide which colour a played
    /// wall must have.
    /// </summary>
    private readonly Dictionary<string, int> playedBy = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the lines that could be played in this match, including those already played during
    /// set-up. CheckEnd needs both kinds, because it compares this set with the keys of playedBy.
    /// </summary>
    private readonly HashSet<string> openAtStart = new(StringComparer.Ordinal);
    /// <summary>
    /// This grid, the next two and the turn hold the state after the last accepted move. Snapshot
    /// replaces them together, so that a diff never mixes two moments.
    /// </summary>
    private byte[,] horizontal = new byte[0, 0];
    private byte[,] vertical = new byte[0, 0];
    private byte[,] cubes = new byte[0, 0];
    private int turn;
    private bool failed;

    /// <summary>
    /// Private so that a referee is obtained through Begin, which runs the set-up check; without it
    /// the grids would stay empty and the first Observe would index outside them.
    /// </summary>
    private MatchReferee(ProofRun run, Game game, string match, int pointsBefore)
    {
        this.run = run;
        this.game = game;
        manager = game.World.Session().Manager;
        this.match = match;
        this.pointsBefore = pointsBefore;
    }

    /// <summary>Moves seen so far, the opening moves of the diamond included.</summary>
    public int Moves { get; private set; }

    /// <summary>The last line played.</summary>
    public string? LastLine { get; private set; }

    /// <summary>How the referee sees the board: as the match has it, unless a test plants a fault here.</summary>
    public Func<Walls, Walls> Lens { get; set; } = board => board;

    /// <summary>
    /// Builds the view of the board anew on each call and passes it through Lens, so a fault
    /// planted there reaches the move checks, the census and the stored copies alike.
    /// </summary>
    private Walls Seen() => Lens(Walls.From(game.Match.Board));

    /// <summary>
    /// Set by CheckMove once no cell is open. From then on Observe does nothing, so the final
    /// position is judged once.
    /// </summary>
    public bool Over { get; private set; }

    /// <summary>False once a check has failed; later checks of this match are skipped.</summary>
    public bool Healthy => !failed;

    private bool Single => manager.Mode == GameMode.single;

    /// <summary>
    /// Single mode has two seats whatever the manager's count says: index 0 is the computer and
    /// index 1 the human.
    /// </summary>
    private int PlayerCount => Single ? 2 : manager.PlayerCount;

    /// <summary>Starts watching a match that <see cref="Game.Init"/> has just set up.</summary>
    public static MatchReferee Begin(ProofRun run, Game game, string match, int pointsBefore)
    {
        var referee = new MatchReferee(run, game, match, pointsBefore);
        referee.CheckSetUp();
        return referee;
    }

    private void CheckSetUp()
    {
        var board = Seen();
        var players = game.Players;
        Expect(players.Count == PlayerCount, $"{players.Count} players, expected {PlayerCount}");
        // Colour indices run from 0 to 4 and may not repeat, since Block and Line identify a
        // piece's owner by the material of that colour.
        Expect(players.Select(p => p.ColorId).Distinct().Count() == players.Count && players.All(p => p.ColorId <= 4),
            "player colours not distinct colour indices: " + string.Join(",", players.Select(p => p.ColorId)));
        if (Single)
        {
            Expect(players[0].ColorId == 3, $"the computer has colour {players[0].ColorId}");
        }
        Expect(!game.IsOver, "a new match is already over");
        // The steps below index players and labels by seat, so they run only when the seats have
        // proved right.
        if (failed)
        {
            return;
        }

        // The lines played in set-up are the diamond's four opening moves; before them every
        // line that is played now was open.
        var setUpLines = new List<(char Kind, int Row, int Col)>();
        Lines(board, (kind, i, j, code) =>
        {
            if (code == Walls.OpenLine)
            {
                openAtStart.Add(Name(kind, i, j));
            }
            else if (code == Walls.PlayedWall)
            {
                openAtStart.Add(Name(kind, i, j));
                setUpLines.Add((kind, i, j));
            }
        });

        // Map type 1 is the diamond, the one board on which lines are played and cells claimed
        // before the first turn.
        if (manager.MapType == 1)
        {
            CheckTips(board, setUpLines);
        }
        else
        {
            Expect(setUpLines.Count == 0, $"{setUpLines.Count} lines played before the first move");
            Expect(Count(board.Cells, c => c <= 4) == 0, "cells claimed before the first move");
            Expect(players.All(p => p.Points == 0), "scores not 0 at the start");
        }
        for (int k = 0; k < players.Count; k++)
        {
            CheckLabel(k);
        }
        // Has to follow CheckTips, which fills playedBy; otherwise the walls of the opening moves
        // would be reported as played by nobody. Pieces may still be rising here, hence the looser
        // heights.
        Census(settled: false);
        // Gives the first Observe its baseline, so it must reflect the position after the opening
        // moves.
        Snapshot();
    }

    // The four tips of the diamond go out in turn order from the starting player, and the turn
    // then stands four places on.
    private void CheckTips(Walls board, List<(char Kind, int Row, int Col)> setUpLines)
    {
        Moves = setUpLines.Count;
        Expect(setUpLines.Count == 4, $"{setUpLines.Count} opening moves on the diamond, expected 4");
        // Works on copies in which the opening lines are reopened. A tip is then a cell with three
        // closed sides, the fourth being the line just played, while the board itself keeps its
        // played walls.
        byte[,] h = (byte[,])board.Horizontal.Clone();
        byte[,] v = (byte[,])board.Vertical.Clone();
        foreach (var (kind, i, j) in setUpLines)
        {
            (kind == 'h' ? h : v)[i, j] = Walls.OpenLine;
        }
        var tips = new HashSet<(int, int)>();
        var claimed = new HashSet<(int, int)>();
        for (int i = 0; i < board.Cells.GetLength(0); i++)
        {
            for (int j = 0; j < board.Cells.GetLength(1); j++)
            {
                if (board.Cells[i, j] == Walls.NoCell)
                {
                    continue;
                }
                if (ClosedSides(h, v, i, j) == 3)
                {
                    tips.Add((i, j));
                }
                if (board.Cells[i, j] <= 4)
                {
                    claimed.Add((i, j));
                }
            }
        }
        Expect(tips.Count == 4 && tips.SetEquals(claimed), $"claimed cells {Cells(claimed)} are not the four tips {Cells(tips)}");

        int n = PlayerCount;
        // Steps back four turns from the player now to move. The second remainder is needed
        // because C# keeps the sign of the dividend: with 3 players and player 2 to move, (2 - 4)
        // % 3 is -2, plus 3 is 1, so player 1 opened.
        int first = ((game.CurrentPlayerId - 4) % n + n) % n;
        for (int k = 0; k < n; k++)
        {
            // Deals the four tips round the table from the first player. With 3 players and player
            // 1 opening, the order is 1, 2, 0, 1, so player 1 must hold two tips and the others
            // one each.
            int expected = Enumerable.Range(0, 4).Count(t => (first + t) % n == k);
            Expect(game.Players[k].Points == expected && Count(board.Cells, c => c == k) == expected,
                $"player {k} holds {game.Players[k].Points} tips, expected {expected} with {n} players and player {game.CurrentPlayerId} to move");
        }
        foreach (var (kind, i, j) in setUpLines)
        {
            // The owner of the tip beside the line played it.
            playedBy[Name(kind, i, j)] = OwnerBeside(board, kind, i, j);
        }
    }

    /// <summary>
    /// Finds the owner from the two cells a line separates: those above and below a horizontal
    /// line, or left and right of a vertical one. A line on the rim has one side off the board, as
    /// h_0_3_ has with (-1,3), so the bounds are tested before the cell is read. Gives -1 when
    /// neither cell is claimed.
    /// </summary>
    private static int OwnerBeside(Walls board, char kind, int i, int j)
    {
        var c = board.Cells;
        (int, int)[] sides = kind == 'h' ? [(i - 1, j), (i, j)] : [(i, j - 1), (i, j)];
        foreach (var (a, b) in sides)
        {
            if (a >= 0 && b >= 0 && a < c.GetLength(0) && b < c.GetLength(1) && c[a, b] <= 4)
            {
                return c[a, b];
            }
        }
        return -1;
    }

    /// <summary>Compares the board with the copy taken after the last move and checks whatever changed.</summary>
    public void Observe()
    {
        if (failed || Over)
        {
            return;
        }
        var board = Seen();
        var changed = new List<(char Kind, int Row, int Col)>();
        CompareLines('h', horizontal, board.Horizontal, changed);
        CompareLines('v', vertical, board.Vertical, changed);
        if (failed)
        {
            return;
        }
        // Frames without a move are checked too: neither a cell nor the turn may change unless a
        // line was played.
        if (changed.Count == 0)
        {
            Expect(SameCells(board.Cells), "cells changed without a move");
            Expect(game.CurrentPlayerId == turn, $"the turn went from {turn} to {game.CurrentPlayerId} without a move");
            return;
        }
        Expect(changed.Count == 1, $"{changed.Count} lines played at once");
        if (!failed)
        {
            CheckMove(board, changed[0]);
        }
    }

    /// <summary>
    /// Collects the lines that differ from the stored grid. The one legal change is from open to
    /// played; any other, such as a played line reopening, fails the match. Both grids must have
    /// the same size, which holds as long as the board keeps its dimensions.
    /// </summary>
    private void CompareLines(char kind, byte[,] before, byte[,] now, List<(char, int, int)> changed)
    {
        for (int i = 0; i < now.GetLength(0); i++)
        {
            for (int j = 0; j < now.GetLength(1); j++)
            {
                if (before[i, j] == now[i, j])
                {
                    continue;
                }
                string name = Name(kind, i, j);
                if (before[i, j] != Walls.OpenLine || now[i, j] != Walls.PlayedWall)
                {
                    Fail($"line {name} went from {before[i, j]} to {now[i, j]}");
                }
                changed.Add((kind, i, j));
            }
        }
    }

    private void CheckMove(Walls board, (char Kind, int Row, int Col) line)
    {
        string name = Name(line.Kind, line.Row, line.Col);
        // The stored turn names the mover, because the game has already passed the turn on, or
        // kept it, by the time the change is seen.
        int mover = turn;
        Moves++;
        LastLine = name;
        Expect(openAtStart.Contains(name), $"{name} was not an open line of this board");
        // TryAdd both tests and records: it returns false if the line already has a player. The
        // argument is evaluated whatever the outcome, so the record is made even after an earlier
        // failure.
        Expect(playedBy.TryAdd(name, mover), $"{name} played twice");
        Expect(game.World.FindActive(name) == null, $"the marker of {name} is still active after its move");

        // What the move must claim, from the board before it.
        var h = (byte[,])horizontal.Clone();
        var v = (byte[,])vertical.Clone();
        (line.Kind == 'h' ? h : v)[line.Row, line.Col] = Walls.PlayedWall;
        // Cells that were open before the move and have all four sides closed once the line is
        // added. A line borders at most two cells, so this set holds zero, one or two.
        var expected = new HashSet<(int, int)>();
        for (int i = 0; i < cubes.GetLength(0); i++)
        {
            for (int j = 0; j < cubes.GetLength(1); j++)
            {
                if (cubes[i, j] == Walls.OpenCell && ClosedSides(h, v, i, j) == 4)
                {
                    expected.Add((i, j));
                }
            }
        }
        var got = new HashSet<(int, int)>();
        for (int i = 0; i < cubes.GetLength(0); i++)
        {
            for (int j = 0; j < cubes.GetLength(1); j++)
            {
                byte now = board.Cells[i, j];
                // Any cell that differs counts as claimed by this move. It must have been open and
                // must now carry the mover's index; a cell changing hands or going to another
                // player fails.
                if (now == cubes[i, j])
                {
                    continue;
                }
                if (cubes[i, j] != Walls.OpenCell || now != mover)
                {
                    Fail($"{name} by player {mover} turned cell ({i},{j}) from {cubes[i, j]} into {now}");
                }
                got.Add((i, j));
            }
        }
        // Compares as sets, so a missed claim and a claim too many are both caught.
        Expect(got.SetEquals(expected), $"{name} by player {mover} claimed {Cells(got)}, but it closes {Cells(expected)}");
        run.Count(expected.Count switch { 0 => "moves claiming nothing", 1 => "moves claiming one cell", _ => "moves claiming two cells" });

        // A score is recounted from the whole board rather than raised by this move's claims, so
        // an error cannot build up unseen.
        for (int k = 0; k < game.Players.Count; k++)
        {
            int owned = Count(board.Cells, c => c == k);
            Expect(game.Players[k].Points == owned, $"player {k} scores {game.Players[k].Points} but owns {owned} cells");
        }
        CheckLabel(mover);

        int open = Count(board.Cells, c => c == Walls.OpenCell);
        // The match ends when no cell is open, which is derived from the board and then compared
        // with the game's own flag.
        Over = open == 0;
        Expect(game.IsOver == Over, $"{open} open cells left, yet the match is {(game.IsOver ? "" : "not ")}over");
        if (failed)
        {
            return;
        }
        if (Over)
        {
            CheckEnd(board);
            return;
        }

        int n = game.Players.Count;
        // A claim earns another turn; otherwise play passes to the next seat and wraps round. With
        // 3 players, player 2 claiming nothing hands over to 0, but claiming one cell keeps the
        // turn at 2.
        int next = expected.Count > 0 ? mover : (mover + 1) % n;
        Expect(game.CurrentPlayerId == next, $"after {name} by {mover} claiming {expected.Count}, player {game.CurrentPlayerId} is to move, expected {next}");
        // In single mode this is the human passing to the computer. The wait is compared exactly,
        // so Observe has to run while it still has its full value.
        if (expected.Count == 0 && next == 0 && Single)
        {
            // Halved when the player chose the quick pace.
            float wait = game.ComputerDelay * game.World.Session().Options.Current.PaceFactor;
            Expect(game.ComputerWait == wait, $"the computer's wait is {game.ComputerWait} after the human passed, expected {wait}");
        }
        // Comes last because the checks above still read the position before the move from these
        // fields.
        Snapshot();
    }

    private void CheckEnd(Walls board)
    {
        int n = game.Players.Count;
        int[] owned = Enumerable.Range(0, n).Select(k => Count(board.Cells, c => c == k)).ToArray();
        Expect(owned.Sum() == Count(board.Cells, c => c != Walls.NoCell), "the scores do not add up to the cells");
        // Each line that could be played must have been played by the time the last cell is
        // claimed, and no other.
        Expect(openAtStart.SetEquals(playedBy.Keys), $"{openAtStart.Count - playedBy.Count} open lines never played");
        int best = owned.Max();
        var tied = Enumerable.Range(0, n).Where(k => owned[k] == best).ToList();

        // The winners' blocks, in player order: every active one, and only those.
        var names = game.Avatars.WinnerBlocks.Select(o => o.Name).ToList();
        // One entry per owned cell for each player with the top score. With 5, 7 and 7 cells this
        // gives cube_1 seven times and then cube_2 seven times; player 0 is left out.
        // SequenceEqual makes the order count.
        var wanted = tied.SelectMany(k => Enumerable.Repeat("cube_" + k.ToString(CultureInfo.InvariantCulture), owned[k])).ToList();
        Expect(names.SequenceEqual(wanted), $"winners' blocks are [{Summary(names)}], expected [{Summary(wanted)}]");
        Expect(game.Avatars.WinnerBlocks.Distinct().Count() == game.Avatars.WinnerBlocks.Count
            && game.Avatars.WinnerBlocks.All(o => o.ActiveInScene && o.Parent == game.Map), "winners' blocks repeated or not on this board");
        if (tied.Count == 1)
        {
            Expect(game.CurrentPlayerId == tied[0], $"winner {tied[0]}, but CurrentPlayerId is {game.CurrentPlayerId}");
            run.Count(Single ? (tied[0] == 1 ? "single: won by the human" : "single: won by the computer") : "multi: one winner");
        }
        else
        {
            Expect(game.CurrentPlayerId == Game.NoPlayer, $"a draw, but CurrentPlayerId is {game.CurrentPlayerId}");
            run.Count(Single ? "single: draws" : "multi: draws");
        }

        bool humanAhead = Single && owned[1] > owned[0];
        // Only a human win in single mode pays by map size and difficulty: size 2 at difficulty 1
        // gives 3 * 2 - 1 = 5. Losses, draws and multiplayer matches pay 1.
        int earned = humanAhead ? (manager.MapSize + 1) * (manager.Difficulty + 1) - 1 : 1;
        int total = pointsBefore + earned;
        Expect(game.World.Session().Settings.Record.points == total, $"points {game.World.Session().Settings.Record.points}, expected {pointsBefore} + {earned}");
        Expect(manager.Points!.Label!.Text == "Points: " + total.ToString(CultureInfo.InvariantCulture),
            $"points label reads \"{manager.Points!.Label.Text}\"");
        Expect(manager.FlyingPoints!.Label!.Text == "+" + earned.ToString(CultureInfo.InvariantCulture),
            $"flying points read \"{manager.FlyingPoints!.Label.Text}\", expected +{earned}");
        try
        {
            // Reads the file back from disk, so the total must already have been written, not just
            // held in the record, when the last move is observed.
            int saved = SettingsFile.Read(File.ReadAllBytes(game.World.Session().Settings.SettingsPath!)).points;
            Expect(saved == total, $"the file holds {saved} points, expected {total}");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Fail("the settings file could not be read after the match: " + e.Message);
        }
        run.Count("points earned", earned);
    }

    /// <summary>
    /// Requires the label's exact text, padding included, and that the label is switched on. After
    /// a move only the mover's label is checked, as the rules let no other score change.
    /// </summary>
    private void CheckLabel(int k)
    {
        string text = game.Hud.Scores[k].Label!.Text;
        string wanted = "   : " + game.Players[k].Points.ToString(CultureInfo.InvariantCulture);
        Expect(text == wanted && game.Hud.Scores[k].ActiveSelf, $"player {k}'s label reads \"{text}\", expected \"{wanted}\"");
    }

    /// <summary>
    /// Every active piece on the board stands for something this match placed: a pillar, fixed
    /// wall, open marker, played wall or claimed block where the board has one, in the right
    /// look, and nothing else but the plate. <paramref name="settled"/>: every rise is over, so
    /// everything stands exactly in its place.
    /// </summary>
    public void Census(bool settled)
    {
        if (failed)
        {
            return;
        }
        var board = Seen();
        var pool = game.World.Session().Pool;
        // Keyed by reference, since a piece's kind comes from the pool list that holds that very
        // object, not from its name.
        var kinds = new Dictionary<SceneObject, PooledObjectType>(ReferenceEqualityComparer.Instance);
        AddKind(kinds, pool.CubePieces, PooledObjectType.cube);
        AddKind(kinds, pool.Wall1Pieces, PooledObjectType.wall1);
        AddKind(kinds, pool.Wall2Pieces, PooledObjectType.wall2);
        AddKind(kinds, pool.PillarPieces, PooledObjectType.pillar);
        AddKind(kinds, pool.Trigger1Pieces, PooledObjectType.trigger1);
        AddKind(kinds, pool.Trigger2Pieces, PooledObjectType.trigger2);

        var taken = new HashSet<(PooledObjectType, int, int)>();
        int others = 0;
        float size = game.HalfSize;
        foreach (var piece in game.Map.Children)
        {
            if (!piece.ActiveSelf)
            {
                continue;
            }
            if (!kinds.TryGetValue(piece, out var kind))
            {
                others++;
                continue;
            }
            var p = piece.LocalPosition;
            // Turns a position into half-pitch grid steps of 0.6, measured from the board's corner
            // at -HalfSize. With a half size of 3, X = -1.2 gives 1.8 / 0.6 = 3. X yields the row
            // and Z the column.
            int a = (int)MathF.Round((p.X + size) / 0.6f);
            int b = (int)MathF.Round((p.Z + size) / 0.6f);
            string where = $"{kind} '{piece.Name}' at ({p.X:F2}, {p.Y:F2}, {p.Z:F2})";
            // Rounding lands on some step for any position, so the step is converted back and must
            // lie within 0.01 of the piece. Height is left to the methods for each kind.
            bool onGrid = MathF.Abs(p.X - (0.6f * a - size)) < 0.01f && MathF.Abs(p.Z - (0.6f * b - size)) < 0.01f;
            // Markers take the match's own shape; every other piece its template's.
            var scale = kind switch
            {
                PooledObjectType.trigger1 => game.HorizontalMarkerScale,
                PooledObjectType.trigger2 => game.VerticalMarkerScale,
                _ => Vector3.One,
            };
            if (!Expect(onGrid && piece.LocalScale == scale && piece.LocalRotation == Quaternion.Identity, where + " is off its place"))
            {
                return;
            }
            // The kind is part of the key, so a marker and a wall on one line are not doubles
            // here. Line rejects that pair instead, since a marker needs an open line and a wall a
            // closed one.
            if (!Expect(taken.Add((kind, a, b)), where + " is doubled"))
            {
                return;
            }
            // Parity tells which sort of place a step pair is, and halving gives the board index:
            // (4, 3) is the horizontal line h_2_1_, and (3, 5) is cell (1, 2).
            string? problem = kind switch
            {
                PooledObjectType.pillar => Pillar(board, a, b, p),
                PooledObjectType.wall1 or PooledObjectType.trigger1 =>
                    a % 2 == 0 && b % 2 == 1 ? Line(board.Horizontal, 'h', kind, a / 2, b / 2, piece, settled) : "not on a horizontal line",
                PooledObjectType.wall2 or PooledObjectType.trigger2 =>
                    a % 2 == 1 && b % 2 == 0 ? Line(board.Vertical, 'v', kind, a / 2, b / 2, piece, settled) : "not on a vertical line",
                _ => Block(board, a, b, piece, settled),
            };
            if (problem != null)
            {
                Fail(where + ": " + problem);
                return;
            }
        }
        Expect(others == 1, $"{others} active objects on the board that are neither pieces nor the plate");

        int pillars = Count(board.Pillars, c => c == 1);
        int hLines = Count(board.Horizontal, c => c != Walls.NoLine);
        int vLines = Count(board.Vertical, c => c != Walls.NoLine);
        int blocks = Count(board.Cells, c => c <= 4);
        // Each piece counted has passed its own check and stands alone in its place, so equal
        // totals also prove that no pillar, line or block is missing.
        Expect(taken.Count == pillars + hLines + vLines + blocks,
            $"{taken.Count} pieces on the board for {pillars} pillars, {hLines + vLines} lines and {blocks} blocks");

        // A piece carries at most one rise, however many matches it has served.
        int rises = 0;
        // Goes over the pool's lists rather than the map's children, so a piece need not be active
        // on this board to be counted.
        foreach (var piece in kinds.Keys)
        {
            int own = piece.Behaviours.Count(x => x is RiseObject);
            rises += own;
            Expect(own <= 1, $"a {kinds[piece]} piece carries {own} rises");
            if (failed)
            {
                return;
            }
        }
        run.Max("most rises on the pieces of one world", rises);
    }

    private static void AddKind(Dictionary<SceneObject, PooledObjectType> kinds, IReadOnlyList<SceneObject> pieces, PooledObjectType kind)
    {
        foreach (var piece in pieces)
        {
            kinds[piece] = kind;
        }
    }

    // Half-pitch grid: pillars at (even, even), horizontal lines at (even, odd), vertical lines
    // at (odd, even), cells at (odd, odd).
    private static string? Pillar(Walls board, int a, int b, Vector3 p)
    {
        if (a % 2 != 0 || b % 2 != 0 || !Inside(board.Pillars, a / 2, b / 2) || board.Pillars[a / 2, b / 2] != 1)
        {
            return "no pillar belongs there";
        }
        return p.Y == 0f ? null : "not at height 0";
    }

    /// <summary>
    /// Returns null when the piece fits its line, or else the reason it does not. Markers are
    /// settled first, then fixed walls; what remains must be a played wall, whose look follows from
    /// the player in playedBy.
    /// </summary>
    private string? Line(byte[,] lines, char letter, PooledObjectType kind, int i, int j, SceneObject piece, bool settled)
    {
        if (!Inside(lines, i, j))
        {
            return "no line there";
        }
        byte code = lines[i, j];
        string name = Name(letter, i, j);
        bool isMarker = kind is PooledObjectType.trigger1 or PooledObjectType.trigger2;
        var material = piece.Renderer!.SharedMaterial;
        float y = piece.LocalPosition.Y;
        if (isMarker)
        {
            if (code != Walls.OpenLine)
            {
                return $"a marker on line {name} of code {code}";
            }
            if (piece.Name != name)
            {
                return "the marker of " + name + " has another name";
            }
            if (material != game.MarkerMaterial && material != game.HighlightMaterial)
            {
                return "a marker in the look " + material.Name;
            }
            return y == game.MarkerHeight ? null : "a marker off its height";
        }
        if (code == Walls.FixedWall)
        {
            return material == game.FixedWallMaterial && y == 0f ? null : $"a fixed wall in the look {material.Name} at height {y}";
        }
        if (code != Walls.PlayedWall)
        {
            return $"a wall on line {name} of code {code}";
        }
        if (!playedBy.TryGetValue(name, out int player) || player < 0)
        {
            return $"a played wall on {name} nobody played";
        }
        int color = game.Players[player].ColorId;
        // A second list of wall materials is accepted as well. It may be shorter than the number
        // of colours, so its length is tested before it is indexed.
        if (material != manager.WallMaterials[color] && !(color < game.LastWallMaterials.Count && material == game.LastWallMaterials[color]))
        {
            return $"the wall of {name} played by {player} is in the look {material.Name}";
        }
        // A wall may stand anywhere from -0.75 to 0 while rising, but exactly at 0 once settled.
        return settled ? (y == 0f ? null : $"not risen to 0 but at {y}") : (y is >= -0.75f and <= 0f ? null : "off the rise");
    }

    /// <summary>
    /// Returns null for a block that fits its cell. The cell's code doubles as the owner's index,
    /// so values above 4 mean the cell is unclaimed or absent and must have no block.
    /// </summary>
    private string? Block(Walls board, int a, int b, SceneObject piece, bool settled)
    {
        if (a % 2 != 1 || b % 2 != 1 || !Inside(board.Cells, a / 2, b / 2))
        {
            return "no cell there";
        }
        byte owner = board.Cells[a / 2, b / 2];
        if (owner > 4)
        {
            return $"a block on a cell of code {owner}";
        }
        if (piece.Name != "cube_" + owner.ToString(CultureInfo.InvariantCulture))
        {
            return $"the block of player {owner}'s cell is named {piece.Name}";
        }
        if (piece.Renderer!.SharedMaterial != manager.CubeMaterials[game.Players[owner].ColorId])
        {
            return "a block in the look " + piece.Renderer.SharedMaterial.Name;
        }
        float y = piece.LocalPosition.Y;
        bool bobbing = game.IsOver && game.Avatars.WinnerBlocks.Contains(piece);
        // Winners' blocks are matched first because they keep moving after the match: even a
        // settled census allows them -1.5 to 0.2. Other blocks must be at 0 when settled, or
        // between -1.5 and 0 during the rise.
        return (settled, bobbing) switch
        {
            (_, true) => y is >= -1.5f and <= 0.2f ? null : $"a winner's block at height {y}",
            (true, false) => y == 0f ? null : $"not risen to 0 but at {y}",
            _ => y is >= -1.5f and <= 0f ? null : $"off the rise at {y}",
        };
    }

    /// <summary>
    /// Clones the grids so that later changes to the arrays of a board view cannot alter the
    /// baseline. Call it only once the current position has been checked, or the move would escape
    /// the next diff.
    /// </summary>
    private void Snapshot()
    {
        var board = Seen();
        horizontal = (byte[,])board.Horizontal.Clone();
        vertical = (byte[,])board.Vertical.Clone();
        cubes = (byte[,])board.Cells.Clone();
        turn = game.CurrentPlayerId;
    }

    private bool SameCells(byte[,] now)
    {
        for (int i = 0; i < now.GetLength(0); i++)
        {
            for (int j = 0; j < now.GetLength(1); j++)
            {
                if (now[i, j] != cubes[i, j])
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Does not throw; a caller that must not go on tests the result or the failed flag. Messages
    /// are built even when the condition holds, so the expressions inside them have to be valid in
    /// both cases.
    /// </summary>
    private bool Expect(bool condition, string message)
    {
        if (!condition)
        {
            Fail(message);
        }
        return condition;
    }

    /// <summary>
    /// Reports just the first failure of a match, as later ones may merely follow from it. Checks
    /// still running in the same call go on silently.
    /// </summary>
    private void Fail(string message)
    {
        if (!failed)
        {
            failed = true;
            run.Fail($"{match}, move {Moves}: {message}");
        }
    }

    private static void Lines(Walls board, Action<char, int, int, byte> visit)
    {
        for (int i = 0; i < board.Horizontal.GetLength(0); i++)
        {
            for (int j = 0; j < board.Horizontal.GetLength(1); j++)
            {
                visit('h', i, j, board.Horizontal[i, j]);
            }
        }
        for (int i = 0; i < board.Vertical.GetLength(0); i++)
        {
            for (int j = 0; j < board.Vertical.GetLength(1); j++)
            {
                visit('v', i, j, board.Vertical[i, j]);
            }
        }
    }

    /// <summary>
    /// Counts the fixed and played walls round a cell. The horizontal grid has one row more than
    /// the cells and the vertical grid one column more, so the + 1 stays in range: cell (1,2) reads
    /// h[1,2], h[2,2], v[1,2] and v[1,3].
    /// </summary>
    private static int ClosedSides(byte[,] h, byte[,] v, int i, int j)
    {
        static int Closed(byte code) => code is Walls.FixedWall or Walls.PlayedWall ? 1 : 0;
        return Closed(h[i, j]) + Closed(h[i + 1, j]) + Closed(v[i, j]) + Closed(v[i, j + 1]);
    }

    private static bool Inside(byte[,] grid, int i, int j) => i >= 0 && j >= 0 && i < grid.GetLength(0) && j < grid.GetLength(1);

    /// <summary>
    /// Gives names such as h_2_0_, trailing underscore included. The same text is the key of both
    /// line collections and the name of the marker in the scene, so a change of format must be made
    /// in the game too.
    /// </summary>
    public static string Name(char kind, int i, int j) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind}_{i}_{j}_");

    private static int Count(byte[,] grid, Func<byte, bool> test)
    {
        int n = 0;
        foreach (byte c in grid)
        {
            if (test(c))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Sorts the cells so that the two sets in a message can be compared by eye, as in {(0,1)
    /// (2,3)}.
    /// </summary>
    private static string Cells(IEnumerable<(int, int)> cells) =>
        "{" + string.Join(" ", cells.Order().Select(c => $"({c.Item1},{c.Item2})")) + "}";

    /// <summary>
    /// Shortens repeated names to counts, in order of first appearance: seven cube_1 and seven
    /// cube_2 read as 7×cube_1, 7×cube_2.
    /// </summary>
    private static string Summary(List<string> names) =>
        string.Join(", ", names.GroupBy(n => n).Select(g => $"{g.Count()}×{g.Key}"));
}
