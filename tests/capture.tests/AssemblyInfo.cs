// Engine state (clock, current scene, backends) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
