// The game keeps its state in static fields (the catalogue, the settings record, the single
// controller), so tests that touch it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
