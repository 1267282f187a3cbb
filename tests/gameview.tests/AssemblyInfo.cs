// Engine state (clock, current scene, graphics backend) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
