// The engine's clock, input source, current scene and window are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
