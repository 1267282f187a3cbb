// Engine state (clock, current scene, backends, shared assets), the network settings and standard output are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
