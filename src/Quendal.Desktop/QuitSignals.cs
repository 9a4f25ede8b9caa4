using System.Runtime.InteropServices;

namespace Quendal.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a log-out, Ctrl+C, a closed terminal) ask the frame loop to quit
/// the way a closed window does, so that the game saves once, on the main thread. A second
/// signal of the same kind ends the process at once, as without the game.
/// </summary>
internal static class QuitSignals
{
    // Kept for the process's life: a disposed registration gives the signal its old meaning back.
    private static readonly List<PosixSignalRegistration> Registrations = [];
    private static volatile bool requested;

    /// <summary>Takes the signals over; from the very start, so that one during start-up is not lost either.</summary>
    public static void Install()
    {
        lock (Registrations)
        {
            if (Registrations.Count > 0 || OperatingSystem.IsWindows())
            {
                return;
            }
            foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try
                {
                    Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
                }
                catch (Exception e) when (e is PlatformNotSupportedException or IOException)
                {
                    // Without the registration the signal keeps its usual meaning.
                }
            }
        }
    }

    /// <summary>True once a quit signal came in.</summary>
    public static bool Requested => requested;

    private static void OnSignal(PosixSignalContext context)
    {
        // Cancelled, the signal does nothing more; the loop sees the request within a frame.
        context.Cancel = !requested;
        requested = true;
        WindowWake.Poke();
    }
}
