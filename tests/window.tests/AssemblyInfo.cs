// Engine state is static and Raylib has one window per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
