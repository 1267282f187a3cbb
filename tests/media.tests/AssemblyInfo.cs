// Engine state (clock, current scene, graphics backend, audio device) and the network settings are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
