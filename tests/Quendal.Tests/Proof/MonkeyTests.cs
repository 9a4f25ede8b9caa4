/*
 * Runs MonkeyCheck through ProofRun.Of with a fixed seed and reads the counts and failures that
 * come back. One test expects no failures and proves by the counts that the run got somewhere; the
 * other uses the Meddle hook to spoil the world from a set frame on and expects the first failure
 * to name that fault.
 */
using Quendal.Menus;
using Quendal.Proof;
using Quendal.Shared;

namespace Quendal.Tests.Proof;

/// <summary>The monkey check for a few thousand frames, and its checks catching planted faults.</summary>
[Collection(ProcessWide.Name)]
public class MonkeyTests
{
    [Fact]
    public void Random_hands_from_launch_leave_the_game_sound()
    {
        ProofRun run = ProofRun.Of(new MonkeyCheck(), 6000, seed: 3);

        Assert.True(run.FailureCount == 0, $"{run.FailureCount} failures:\n" + string.Join("\n", run.Failures));
        Assert.True(run.CountOf("menu shown: start") > 0 && run.CountOf("menu shown: gameType") > 0, "the menus were never left");
        // 6000 / 500 asks for at least 12 reads.
        Assert.True(run.CountOf("settings file reads") >= 6000 / 500);
        Assert.True(run.CountOf("pinches") > 0 && run.CountOf("Escape presses") > 0);
    }

    public static TheoryData<string, string> PlantedFaults() => new()
    {
        { "points below zero", "points went negative" },
        { "a damaged settings file", "does not read" },
        { "a switch that never ends", "since it was last asked for" },
        { "a second menu left showing", "these show" },
    };

    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void Its_checks_catch_a_planted_fault(string fault, string report)
    {
        // Frames before this one are left alone, so the fault lands in a game already under way.
        const long At = 400;
        var check = new MonkeyCheck
        {
            Meddle = (world, frame) =>
            {
                var manager = world.Session().Manager;
                if (frame < At)
                {
                    return;
                }
                switch (fault)
                {
                    case "points below zero":
                        world.Session().Settings.Record.points = -1;
                        break;
                    // Written once only, at the planting frame; the other faults are set again on
                    // later frames.
                    case "a damaged settings file" when frame == At:
                        File.WriteAllBytes(world.Session().Settings.SettingsPath!, [0, 1, 2]);
                        break;
                    case "a switch that never ends":
                        // Put back every frame, so the wait never runs down and the switch cannot
                        // finish.
                        manager.Phase = SwitchPhase.Waiting;
                        manager.LeaveTimer = 0f;
                        manager.WaitTimer = 1f;
                        break;
                    // Shows whichever of start and help is not current, and waits for any switch
                    // to end first.
                    case "a second menu left showing" when !manager.IsSwitching:
                        (manager.CurrentMenu == Menu.help ? manager.Menus.Start! : manager.Menus.Help!).SetActive(true);
                        break;
                }
            },
        };

        ProofRun run = ProofRun.Of(check, 1500, seed: 3);

        Assert.True(run.FailureCount > 0, "the fault went unnoticed");
        Assert.Contains(report, run.Failures[0]);
    }
}
