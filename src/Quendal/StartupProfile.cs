namespace Quendal;

/// <summary>
/// A build that compiles its code as it runs records which methods its start-up compiled, in a
/// file beside the program, and at the next start compiles them on another core ahead of the main
/// thread, which then mostly finds them done: its first picture comes about a fifth sooner. The
/// release build starts precompiled and has nothing to record.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "Quendal.startup-profile";

    /// <summary>Whether this build starts precompiled (the release build).</summary>
#if PRECOMPILED
    public const bool Precompiled = true;
#else
    public const bool Precompiled = false;
#endif

    /// <summary>Starts the compiling ahead and the recording; where the program's folder cannot be written, nothing is kept.</summary>
    public static void Start()
    {
#if !PRECOMPILED
        System.Runtime.ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        System.Runtime.ProfileOptimization.StartProfile(FileName);
#endif
    }
}
