using System.Numerics;
using Quendal.Options;
using Raylib_cs;

namespace Quendal.Desktop;

/// <summary>
/// The player's options that the desktop carries out: the window's place and full screen, put
/// back at start and recorded when they change, and the sound volume.
/// </summary>
internal sealed class OptionsOnDesktop
{
    // A window being dragged or resized moves every frame; its place is stored once it rests.
    private const double RestSeconds = 0.5;

    private readonly PlayerOptions options;
    private readonly RaylibAudioOutput? audio;
    private WindowPlace? moving;
    private double movingSince;

    public OptionsOnDesktop(PlayerOptions options, RaylibAudioOutput? audio)
    {
        this.options = options;
        this.audio = audio;
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The size to open the window at: the remembered one, or the host's own.</summary>
    public static (int Width, int Height) OpeningSize(PlayerOptions? options, int width, int height) =>
        options?.Current.Window is { } w
            ? (Math.Max(WindowPlacement.MinWidth, w.Width), Math.Max(WindowPlacement.MinHeight, w.Height))
            : (width, height);

    /// <summary>Right after the window opened: back where it was, full screen if it was, at its volume.</summary>
    public void Restore()
    {
        // A first start fits the window to the screen as well: a small screen never gets a window larger than itself.
        if ((options.Current.Window ?? Current()) is { } wanted)
        {
            WindowPlace place = WindowPlacement.Fit(wanted, Monitors(), Raylib.GetCurrentMonitor(), WindowFrame.Extents());
            if (place != Current())
            {
                Raylib.SetWindowSize(place.Width, place.Height);
                Raylib.SetWindowPosition(place.X, place.Y);
            }
        }
        if (options.Current.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        audio?.SetGain(options.Current.Gain);
        options.Changed += Apply;
    }

    /// <summary>F11: full screen on or off, remembered as the options screen would.</summary>
    public void ToggleFullScreen() => options.Set(options.Current with { FullScreen = !IsFullScreen });

    /// <summary>Every frame: a window that moved or changed size and came to rest is recorded.</summary>
    public void Track(double now)
    {
        if (Current() is not { } place || place == options.Current.Window)
        {
            moving = null;
            return;
        }
        if (place != moving)
        {
            moving = place;
            movingSince = now;
        }
        else if (now - movingSince >= RestSeconds)
        {
            options.Set(options.Current with { Window = place });
            moving = null;
        }
    }

    /// <summary>At the end of the run, before the window closes: its last place is kept.</summary>
    public void Record()
    {
        options.Changed -= Apply;
        if (Current() is { } place)
        {
            options.Set(options.Current with { Window = place });
        }
    }

    private void Apply(GameOptions now)
    {
        audio?.SetGain(now.Gain);
        if (now.FullScreen == IsFullScreen)
        {
            return;
        }
        // The window's place before it covers the screen is the one to come back to. Recorded
        // after the switch, so that the change this makes finds the window as it is meant to be.
        WindowPlace? before = Current();
        Raylib.ToggleBorderlessWindowed();
        if (before is { } place && place != options.Current.Window)
        {
            options.Set(options.Current with { Window = place });
        }
    }

    // The window's place while it is an ordinary window; null in full screen or minimised.
    private static WindowPlace? Current()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized())
        {
            return null;
        }
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            int width = Raylib.GetMonitorWidth(i);
            int height = Raylib.GetMonitorHeight(i);
            if (width > 0 && height > 0)
            {
                monitors.Add(new MonitorArea((int)at.X, (int)at.Y, width, height));
            }
        }
        return monitors;
    }
}
