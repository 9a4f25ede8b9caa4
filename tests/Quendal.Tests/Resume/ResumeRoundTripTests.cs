using Quendal.Engine;
using Quendal.Rules.Saved;
using Quendal.Tests.Match;

namespace Quendal.Tests.Resume;

/// <summary>
/// Matches left unfinished in one world and played on in another through the match file: the
/// board, the pieces, the scores, whose turn it is, the colours and the assisted flag come back.
/// </summary>
public sealed class ResumeRoundTripTests
{
    public static TheoryData<int, int, bool> EveryBoardInBothModes()
    {
        var data = new TheoryData<int, int, bool>();
        for (int type = 1; type <= 6; type++)
        {
            for (int size = 1; size <= 6; size++)
            {
                data.Add(type, size, true);
                data.Add(type, size, false);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryBoardInBothModes))]
    public void A_random_unfinished_match_comes_back_as_it_was(int type, int size, bool single)
    {
        var random = new Random(type * 100 + size * 10 + (single ? 1 : 0));
        byte[] file;
        string before;
        using (var first = new MatchFixture(new SeededSource(random.Next())))
        {
            if (single)
            {
                first.StartSingle((byte)type, (byte)size, (byte)random.Next(1, 7));
            }
            else
            {
                first.StartMulti((byte)type, (byte)size, (byte)random.Next(2, 6));
            }
            var match = first.Game.Match;
            int moves = random.Next(0, match.Board.OpenLineCount);
            for (int i = 0; i < moves && match.Board.UnclaimedCount > 1; i++)
            {
                var open = match.Board.OpenLines();
                first.Game.TriggerAction(open[random.Next(open.Count)]);
            }
            if (random.Next(2) == 0)
            {
                match.MarkAssisted();
                first.Game.KeepMatch();
            }
            before = Seen(first);
            first.Session.Kept.WaitForDisk();
            file = File.ReadAllBytes(Path.Combine(first.Session.Matches.FilePath!));
            Assert.Equal(SavedMatch.Of(match), MatchFile.Read(file));
        }

        using var next = new MatchFixture(new SeededSource(1));
        Directory.CreateDirectory(Path.GetDirectoryName(next.Session.Matches.FilePath!)!);
        File.WriteAllBytes(next.Session.Matches.FilePath!, file);
        Assert.True(next.Session.Kept.Choose());
        next.Manager.MatchScene!.SetActive(true);
        next.Game.Init();
        next.Driver.Step();
        Assert.Equal(before, Seen(next));
        // Nothing was played, so the file still says the same.
        next.Session.Kept.WaitForDisk();
        Assert.Equal(file, File.ReadAllBytes(next.Session.Matches.FilePath!));
    }

    // What a player sees of the match, as text: the board, each player's colour, cells, label and
    // pieces on the board, whose turn it is, and whether the match was assisted.
    private static string Seen(MatchFixture f)
    {
        var game = f.Game;
        var match = game.Match;
        var lines = new List<string>
        {
            match.Board.ToString(),
            $"turn {game.CurrentPlayerId}, assisted {match.IsAssisted}, single {match.IsSingle}, level {match.Difficulty}",
            $"markers {f.ActiveUnder(game.Map, "h_").Count + f.ActiveUnder(game.Map, "v_").Count} of {match.Board.OpenLineCount} open",
        };
        for (int k = 0; k < match.PlayerCount; k++)
        {
            byte colour = game.Players[k].ColorId;
            int walls = f.World.ActiveObjects().Count(o => o.IsUnder(game.Map) && o.Renderer?.SharedMaterial == f.Manager.WallMaterials[colour]);
            lines.Add($"player {k}: colour {colour} = {match.ColourOf(k)}, cells {match.Score(k)}, label \"{game.Hud.Scores[k].Label!.Text}\", "
                + $"blocks {f.ActiveUnder(game.Map, "cube_" + k).Count}, walls {walls}");
        }
        return string.Join('\n', lines);
    }

    private sealed class SeededSource(int seed) : IRandomSource
    {
        private readonly Random random = new(seed);

        public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
    }
}
