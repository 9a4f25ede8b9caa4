namespace Quendal.Desktop.Tests.Support;

/// <summary>What the program shows, seen through its own screenshots (F12).</summary>
public static class ProgramScreen
{
    /// <summary>The latest picture.</summary>
    public static Png Now(VirtualDisplay display, string window, HostProcess program)
    {
        int from = program.LineCount;
        Xdo.Key(display, window, "F12");
        string line = program.WaitFor("Screenshot saved: ", from);
        return Png.Read(line["Screenshot saved: ".Length..]);
    }

    /// <summary>Looks until the picture shows what is wanted: a wait for a state, not for a time.</summary>
    public static Png Until(VirtualDisplay display, string window, HostProcess program, Func<Png, bool> shown, string what)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(HostProcess.PatientMs);
        while (true)
        {
            var png = Now(display, window, program);
            if (shown(png))
            {
                return png;
            }
            Assert.True(DateTime.UtcNow < deadline, $"the program never showed {what}");
            Thread.Sleep(100);
        }
    }
}
