using Quendal.Options;

namespace Quendal.Desktop;

/// <summary>One monitor's area in screen coordinates.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public int Overlap(WindowPlace w)
    {
        long across = Math.Max(0L, Math.Min((long)X + Width, (long)w.X + w.Width) - Math.Max(X, w.X));
        long down = Math.Max(0L, Math.Min((long)Y + Height, (long)w.Y + w.Height) - Math.Max(Y, w.Y));
        return (int)Math.Min(int.MaxValue, across * down);
    }
}

/// <summary>Where a remembered window may go on the monitors there are now.</summary>
internal static class WindowPlacement
{
    public const int MinWidth = 320;
    public const int MinHeight = 200;

    /// <summary>
    /// The remembered place moved wholly onto the monitor it overlaps most, shrunk to fit it;
    /// centred on <paramref name="fallback"/> when it lies on none (a monitor unplugged since).
    /// A place is the window's inside: the <paramref name="frame"/> round it must fit as well, so
    /// that its title bar never goes above the screen.
    /// </summary>
    public static WindowPlace Fit(WindowPlace wanted, IReadOnlyList<MonitorArea> monitors, int fallback, FrameExtents frame = default)
    {
        if (monitors.Count == 0)
        {
            return wanted with { Width = Math.Max(MinWidth, wanted.Width), Height = Math.Max(MinHeight, wanted.Height) };
        }
        int best = -1;
        int most = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            int overlap = monitors[i].Overlap(wanted);
            if (overlap > most)
            {
                most = overlap;
                best = i;
            }
        }
        bool lost = best < 0;
        MonitorArea whole = monitors[lost ? Math.Clamp(fallback, 0, monitors.Count - 1) : best];
        // Where the inside may go on that monitor; a frame too wide to leave room is left out.
        MonitorArea m = whole.Width - frame.Left - frame.Right >= MinWidth && whole.Height - frame.Top - frame.Bottom >= MinHeight
            ? new MonitorArea(whole.X + frame.Left, whole.Y + frame.Top, whole.Width - frame.Left - frame.Right, whole.Height - frame.Top - frame.Bottom)
            : whole;
        int width = Math.Clamp(wanted.Width, Math.Min(MinWidth, m.Width), Math.Max(MinWidth, m.Width));
        int height = Math.Clamp(wanted.Height, Math.Min(MinHeight, m.Height), Math.Max(MinHeight, m.Height));
        if (lost)
        {
            return new WindowPlace(m.X + (m.Width - width) / 2, m.Y + (m.Height - height) / 2, width, height);
        }
        int x = Math.Clamp(wanted.X, m.X, Math.Max(m.X, m.X + m.Width - width));
        int y = Math.Clamp(wanted.Y, m.Y, Math.Max(m.Y, m.Y + m.Height - height));
        return new WindowPlace(x, y, width, height);
    }
}
