// The engine's clock, wall clock, input source, current scene and screen are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
