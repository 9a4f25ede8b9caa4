// Test classes run side by side: every world has its own session (settings, board, pool,
// controller, random source) and every test its own data folder. The few tests that point the
// whole process somewhere (the proof checks set the data-folder variable and read the console)
// share the collection below, which runs alone.
[CollectionDefinition(ProcessWide.Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
