// Engine state (clock, current scene, the components' class-wide instances) and the network settings are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
