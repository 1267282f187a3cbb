// Engine state (clock, current scene) and the network settings are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
