// The game's single instances are static: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
