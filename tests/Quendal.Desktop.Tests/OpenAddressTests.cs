/*
 * Asks DesktopPlatform.IsOpenable about one address after another and opens none of them. The
 * game's default privacy address, a web address and a mail address must be accepted; the file
 * addresses of a script and of a missing document, a script address and plain shell text must be
 * refused.
 */
using Quendal.Menus;

namespace Quendal.Desktop.Tests;

public sealed class OpenAddressTests
{
    [Fact]
    public void The_shipped_privacy_statement_web_and_mail_addresses_open_and_nothing_else()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quendal-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string program = Path.Combine(folder, "run.sh");
            File.WriteAllText(program, "#!/bin/sh\n");
            // Never created, so a file address with nothing behind it is tried beside one that
            // exists.
            string missing = Path.Combine(folder, "missing.md");

            Assert.True(DesktopPlatform.IsOpenable(GameManager.DefaultPrivacyPolicyAddress, out _));
            Assert.True(DesktopPlatform.IsOpenable("https://example.org/privacy?a=1&b=2", out _));
            Assert.True(DesktopPlatform.IsOpenable("mailto:someone@example.org", out _));
            Assert.False(DesktopPlatform.IsOpenable(new Uri(program).AbsoluteUri, out _));
            Assert.False(DesktopPlatform.IsOpenable(new Uri(missing).AbsoluteUri, out _));
            Assert.False(DesktopPlatform.IsOpenable("javascript:alert(1)", out _));
            Assert.False(DesktopPlatform.IsOpenable("; rm -rf ~", out _));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
