using Quendal.Proof;

namespace Quendal.Desktop.Tests;

/// <summary>The proof tool's window check for a short while: real random mouse events in the real window.</summary>
public sealed class WindowMonkeyTests
{
    [Fact]
    public void Twenty_seconds_of_random_mouse_events_neither_crash_nor_hang_it()
    {
        // On a busy machine the twenty seconds stretch until the same ground is covered.
        ProofRun run = ProofRun.Of(new WindowMonkeyCheck { AtLeastClicks = 10, AtLeastMenus = 2 }, 20, seed: 5);

        Assert.True(run.FailureCount == 0, $"{run.FailureCount} failures:\n" + string.Join("\n", run.Failures));
        Assert.True(run.CountOf("clicks") >= 10, $"only {run.CountOf("clicks")} clicks");
        Assert.True(run.CountOf("menus seen") >= 2, "the start menu was never left");
    }
}
