// Engine state (clock, current scene, backends) and the network settings are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
