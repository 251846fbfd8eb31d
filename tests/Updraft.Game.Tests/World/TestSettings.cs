// The default entity world, the job workers and the physics engine's thread pool are process-wide;
// tests that drive them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
