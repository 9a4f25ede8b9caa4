/*
 * Covers two small parts of a match on their own: the behaviour that lifts a placed piece to
 * height zero, and the dealing of player colours. The first is stepped by a FrameDriver with a
 * chosen frame time until it reports that it has finished. The second needs no frames, only a
 * Refill before each round of Deal calls.
 */
using System.Numerics;
using Quendal.Engine;
using Quendal.Match;
using Quendal.Menus;
using Quendal.Shared;

namespace Quendal.Tests.Match;

public sealed class RiseAndColourTests
{
    [Theory]
    [InlineData(-1.5f, 1f / 60f)]  // a new cell's block, at an ordinary frame rate
    [InlineData(-0.08f, 1f / 60f)] // already within the snap distance
    [InlineData(-1.5f, 0.2f)]      // one very long frame
    [InlineData(-0.75f, 0.5f)]     // a wall, longer still: the step is clamped, never overshoots
    public void A_rising_piece_ends_exactly_at_height_zero_without_moving_sideways(float startY, float frameTime)
    {
        var world = new World();
        var piece = world.Create("piece");
        piece.LocalPosition = new Vector3(2.4f, startY, -3.6f);
        var rise = piece.AddBehaviour(new RiseObject());
        var driver = new FrameDriver(world, frameTime);

        int frames = 0;
        while (rise.IsRising)
        {
            Assert.True(frames++ < 200);
            driver.Step();
            Assert.Equal(2.4f, piece.LocalPosition.X);
            Assert.Equal(-3.6f, piece.LocalPosition.Z);
            Assert.InRange(piece.LocalPosition.Y, startY, 0f);
        }
        Assert.Equal(new Vector3(2.4f, 0f, -3.6f), piece.LocalPosition);
        // Three of the four cases must finish in a single step: the start at -0.08 and the two
        // long frames. Only -1.5 at an ordinary frame rate may take longer.
        if (startY > -0.1f || frameTime >= 0.2f)
        {
            Assert.Equal(1, frames);
        }

        // Further frames must not move a piece that has arrived.
        driver.Frames(3);
        Assert.Equal(new Vector3(2.4f, 0f, -3.6f), piece.LocalPosition);
    }

    [Theory]
    [InlineData(GameMode.single, new byte[] { 0, 1, 2, 4 })]
    [InlineData(GameMode.multi, new byte[] { 0, 1, 2, 3, 4 })]
    public void Colours_are_dealt_without_repeats_from_the_mode_s_set_and_refilled_each_match(GameMode mode, byte[] set)
    {
        // One source serves all 60 matches, so the order varies from match to match while the run
        // stays repeatable.
        var random = new SystemRandomSource(7);
        var colours = new PlayerColours();

        var firsts = new HashSet<byte>();
        for (int match = 0; match < 60; match++)
        {
            colours.Refill(mode);
            // Deals exactly as many colours as the set holds. Once sorted they must equal the set,
            // which rules out both repeats and gaps.
            var dealt = Enumerable.Range(0, set.Length).Select(_ => colours.Deal(random)).ToArray();
            Assert.Equal(set, dealt.Order().ToArray());
            firsts.Add(dealt[0]);
        }
        // Every colour of the set can come first; in single mode 3 never does.
        Assert.Equal(set, firsts.Order().ToArray());
    }
}
