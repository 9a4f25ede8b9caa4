/*
 * Follows the match file through a match's life by comparing what is on disk with SavedMatch.Of
 * the running match. Writes happen on another thread, so a check first waits for it, mostly
 * through OnDisk; the quit test leaves that wait out on purpose. Matches.WriteFilter wraps the
 * stream of a write and lets a test slow it down or make it fail. The last test carries the bytes
 * from one world into a second one and plays on there. The comparisons need SavedMatch to be equal
 * by content, since the two sides are separate objects.
 */
using Quendal.Rules.Saved;
using Quendal.Shared;
using Quendal.Storage;
using Quendal.Tests.Match;
using Quendal.Tests.Menus;
using Quendal.Tests.Support;

namespace Quendal.Tests.Resume;

/// <summary>When the match file is written and when it goes: every move, the end, leaving, a new match.</summary>
public sealed class KeptMatchFlowTests
{
    // The file is written off the frame: what is on disk once the file thread has caught up.
    private static SavedMatch? OnDisk(MatchFixture m)
    {
        m.Session.Kept.WaitForDisk();
        // File.Exists answers false for a null path too, so null means that no match is kept,
        // whether the path or the file is missing.
        return File.Exists(m.Session.Matches.FilePath) ? MatchFile.Read(File.ReadAllBytes(m.Session.Matches.FilePath!)) : null;
    }

    [Fact]
    public void Every_move_is_on_disk_at_once_and_the_finished_match_is_not_kept()
    {
        using var m = new MatchFixture(new ScriptedSource(3));
        m.StartMulti(type: 3, size: 1, players: 3);
        var match = m.Game.Match;
        // The match is on disk before its first move, so even an untouched match is kept.
        Assert.Equal(SavedMatch.Of(match), OnDisk(m));
        while (!match.IsOver)
        {
            m.Game.TriggerAction(match.Board.OpenLines()[0]);
            // The move that ends the match has no file to compare with; the two checks after the
            // loop cover it.
            if (!match.IsOver)
            {
                Assert.Equal(SavedMatch.Of(match), OnDisk(m));
            }
        }
        Assert.Null(OnDisk(m));
        Assert.Null(m.Session.Kept.Waiting);
    }

    [Fact]
    public void Quitting_right_after_a_move_leaves_that_move_on_disk()
    {
        using var m = new MatchFixture(new ScriptedSource(7));
        m.StartMulti(type: 3, size: 2, players: 2);
        // Lets the write from the start of the match finish, so that the filter set below meets
        // only the write of the move.
        m.Session.Kept.WaitForDisk();
        // A slow disk: the write holds back until the game waits for it (at most ten seconds),
        // so that a quit that did not wait would find the move not yet written.
        var game = Thread.CurrentThread;
        m.Session.Matches.WriteFilter = file =>
        {
            SpinWait.SpinUntil(() => (game.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10));
            return file;
        };
        m.Game.TriggerAction(m.Game.Match.Board.OpenLines()[0]);
        // What a closed window and a quit signal send; "Quit" sends the same notice.
        m.World.NotifyQuit();

        // Read directly and not through OnDisk, which would wait for the file thread itself and so
        // hide a quit that returned too early.
        Assert.Equal(SavedMatch.Of(m.Game.Match), MatchFile.Read(File.ReadAllBytes(m.Session.Matches.FilePath!)));
        Assert.Single(m.Game.Match.History);
    }

    [Fact]
    public void A_write_that_fails_says_so_once_the_match_goes_on_and_the_next_write_that_goes_through_keeps_it()
    {
        using var m = new MatchFixture(new ScriptedSource(8));
        m.StartMulti(type: 3, size: 2, players: 3);
        var match = m.Game.Match;
        var before = OnDisk(m);
        m.Session.Matches.WriteFilter = file => new FullDiskStream(file, 40);
        for (int i = 0; i < 3; i++)
        {
            m.Game.TriggerAction(match.Board.OpenLines()[0]);
            m.Driver.Step();
        }

        // The failed writes leave the last good file as it was: it still holds the match without a
        // move, while the match in memory has three.
        Assert.Equal(before, OnDisk(m));
        Assert.Equal(3, match.History.Count);
        // Three writes fail but one line is said. Taking the lines also clears them, which the
        // empty check at the end relies on.
        Assert.Contains("could not store the match", Assert.Single(m.TakeConsoleLines()));
        Assert.Equal(SavedMatch.Of(match), m.Session.Kept.Waiting);
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(m.Session.Matches.FilePath)!), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        m.Session.Matches.WriteFilter = null;
        m.Game.TriggerAction(match.Board.OpenLines()[0]);
        // The next write brings the whole match, four moves, and not just the latest one, so the
        // three that failed are not lost.
        Assert.Equal(SavedMatch.Of(match), OnDisk(m));
        Assert.Empty(m.TakeConsoleLines());
    }

    [Fact]
    public void Leaving_through_Menu_and_Yes_forgets_the_match_and_a_new_match_replaces_the_kept_one()
    {
        using var m = new MatchFixture(new ScriptedSource(4));
        m.StartMulti(type: 2, size: 2, players: 2);
        m.Game.TriggerAction(m.Game.Match.Board.OpenLines()[0]);
        var first = OnDisk(m);
        Assert.NotNull(first);

        // Started without leaving the first match, so the new one has to take over its file by
        // itself.
        m.StartSingle(type: 5, size: 1, difficulty: 2);
        Assert.Equal((5, 1, SavedMode.Single), (OnDisk(m)!.MapType, OnDisk(m)!.MapSize, OnDisk(m)!.Mode));

        m.WaitUntilHumanMayAct();
        m.Driver.Tap(m.ScreenPoint(m.Game.Leave.MenuButton));
        m.Driver.Seconds(1.2f);
        m.Driver.Tap(m.ScreenPoint(m.Game.Leave.YesButton));
        Assert.Null(OnDisk(m));
        Assert.Null(m.Session.Kept.Waiting);
    }

    [Fact]
    public void A_take_back_is_on_disk_at_once_with_the_match_marked_as_helped()
    {
        using var m = new MatchFixture(new ScriptedSource(6));
        m.StartMulti(type: 3, size: 1, players: 2);
        m.WaitUntilHumanMayAct();
        m.Game.TriggerAction(m.Game.Match.Board.OpenLines()[0]);
        m.Game.TriggerAction(m.Game.Match.Board.OpenLines()[0]);
        m.Driver.Seconds(2f);
        m.WaitUntilHumanMayAct();
        m.Game.AskTakeBack();
        var kept = OnDisk(m)!;
        Assert.True(kept.Assisted);
        Assert.Equal(SavedMatch.Of(m.Game.Match), kept);
        // The bound allows one move or none: the test asks that something was taken back, not how
        // much.
        Assert.True(kept.Moves.Count < 2, $"{kept.Moves.Count} moves kept after a take-back");
    }

    [Fact]
    public void Continued_on_the_computers_turn_the_computer_moves_after_its_wait()
    {
        byte[] file;
        using (var m = new MatchFixture(new ScriptedSource(5)))
        {
            m.StartSingle(type: 3, size: 2, difficulty: 6);
            var match = m.Game.Match;
            // If the computer has the first turn, the loop does not run and the kept match has no
            // moves; the checks below hold for that case as well.
            while (match.Current != Quendal.Rules.Match.Computer)
            {
                m.Game.TriggerAction(match.Board.OpenLines()[^1]);
            }
            m.Session.Kept.WaitForDisk();
            file = File.ReadAllBytes(m.Session.Matches.FilePath!);
        }
        using var w = new MenuWorld(scope =>
        {
            Directory.CreateDirectory(scope.Folder);
            File.WriteAllBytes(Path.Combine(scope.Folder, MatchStore.FileName), file);
        }).Launched();
        w.Driver.Tap(w.World.FindActive("continueMenuObject")!);
        // The move count is read next and must equal the file's, so the computer must not have
        // moved by then; settle is false for that reason.
        w.FinishSwitch(settle: false);
        var game = w.Game;
        int played = game.Match.History.Count;
        Assert.Equal(MatchFile.Read(file).Moves.Count, played);
        Assert.Equal(Quendal.Rules.Match.Computer, game.CurrentPlayerId);
        Assert.True(w.Driver.StepUntil(() => game.Match.History.Count > played, 600), "the computer never moved");
        w.World.Session().Kept.WaitForDisk();
        // The continued match goes on being kept: the second world's file has the computer's new
        // move too.
        Assert.Equal(MatchFile.Read(File.ReadAllBytes(Path.Combine(w.Settings.Folder, MatchStore.FileName))).Moves.Count, game.Match.History.Count);
    }
}
