// Engine state (clock, current scene, preferences, shared assets, the trace manager) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
