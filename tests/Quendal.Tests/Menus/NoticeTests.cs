using Quendal.Engine;

namespace Quendal.Tests.Menus;

/// <summary>The notice line: F12's screenshot, and how long a notice stays.</summary>
public class NoticeTests
{
    [Theory]
    [InlineData(true, "Quendal 2026-12-24 20.00.00.png", "Screenshot saved: Quendal 2026-12-24 20.00.00.png")]
    [InlineData(false, "cannot write to the screenshots folder", "Screenshot not saved: cannot write to the screenshots folder")]
    public void F12_says_how_the_screenshot_went_for_two_seconds(bool saved, string detail, string line)
    {
        using var w = new MenuWorld().Launched();
        var notices = w.Shared.Notices;
        w.Driver.Key(Keys.F12);
        var request = Assert.Single(w.Platform.Screenshots);
        Assert.Null(notices.Shown);

        // The host answers once the frame is drawn; the line shows from the next frame on.
        if (saved)
        {
            request.Succeed(detail);
        }
        else
        {
            request.Fail(detail);
        }
        w.Driver.Step();
        Assert.Equal(line, notices.Shown);
        Assert.True(notices.Plate.ActiveSelf && notices.Text.ActiveSelf);

        // 120 frames of 1/60 s: shown in all of them, gone in the next.
        w.Driver.Frames(119);
        Assert.Equal(line, notices.Shown);
        Assert.True(notices.Text.Label!.Color.W > 0f);
        w.Driver.Step();
        Assert.Null(notices.Shown);
        Assert.False(notices.Plate.ActiveSelf || notices.Text.ActiveSelf);
    }

    [Fact]
    public void A_new_notice_replaces_the_old_one_and_F12_works_over_the_privacy_panel()
    {
        using var w = new MenuWorld().Launched();
        var notices = w.Shared.Notices;
        w.Driver.Key(Keys.F12);
        w.Platform.Screenshots[0].Succeed("one.png");
        w.Driver.Seconds(1.5f);

        w.Driver.Tap(w.Menus.PrivacyControl);
        w.Driver.Step();
        Assert.True(w.Menus.Privacy.IsOpen);
        w.Driver.Key(Keys.F12);
        Assert.Equal(2, w.Platform.Screenshots.Count);
        w.Platform.Screenshots[1].Succeed("two.png");
        w.Driver.Step();
        Assert.Equal("Screenshot saved: two.png", notices.Shown);

        // Its two seconds start again.
        w.Driver.Seconds(1.5f);
        Assert.Equal("Screenshot saved: two.png", notices.Shown);
        w.Driver.Seconds(0.6f);
        Assert.Null(notices.Shown);
    }
}
