using Quendal.Engine;
using Quendal.Menus;
using Quendal.Rules.Master;

namespace Quendal.Tests.Match;

/// <summary>Hints and the master as the computer, through the match as it runs.</summary>
public sealed class HintFlowTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(3, 1)]
    [InlineData(5, 6)]
    public void A_hint_glows_the_master_s_line_for_two_seconds_and_a_move_ends_it(byte type, byte size)
    {
        var random = new Random(type);
        using var m = new MatchFixture(new ScriptedSource(7));
        m.StartMulti(type, size, players: 3);
        var g = m.Game;
        m.WaitUntilHumanMayAct();
        for (int n = 0; n < 30; n++)
        {
            var open = g.Match.Board.OpenLines();
            g.TriggerAction(open[random.Next(open.Count)]);
        }
        m.Driver.Frames(60);
        m.WaitUntilHumanMayAct();

        // Multi mode asks nothing: the hint comes for whoever is to move.
        Line expected = new MasterOpponent().ChooseLine(g.Match.Board);
        var look = g.HintMaterial!.Color;
        m.Driver.Tap(g.HintButton!);
        Assert.False(g.IsHelpQuestionShown);
        Assert.True(m.Driver.StepUntil(() => g.HintMarker != null, 600));
        var marker = g.HintMarker!;
        Assert.Equal(expected.ToString(), marker.Name);
        Assert.Same(g.HintGlow, marker.Renderer!.SharedMaterial);
        Assert.False(g.AssistedLabel!.ActiveSelf);

        // It breathes: bright at first, dimmer a third of a second on, never an open marker's colour.
        var first = g.HintGlow!.Color;
        m.Driver.Seconds(0.33f);
        var trough = g.HintGlow.Color;
        Assert.True(trough.X < first.X - 0.2f, $"{first} then {trough}");
        Assert.True(trough.X > g.MarkerMaterial.Color.X + 0.05f, $"{trough}");
        Assert.Equal(look, g.HintMaterial!.Color);

        m.Driver.Seconds(1.57f);
        Assert.Same(marker, g.HintMarker);
        m.Driver.Seconds(0.2f);
        Assert.Null(g.HintMarker);
        Assert.Same(g.MarkerMaterial, marker.Renderer.SharedMaterial);

        // Asked again by its key, then played: the glow goes with the move.
        m.Driver.Key(Keys.H);
        Assert.True(m.Driver.StepUntil(() => g.HintMarker != null, 600));
        g.TriggerAction(g.Match.Board.OpenLines().First(l => l.ToString() != g.HintMarker!.Name));
        Assert.Null(g.HintMarker);
    }

    [Fact]
    public void At_level_7_the_computer_plays_the_master_s_line_and_a_won_match_would_earn_the_master_s_points()
    {
        // The computer starts (the colour draw, then the first player 0).
        using var m = new MatchFixture(new ScriptedSource(9, 0, 0));
        m.StartSingle(type: 4, size: 6, difficulty: MasterOpponent.Level);
        var g = m.Game;
        for (int n = 0; n < 6; n++)
        {
            Assert.True(m.Driver.StepUntil(() => !g.IsOver && g.CurrentPlayerId == 0 && g.ComputerLine == null, 3000));
            var board = g.Match.Board.Clone();
            Line expected = new MasterOpponent().ChooseLine(board);
            int count = g.Match.History.Count;
            Assert.True(m.Driver.StepUntil(() => g.Match.History.Count > count, 3000));
            Assert.Equal(expected, g.Match.History[count].Line);
            // The human's turn, when it comes, takes a random line.
            if (m.Driver.StepUntil(() => g.CurrentPlayerId == 1 && m.HumanMayAct, 600))
            {
                var open = g.Match.Board.OpenLines();
                g.TriggerAction(open[n * 7 % open.Count]);
            }
        }
        Assert.Equal("Difficulty Master", PickTexts.DifficultyName(MasterOpponent.Level));
        Assert.Equal(55, Prices.EarnedPoints(6, MasterOpponent.Level));
    }
}
