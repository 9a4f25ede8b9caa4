using System.Runtime.CompilerServices;

namespace Quendal.Tests.Support;

// A world that a test forgot to give a data folder of its own finds the environment's: point that
// at a scratch folder for the whole run, so that no test ever reads or writes the player's progress.
internal static class StrayFolder
{
#pragma warning disable CA2255 // a test assembly: this runs before any test, which is the point
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointAway() =>
        Environment.SetEnvironmentVariable(Quendal.Engine.DataFolder.OverrideVariable,
            Path.Combine(Path.GetTempPath(), "quendal-tests-stray-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
