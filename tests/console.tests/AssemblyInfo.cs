// Engine state (clock, current scene, backends), the network settings and the class-wide custom
// names are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
