// The engine's facades are process-wide: tests that run the game in-process go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
