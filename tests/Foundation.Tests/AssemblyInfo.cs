// The scheduler's registry, the connectivity flags and the singleton instances are class-wide, so
// tests that touch them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
