// The engine's facades (time, scenes, input, log) are process-wide, as game code expects: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
